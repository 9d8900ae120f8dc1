using System.Numerics;

namespace PairMint.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>Filled rectangle, corners rounded by <see cref="DrawCommand.Radius"/>.</summary>
    FillRect,
    /// <summary>Rectangle outline of <see cref="DrawCommand.Thickness"/>, rounded by Radius.</summary>
    StrokeRect,
    /// <summary>Filled circle at Rect.Center with radius Radius.</summary>
    FillCircle,
    /// <summary>Ring arc at Rect.Center: Radius outer, Thickness wide, from StartAngle sweeping SweepAngle degrees.</summary>
    Arc,
    /// <summary>Text string at Rect.X/Rect.Y (top-left of the first line), size FontSize.</summary>
    Text,
    /// <summary>Picture stretched into Rect, tinted by Color, rotated by Rotation degrees about its centre.</summary>
    Picture,
    /// <summary>Start clipping to Rect (nested clips intersect).</summary>
    PushClip,
    /// <summary>End the innermost clip.</summary>
    PopClip,
}

/// <summary>
/// One drawing step in logical units. Kept a plain struct so that a frame's draw list is built
/// into a reused buffer without allocating.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Color Color;
    public float Radius;
    public float Thickness;
    public float StartAngle;
    public float SweepAngle;
    public float Rotation;
    public float FontSize;
    public string? Text;
    public Picture? Picture;
}

/// <summary>The frame's drawing, in order from back to front. Cleared and refilled every frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[512];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void FillRect(Rect r, Color color, float radius = 0)
    {
        ref var c = ref Add(DrawKind.FillRect);
        c.Rect = r; c.Color = color; c.Radius = radius;
    }

    public void StrokeRect(Rect r, Color color, float thickness, float radius = 0)
    {
        ref var c = ref Add(DrawKind.StrokeRect);
        c.Rect = r; c.Color = color; c.Thickness = thickness; c.Radius = radius;
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.FillCircle);
        c.Rect = new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2); c.Radius = radius; c.Color = color;
    }

    public void Arc(Vector2 center, float radius, float thickness, float startAngle, float sweepAngle, Color color)
    {
        ref var c = ref Add(DrawKind.Arc);
        c.Rect = new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        c.Radius = radius; c.Thickness = thickness; c.StartAngle = startAngle; c.SweepAngle = sweepAngle; c.Color = color;
    }

    public void Text(string text, Vector2 topLeft, float fontSize, Color color)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text; c.Rect = new Rect(topLeft.X, topLeft.Y, 0, 0); c.FontSize = fontSize; c.Color = color;
    }

    public void Picture(Picture picture, Rect r, Color tint, float rotation = 0)
    {
        ref var c = ref Add(DrawKind.Picture);
        c.Picture = picture; c.Rect = r; c.Color = tint; c.Rotation = rotation;
    }

    public void PushClip(Rect r)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Rect = r;
    }

    public void PopClip() => Add(DrawKind.PopClip);

    /// <summary>
    /// Whether this list draws the same picture as <paramref name="other"/>: the same commands in
    /// the same order, the same texts, and the same pictures at the same versions (a picture
    /// repainted in place counts as a change).
    /// </summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count)
            return false;
        for (var i = 0; i < Count; i++)
        {
            ref readonly var a = ref items[i];
            ref readonly var b = ref other.items[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.Radius != b.Radius || a.Thickness != b.Thickness
                || a.StartAngle != b.StartAngle || a.SweepAngle != b.SweepAngle || a.Rotation != b.Rotation || a.FontSize != b.FontSize
                || !string.Equals(a.Text, b.Text, StringComparison.Ordinal) || !ReferenceEquals(a.Picture, b.Picture))
                return false;
            if (a.Picture is not null && other.versions[i] != a.Picture.Version)
                return false;
        }
        return true;
    }

    /// <summary>Makes <paramref name="target"/> a copy of this list (its pictures' versions as they are now).</summary>
    public void CopyTo(DrawList target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.items.Length < Count)
        {
            target.items = new DrawCommand[items.Length];
        }
        if (target.versions.Length < target.items.Length)
            target.versions = new int[target.items.Length];
        Array.Clear(target.items, Count, Math.Max(0, target.Count - Count));
        Array.Copy(items, target.items, Count);
        for (var i = 0; i < Count; i++)
            target.versions[i] = items[i].Picture?.Version ?? 0;
        target.Count = Count;
    }

    /// <summary>Versions of the pictures when this list was made a copy (<see cref="CopyTo"/>).</summary>
    private int[] versions = [];
}
