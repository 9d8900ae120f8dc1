using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A picture stretched over its object's rectangle and tinted by <see cref="Color"/>; without a
/// picture it fills the rectangle with the colour (panels, backgrounds). Takes clicks by default,
/// so a full-screen image blocks what lies below it.
/// </summary>
public sealed class Image : Widget
{
    public Image() => TakesClicks = true;

    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius of the colour fill (pictures are drawn square).</summary>
    public float Radius { get; set; }

    /// <summary>Keep the picture's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal Button? SiblingButton => SceneObject.Get<Button>();

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var button = SiblingButton;
        if (button is { Enabled: false })
            button = null;
        var color = Color;
        if (button != null)
            color = color.Multiply(button.CurrentTint(ctx));
        color = ctx.Fade(color);
        DrawFace(ctx, rect, color);
        button?.DrawContent(ctx, rect, hasFace: true);
    }

    private void DrawFace(DrawContext ctx, Rect rect, Color color)
    {
        if (color.A == 0)
            return;
        if (Picture == null)
        {
            ctx.List.FillRect(rect, color, Radius);
            return;
        }
        var r = rect;
        if (PreserveAspect && Picture.Height > 0 && rect.Height > 0)
        {
            var aspect = (float)Picture.Width / Picture.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                r = new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                r = new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
            }
        }
        ctx.List.Picture(Picture, r, color, ctx.Rotation);
    }
}
