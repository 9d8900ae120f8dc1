/*
 * Keeps a value within a range and draws it as a track, a fill and an optional knob. The setters
 * of Min, Max and Value share the clamping, so Draw can turn Normalized straight into a fill
 * width.
 */
using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>A horizontal bar showing <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/> (display only).</summary>
public sealed class Slider : Widget
{
    private float min;
    private float max = 1;
    private float value;

    public float Min
    {
        get => min;
        set
        {
            min = value;
            // Math.Clamp throws when its lower bound exceeds the upper, so the other bound is
            // dragged along first: on 0..1, Min = 5 gives 5..5 and a value of 5.
            if (max < min)
                max = min;
            this.value = Math.Clamp(this.value, min, max);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = value;
            if (min > max)
                min = max;
            this.value = Math.Clamp(this.value, min, max);
        }
    }

    /// <summary>Held within Min..Max.</summary>
    public float Value
    {
        get => value;
        // Math.Clamp passes NaN through, so NaN becomes the minimum here.
        set => this.value = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
    }

    /// <summary>0..1 share of the range.</summary>
    public float Normalized => max > min ? (value - min) / (max - min) : 0;

    public bool ShowKnob { get; set; }
    public Color? FillColor { get; set; }
    public Color? TrackColor { get; set; }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var t = ctx.Theme;
        // Capped at the rectangle's height, then centred vertically.
        var h = Math.Min(rect.Height, t.SliderHeight * ctx.Scale);
        var track = new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
        ctx.List.FillRect(track, ctx.Fade(TrackColor ?? t.SliderTrack), h / 2);
        var fillWidth = rect.Width * Normalized;
        if (fillWidth > 0)
            ctx.List.FillRect(track with { Width = fillWidth }, ctx.Fade(FillColor ?? t.SliderFill), h / 2);
        if (ShowKnob)
        {
            // Centred on the fill's end, so at Min it sits on the rectangle's left edge.
            var knob = new Vector2(rect.X + fillWidth, track.Center.Y);
            ctx.List.FillCircle(knob + new Vector2(0, 1.5f * ctx.Scale), h * 1.1f + 1.5f * ctx.Scale, ctx.Fade(t.SliderKnobShadow));
            ctx.List.FillCircle(knob, h * 1.1f, ctx.Fade(t.SliderKnob));
        }
    }
}
