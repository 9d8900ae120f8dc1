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

    public override string? VisibleText => Text;

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        if (Text.Length == 0)
            return;
        var size = (FontSize > 0 ? FontSize : ctx.Theme.BodySize) * ctx.Scale;
        lines.Update(Text, size, rect.Width, Wrap, ctx.Measurer);
        lines.Draw(ctx.List, rect, size, size * ctx.Theme.LineSpacing, ctx.Fade(Color ?? ctx.Theme.Text), Align, VerticalAlign);
    }

    protected override void OnCopied() => lines = new TextLines();
}
