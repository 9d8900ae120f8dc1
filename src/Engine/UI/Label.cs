using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>A text label: alignment, wrapping, colour and size. Does not take clicks unless asked.</summary>
public sealed class Label : Widget
{
    private TextLines lines = new();

    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in logical units; 0 takes the theme's body size.</summary>
    public float FontSize { get; set; }

    /// <summary>Text colour; null takes the theme's text colour.</summary>
    public Color? Color { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle's height and width.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 10;

    // The size chosen by shrinking, kept until the text or the box changes.
    private string? fitText;
    private float fitBase;
    private float fitWidth;
    private float fitHeight;
    private float fitSize;

    public override string? VisibleText => Text;

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        if (Text.Length == 0)
            return;
        var size = FontSize > 0 ? FontSize : ctx.Theme.BodySize;
        var scale = ctx.Scale;
        if (scale < 0.01f)
            return;
        var width = rect.Width / scale;
        if (ShrinkToFit)
            size = Fit(size, width, rect.Height / scale, ctx);
        lines.Update(Text, size, width, Wrap, ctx.Measurer);
        lines.Draw(ctx.List, rect, size, size * ctx.Theme.LineSpacing, ctx.Fade(Color ?? ctx.Theme.Text), Align, VerticalAlign, scale);
    }

    private float Fit(float size, float width, float height, DrawContext ctx)
    {
        if (ReferenceEquals(fitText, text) && fitBase == size && Math.Abs(fitWidth - width) < 0.5f && Math.Abs(fitHeight - height) < 0.5f)
            return fitSize;
        var spacing = ctx.Theme.LineSpacing;
        var s = size;
        while (s > MinFontSize)
        {
            lines.Update(text, s, width, Wrap, ctx.Measurer);
            if (lines.Count * s * spacing <= height + 0.5f && lines.MaxWidth <= width + 0.5f)
                break;
            s = Math.Max(MinFontSize, s - 1);
        }
        fitText = text;
        fitBase = size;
        fitWidth = width;
        fitHeight = height;
        fitSize = s;
        return s;
    }

    protected override void OnCopied()
    {
        lines = new TextLines();
        fitText = null;
    }
}
