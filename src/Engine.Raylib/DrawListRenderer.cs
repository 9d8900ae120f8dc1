/*
 * Plays a frame's draw commands in list order, mapping each rectangle from logical to window units
 * and handing it to the shape shader, the texture cache or the fonts. Consecutive commands of one
 * kind share a single shader or blend state, which Switch opens and closes and the mode field
 * tracks across calls. Clip commands keep a stack of window rectangles whose top becomes the
 * scissor. Render runs once per frame, because its end also closes the frame for the texture and
 * font caches.
 */
using System.Numerics;
using PairMint.Engine.Rendering;
using Raylib_cs;
using EngineColor = PairMint.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace PairMint.Engine.Raylib;

/// <summary>Plays a frame's <see cref="DrawList"/> onto the window through the letterbox.</summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly ShapeShader shapes = new();
    private readonly TextureCache textures = new();
    /// <summary>
    /// Passed in by the caller and left alone by Dispose, which frees just the shader and textures
    /// created here.
    /// </summary>
    private readonly FontSet fonts;
    private readonly Stack<Rect> clips = new();
    private Mode mode = Mode.None;

    /// <summary>
    /// None and Text need no begin or end call; Shapes and Pictures each hold raylib state that
    /// must be closed before another mode opens.
    /// </summary>
    private enum Mode { None, Shapes, Pictures, Text }

    public DrawListRenderer(FontSet fonts)
    {
        this.fonts = fonts;
    }

    public int TextureCount => textures.Count;

    public long TextureBytes => textures.Bytes;

    public void Render(DrawList list, Letterbox box, float dpi)
    {
        // Drops clips left over when the previous list had more pushes than pops.
        clips.Clear();
        var screen = new Rect(box.Offset.X, box.Offset.Y, box.Logical.X * box.Scale, box.Logical.Y * box.Scale);
        ApplyClip(screen);
        foreach (ref readonly var c in list.Commands)
        {
            var r = ToWindow(c.Rect, box);
            switch (c.Kind)
            {
                case DrawKind.FillRect or DrawKind.StrokeRect or DrawKind.FillCircle or DrawKind.Arc:
                    // The thickness test matters because FillRect passes Box a thickness of 0 for
                    // a solid shape, so a zero-width stroke must not reach it.
                    if (c.Color.A == 0 || (c.Kind == DrawKind.StrokeRect && c.Thickness <= 0)) break;
                    if (shapes.Valid)
                    {
                        Switch(Mode.Shapes);
                        DrawShape(c, r, box, dpi);
                    }
                    else
                    {
                        // Text mode has neither shader nor picture blending active, which is what
                        // raylib's own shapes need here.
                        Switch(Mode.Text);
                        DrawShapeWithoutShader(c, r, box);
                    }
                    break;
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(c.Text) || c.Color.A == 0) break;
                    Switch(Mode.Text);
                    // Just the corner of r is used; the font size goes in logical units because
                    // Draw applies the scale and dpi itself.
                    fonts.Draw(c.Text, new Vector2(r.X, r.Y), c.FontSize, box.Scale, dpi, Rl(c.Color));
                    break;
                case DrawKind.Picture:
                    if (c.Picture is null || c.Color.A == 0) break;
                    Switch(Mode.Pictures);
                    DrawPicture(c.Picture, r, c.Color, c.Rotation, dpi);
                    break;
                case DrawKind.PushClip:
                    // Intersecting with the top entry means a nested clip can narrow its parent
                    // but not widen it.
                    var next = clips.Count > 0 ? clips.Peek().Intersect(r) : r;
                    clips.Push(next);
                    ApplyClip(next);
                    break;
                case DrawKind.PopClip:
                    // A pop without a matching push is tolerated and restores the whole
                    // letterboxed area.
                    if (clips.Count > 0)
                        clips.Pop();
                    ApplyClip(clips.Count > 0 ? clips.Peek() : screen);
                    break;
            }
        }
        // Shader or blend state is closed before the scissor, and the caches end their frame after
        // the last draw, since fonts.EndFrame may unload atlases.
        Switch(Mode.None);
        Raylib_cs.Raylib.EndScissorMode();
        textures.EndFrame();
        fonts.EndFrame();
    }

    public void Dispose()
    {
        shapes.Dispose();
        textures.Dispose();
    }

    private void DrawShape(in DrawCommand c, Rect r, Letterbox box, float dpi)
    {
        var color = Rl(c.Color);
        switch (c.Kind)
        {
            case DrawKind.FillRect:
                shapes.Box(r.X, r.Y, r.Width, r.Height, c.Radius * box.Scale, 0, color, dpi);
                break;
            case DrawKind.StrokeRect:
                shapes.Box(r.X, r.Y, r.Width, r.Height, c.Radius * box.Scale, c.Thickness * box.Scale, color, dpi);
                break;
            case DrawKind.FillCircle:
                var radius = c.Radius * box.Scale;
                var center = box.ToWindow(c.Rect.Center);
                // A square whose corner radius is half its side is a circle: radius 5 at scale 2
                // gives a 20 by 20 box with corners of 10.
                shapes.Box(center.X - radius, center.Y - radius, radius * 2, radius * 2, radius, 0, color, dpi);
                break;
            default:
                var at = box.ToWindow(c.Rect.Center);
                shapes.Arc(at.X, at.Y, c.Radius * box.Scale, c.Thickness * box.Scale, c.StartAngle, c.SweepAngle, color, dpi);
                break;
        }
    }

    /// <summary>Raylib's own (not anti-aliased) shapes, for a GPU that refused the shape shader.</summary>
    private static void DrawShapeWithoutShader(in DrawCommand c, Rect r, Letterbox box)
    {
        var color = Rl(c.Color);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var shortSide = Math.Max(1, Math.Min(r.Width, r.Height));
        // Raylib takes roundness as a fraction of half the short side: radius 8 at scale 1 on a
        // 100 by 40 rectangle gives 16 / 40 = 0.4. The minimum side of 1 avoids dividing by zero.
        var roundness = Math.Clamp(c.Radius * box.Scale * 2 / shortSide, 0, 1);
        switch (c.Kind)
        {
            case DrawKind.FillRect:
                Raylib_cs.Raylib.DrawRectangleRounded(rect, roundness, 16, color);
                break;
            case DrawKind.StrokeRect:
                Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 16, c.Thickness * box.Scale, color);
                break;
            case DrawKind.FillCircle:
                Raylib_cs.Raylib.DrawCircleV(box.ToWindow(c.Rect.Center), c.Radius * box.Scale, color);
                break;
            default:
                var outer = c.Radius * box.Scale;
                Raylib_cs.Raylib.DrawRing(box.ToWindow(c.Rect.Center), outer - c.Thickness * box.Scale, outer,
                    c.StartAngle, c.StartAngle + c.SweepAngle, 48, color);
                break;
        }
    }

    private void DrawPicture(Picture picture, Rect r, EngineColor tint, float rotation, float dpi)
    {
        // Framebuffer pixels per picture pixel: below 1 the picture is shrunk and wants its mipmaps.
        var drawScale = picture.Width > 0 && picture.Height > 0
            ? MathF.Min(r.Width * dpi / picture.Width, r.Height * dpi / picture.Height)
            : 1f;
        var tex = textures.Get(picture, drawScale);
        // Premultiplied texture, so the tint goes in premultiplied too.
        var a = tint.A / 255f;
        // With alpha 51, a is 0.2, so a red of 200 goes in as 40 while alpha stays 51.
        var t = new RlColor((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        // Raylib places the origin point at the position of dst and rotates about it, so giving
        // the centre and half the size turns the picture about its middle. Unrotated, it covers
        // exactly r.
        var dst = new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, new Vector2(r.Width / 2, r.Height / 2), rotation, t);
    }

    private void Switch(Mode next)
    {
        if (next == mode)
            return;
        if (mode == Mode.Shapes)
            shapes.End();
        else if (mode == Mode.Pictures)
            Raylib_cs.Raylib.EndBlendMode();
        mode = next;
        if (next == Mode.Shapes)
            shapes.Begin();
        else if (next == Mode.Pictures)
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>Scissor in window units (Raylib scales it to the framebuffer on high-DPI screens).</summary>
    private void ApplyClip(Rect r)
    {
        // The open mode is closed around the scissor change and reopened after it, so later
        // commands find the state that the mode field claims.
        var current = mode;
        Switch(Mode.None);
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        // Edges round outwards so partly covered pixels stay visible: X 10.4 and Right 30.6 give x
        // 10 and width 21. An empty intersection is held at 0.
        var w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
        Switch(current);
    }

    private static Rect ToWindow(Rect r, Letterbox box)
    {
        var p = box.ToWindow(new Vector2(r.X, r.Y));
        return new Rect(p.X, p.Y, r.Width * box.Scale, r.Height * box.Scale);
    }

    private static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
