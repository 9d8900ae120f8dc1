using System.Numerics;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Draws rounded rectangles, outlines, circles and ring arcs from their signed distance in a
/// fragment shader, so edges are anti-aliased at the window's real resolution without MSAA.
/// The quad's texture coordinates carry the pixel position relative to the shape's centre.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 local;
        out vec4 tint;
        void main() {
            local = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 local;
        in vec4 tint;
        uniform vec4 shape;   // half width, half height, corner radius, outline width (0 = filled); in pixels
        uniform vec4 arc;     // mode (1 = arc), start, sweep (radians), unused
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            float d;
            if (arc.x < 0.5) {
                d = roundBox(local, shape.xy, shape.z);
                if (shape.w > 0.0) d = abs(d + shape.w * 0.5) - shape.w * 0.5;
            } else {
                float mid = shape.z - shape.w * 0.5;
                float a = mod(atan(local.y, local.x) - arc.y, 6.28318531);
                if (a <= arc.z) {
                    d = abs(length(local) - mid) - shape.w * 0.5;
                } else {
                    vec2 e0 = mid * vec2(cos(arc.y), sin(arc.y));
                    vec2 e1 = mid * vec2(cos(arc.y + arc.z), sin(arc.y + arc.z));
                    d = min(length(local - e0), length(local - e1)) - shape.w * 0.5;
                }
            }
            float cover = clamp(0.5 - d, 0.0, 1.0);
            if (cover <= 0.0) discard;
            finalColor = vec4(tint.rgb, tint.a * cover);
        }
        """;

    private readonly Shader shader;
    private readonly int shapeLoc;
    private readonly int arcLoc;
    private bool active;

    public ShapeShader()
    {
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        shapeLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "shape");
        arcLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "arc");
    }

    public bool Valid => shader.Id > 0 && shapeLoc >= 0;

    /// <summary>Rounded rectangle (or circle when radius is half the size) in window units, filled or outlined.</summary>
    public void Box(float x, float y, float w, float h, float radius, float outline, Raylib_cs.Color color, float dpi)
    {
        var half = new Vector2(w, h) * dpi / 2;
        var r = Math.Clamp(radius * dpi, 0, MathF.Min(half.X, half.Y));
        Set(new Vector4(half.X, half.Y, r, outline * dpi), Vector4.Zero);
        Quad(x, y, w, h, dpi, color);
    }

    /// <summary>Ring arc around (cx, cy): outer radius, width, start and sweep in degrees clockwise from +X.</summary>
    public void Arc(float cx, float cy, float radius, float width, float startDegrees, float sweepDegrees, Raylib_cs.Color color, float dpi)
    {
        if (sweepDegrees < 0)
        {
            startDegrees += sweepDegrees;
            sweepDegrees = -sweepDegrees;
        }
        if (sweepDegrees >= 360)
        {
            startDegrees = 0;
            sweepDegrees = 360.5f;
        }
        var start = startDegrees % 360 * MathF.PI / 180;
        if (start < 0)
            start += 2 * MathF.PI;
        Set(new Vector4(radius * dpi, radius * dpi, radius * dpi, width * dpi), new Vector4(1, start, sweepDegrees * MathF.PI / 180, 0));
        Quad(cx - radius, cy - radius, radius * 2, radius * 2, dpi, color);
    }

    public void Begin()
    {
        if (active)
            return;
        Raylib_cs.Raylib.BeginShaderMode(shader);
        active = true;
    }

    public void End()
    {
        if (!active)
            return;
        Raylib_cs.Raylib.EndShaderMode();
        active = false;
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(shader);

    private void Set(Vector4 shapeValue, Vector4 arcValue)
    {
        // Uniforms apply to the whole pending batch, so what was queued under the old values
        // is drawn first.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SetShaderValue(shader, shapeLoc, shapeValue, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(shader, arcLoc, arcValue, ShaderUniformDataType.Vec4);
    }

    private static void Quad(float x, float y, float w, float h, float dpi, Raylib_cs.Color c)
    {
        // One pixel of margin so the anti-aliased edge is not cut off.
        var m = 1.5f / dpi;
        float x0 = x - m, y0 = y - m, x1 = x + w + m, y1 = y + h + m;
        float cx = x + w / 2, cy = y + h / 2;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f((x0 - cx) * dpi, (y0 - cy) * dpi); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f((x0 - cx) * dpi, (y1 - cy) * dpi); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f((x1 - cx) * dpi, (y1 - cy) * dpi); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f((x1 - cx) * dpi, (y0 - cy) * dpi); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
    }
}
