using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A text broken into lines for one font size and width, measured once and kept until the text,
/// size or width changes, so drawing a steady screen does not measure or allocate.
/// </summary>
internal sealed class TextLines
{
    private readonly List<string> lines = new();
    private readonly List<float> widths = new();
    private string? text;
    private float size = -1;
    private float width = -1;
    private bool wrap;

    public int Count => lines.Count;

    public string this[int i] => lines[i];

    public float Width(int i) => widths[i];

    public float MaxWidth { get; private set; }

    public void Reset()
    {
        text = null;
        lines.Clear();
        widths.Clear();
    }

    public void Update(string value, float fontSize, float maxWidth, bool wrapLines, ITextMeasurer measurer)
    {
        if (!wrapLines)
            maxWidth = 0;
        // Widths within half a unit count as the same, so the rounding of an animated scale does not wrap again.
        var sameBox = fontSize == size && Math.Abs(maxWidth - width) < 0.5f && wrapLines == wrap;
        if (sameBox && ReferenceEquals(value, text))
            return;
        if (sameBox && value == text)
        {
            text = value;
            return;
        }
        text = value;
        size = fontSize;
        width = maxWidth;
        wrap = wrapLines;
        lines.Clear();
        widths.Clear();
        MaxWidth = 0;
        var start = 0;
        while (start <= value.Length)
        {
            var nl = value.IndexOf('\n', start);
            var end = nl < 0 ? value.Length : nl;
            var line = value.AsSpan(start, end - start).TrimEnd('\r');
            if (wrapLines && maxWidth > 0)
                WrapLine(value, start, start + line.Length, fontSize, maxWidth, measurer);
            else
                AddLine(line.ToString(), measurer.Measure(line, fontSize).X);
            if (nl < 0)
                break;
            start = nl + 1;
        }
    }

    private void WrapLine(string value, int from, int to, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        if (from == to)
        {
            AddLine("", 0);
            return;
        }
        var lineStart = from;
        while (lineStart < to)
        {
            var lastFit = -1;
            var i = lineStart;
            // Grow word by word while the line fits.
            while (i < to)
            {
                var next = value.IndexOf(' ', i, to - i);
                var wordEnd = next < 0 ? to : next;
                var w = measurer.Measure(value.AsSpan(lineStart, wordEnd - lineStart), fontSize).X;
                if (w > maxWidth && lastFit >= 0)
                    break;
                if (w > maxWidth)
                {
                    // A single word wider than the line: cut it by characters.
                    var cut = lineStart + 1;
                    while (cut < wordEnd && measurer.Measure(value.AsSpan(lineStart, cut - lineStart + 1), fontSize).X <= maxWidth)
                        cut++;
                    lastFit = cut;
                    break;
                }
                lastFit = wordEnd;
                if (next < 0)
                    break;
                i = next + 1;
            }
            var span = value.AsSpan(lineStart, lastFit - lineStart).TrimEnd(' ');
            AddLine(span.ToString(), measurer.Measure(span, fontSize).X);
            lineStart = lastFit;
            while (lineStart < to && value[lineStart] == ' ')
                lineStart++;
        }
    }

    private void AddLine(string line, float w)
    {
        lines.Add(line);
        widths.Add(w);
        MaxWidth = Math.Max(MaxWidth, w);
    }

    /// <summary>
    /// Draws the lines inside <paramref name="rect"/> with the given alignment. The lines were
    /// measured at scale 1; <paramref name="scale"/> grows or shrinks them as drawn, so an
    /// animated scale does not measure or wrap again.
    /// </summary>
    public void Draw(DrawList list, Rect rect, float fontSize, float lineHeight, Color color, TextAlign align, VerticalAlign valign, float scale = 1f)
    {
        if (scale < 0.01f)
            return;
        fontSize *= scale;
        lineHeight *= scale;
        var total = lines.Count * lineHeight;
        var y = valign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Middle => rect.Y + (rect.Height - total) / 2,
            _ => rect.Bottom - total,
        };
        // The font's glyphs sit in the middle of the line box.
        var lead = (lineHeight - fontSize) / 2;
        for (var i = 0; i < lines.Count; i++)
        {
            var w = widths[i] * scale;
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Center => rect.X + (rect.Width - w) / 2,
                _ => rect.Right - w,
            };
            if (lines[i].Length > 0)
                list.Text(lines[i], new Vector2(x, y + lead), fontSize, color);
            y += lineHeight;
        }
    }
}
