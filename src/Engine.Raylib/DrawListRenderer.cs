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
    private readonly FontSet fonts;
    private readonly Stack<Rect> clips = new();
    private Mode mode = Mode.None;

    private enum Mode { None, Shapes, Pictures, Text }

    public DrawListRenderer(FontSet fonts)
    {
        this.fonts = fonts;
    }

    public int TextureCount => textures.Count;

    public void Render(DrawList list, Letterbox box, float dpi)
    {
        clips.Clear();
        var screen = new Rect(box.Offset.X, box.Offset.Y, box.Logical.X * box.Scale, box.Logical.Y * box.Scale);
        ApplyClip(screen, dpi);
        foreach (ref readonly var c in list.Commands)
        {
            var r = ToWindow(c.Rect, box);
            switch (c.Kind)
            {
                case DrawKind.FillRect:
                    if (c.Color.A == 0) break;
                    if (c.Radius <= 0 && !shapes.Valid)
                    {
                        Switch(Mode.Text);
                        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), Rl(c.Color));
                        break;
                    }
                    Switch(Mode.Shapes);
                    shapes.Box(r.X, r.Y, r.Width, r.Height, c.Radius * box.Scale, 0, Rl(c.Color), dpi);
                    break;
                case DrawKind.StrokeRect:
                    if (c.Color.A == 0 || c.Thickness <= 0) break;
                    Switch(Mode.Shapes);
                    shapes.Box(r.X, r.Y, r.Width, r.Height, c.Radius * box.Scale, c.Thickness * box.Scale, Rl(c.Color), dpi);
                    break;
                case DrawKind.FillCircle:
                    if (c.Color.A == 0) break;
                    Switch(Mode.Shapes);
                    var cr = c.Radius * box.Scale;
                    var cc = box.ToWindow(c.Rect.Center);
                    shapes.Box(cc.X - cr, cc.Y - cr, cr * 2, cr * 2, cr, 0, Rl(c.Color), dpi);
                    break;
                case DrawKind.Arc:
                    if (c.Color.A == 0) break;
                    Switch(Mode.Shapes);
                    var ac = box.ToWindow(c.Rect.Center);
                    shapes.Arc(ac.X, ac.Y, c.Radius * box.Scale, c.Thickness * box.Scale, c.StartAngle, c.SweepAngle, Rl(c.Color), dpi);
                    break;
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(c.Text) || c.Color.A == 0) break;
                    Switch(Mode.Text);
                    fonts.Draw(c.Text, new Vector2(r.X, r.Y), c.FontSize, box.Scale, dpi, Rl(c.Color));
                    break;
                case DrawKind.Picture:
                    if (c.Picture is null || c.Color.A == 0) break;
                    Switch(Mode.Pictures);
                    DrawPicture(c.Picture, r, c.Color, c.Rotation);
                    break;
                case DrawKind.PushClip:
                    var next = clips.Count > 0 ? clips.Peek().Intersect(r) : r;
                    clips.Push(next);
                    ApplyClip(next, dpi);
                    break;
                case DrawKind.PopClip:
                    if (clips.Count > 0)
                        clips.Pop();
                    ApplyClip(clips.Count > 0 ? clips.Peek() : screen, dpi);
                    break;
            }
        }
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

    private void DrawPicture(Picture picture, Rect r, EngineColor tint, float rotation)
    {
        var tex = textures.Get(picture);
        // Premultiplied texture, so the tint goes in premultiplied too.
        var a = tint.A / 255f;
        var t = new RlColor((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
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

    private void ApplyClip(Rect r, float dpi)
    {
        var current = mode;
        Switch(Mode.None);
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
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
