using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>A spinning ring; turns on real time, so it keeps turning while the game clock stands still.</summary>
public sealed class LoadingSpinner : Widget
{
    /// <summary>Ring diameter; 0 fits the rectangle.</summary>
    public float Size { get; set; } = 56;

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 1.1f;

    public Color? Color { get; set; }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var t = ctx.Theme;
        var d = (Size > 0 ? Size * ctx.Scale : Math.Min(rect.Width, rect.Height));
        var radius = d / 2;
        var thickness = t.SpinnerThickness * ctx.Scale;
        ctx.List.Arc(rect.Center, radius, thickness, 0, 360, ctx.Fade(t.SpinnerTrack));
        var start = (float)(ctx.Clock.RealTime * Speed * 360 % 360);
        ctx.List.Arc(rect.Center, radius, thickness, start, 100, ctx.Fade(Color ?? t.Spinner));
    }
}
