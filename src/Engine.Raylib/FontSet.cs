using System.Numerics;
using PairMint.Engine.Rendering;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>
/// The fonts the window draws with. Glyphs are rasterised at the pixel size they appear on
/// screen (one atlas per size, made when first needed), so text stays sharp at any window
/// scale. An atlas holds the glyphs the game's texts have drawn so far (ASCII to begin with),
/// and is made again with the new ones when a text needs a glyph it lacks. Layout uses the
/// advances at a large reference size scaled linearly, so measured widths do not depend on the
/// window size.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int ReferenceSize = 96;
    /// <summary>Atlases of a size not drawn for this long are released (in time, not frames: a paced window draws seldom).</summary>
    private static readonly long KeepUnusedTicks = 10 * System.Diagnostics.Stopwatch.Frequency;

    /// <summary>New atlases made per frame; while a window is being resized, the others borrow the nearest size.</summary>
    private const int LoadsPerFrame = 2;

    /// <summary>Latin, Latin-1, Latin Extended-A (Turkish ğüşıöçİ included), a few from Extended-B and common punctuation.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Distance between the tops of lines of text with '\n', as a multiple of the size.</summary>
    public const float LineSpacing = 1.25f;

    private readonly Face regular;
    private readonly Face? heavy;
    private readonly float heavyFromSize;
    private long frameTime = System.Diagnostics.Stopwatch.GetTimestamp();
    private long lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();
    private int loadsThisFrame;

    /// <param name="regularFile">Font for ordinary text; null or missing falls back to a system font, then to the built-in one.</param>
    /// <param name="heavyFile">Optional heavier cut used for text of <paramref name="heavyFromSize"/> units and up (titles).</param>
    public FontSet(string? regularFile, string? heavyFile = null, float heavyFromSize = 28)
    {
        var file = FirstExisting(regularFile, SystemFallback());
        regular = new Face(file);
        if (heavyFile is not null && File.Exists(heavyFile))
            heavy = new Face(heavyFile);
        this.heavyFromSize = heavyFromSize;
    }

    /// <summary>The file the regular face was loaded from (null when the built-in font is used).</summary>
    public string? RegularFile => regular.File;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var face = FaceFor(fontSize);
        var k = fontSize / ReferenceSize;
        float width = 0, line = 0;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            line += face.Advance(cp) * k;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, fontSize * (1 + (lines - 1) * LineSpacing));
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left at <paramref name="topLeft"/> in window units:
    /// <paramref name="fontSize"/> is logical, <paramref name="windowScale"/> the letterbox scale and
    /// <paramref name="dpi"/> framebuffer pixels per window unit.
    /// </summary>
    internal void Draw(string text, Vector2 topLeft, float fontSize, float windowScale, float dpi, Raylib_cs.Color color)
    {
        var face = FaceFor(fontSize);
        var pixelSize = Math.Max(4, (int)MathF.Round(fontSize * windowScale * dpi));
        var font = face.Atlas(AtlasSize(pixelSize), text, frameTime, ref loadsThisFrame);
        var drawSize = pixelSize / dpi;
        var advanceK = fontSize * windowScale / ReferenceSize;
        var x = topLeft.X;
        var y = Snap(topLeft.Y, dpi);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                x = topLeft.X;
                y = Snap(y + fontSize * windowScale * LineSpacing, dpi);
                continue;
            }
            if (cp != ' ')
                Raylib_cs.Raylib.DrawTextCodepoint(font, cp, new Vector2(Snap(x, dpi), y), drawSize, color);
            x += face.Advance(cp) * advanceK;
        }
    }

    /// <summary>Glyph atlases held now and their bytes on the GPU side.</summary>
    internal (int Count, long Bytes) Atlases
    {
        get
        {
            var (c, b) = regular.Atlases;
            if (heavy is not null)
            {
                var (hc, hb) = heavy.Atlases;
                c += hc;
                b += hb;
            }
            return (c, b);
        }
    }

    /// <summary>The regular face's atlas of <paramref name="pixelSize"/> pixels, when it has one.</summary>
    internal Font? AtlasOf(int pixelSize) => regular.AtlasOf(pixelSize);

    /// <summary>Called once a frame; atlases of sizes no longer drawn are released after a while.</summary>
    internal void EndFrame()
    {
        frameTime = System.Diagnostics.Stopwatch.GetTimestamp();
        loadsThisFrame = 0;
        if (frameTime - lastTrim >= System.Diagnostics.Stopwatch.Frequency)
        {
            lastTrim = frameTime;
            var released = regular.Trim(frameTime - KeepUnusedTicks);
            released |= heavy?.Trim(frameTime - KeepUnusedTicks) ?? false;
            if (released)
                NativeHeap.Trim();
        }
    }

    public void Dispose()
    {
        regular.Dispose();
        heavy?.Dispose();
    }

    /// <summary>Atlases are made at every size up to this one; above it, at steps of <see cref="AtlasStep"/>.</summary>
    internal const int ExactAtlasesUpTo = 28;

    internal const float AtlasStep = 1.1f;

    /// <summary>Larger text is drawn from the atlas of this size, scaled up.</summary>
    internal const int LargestAtlas = 128;

    /// <summary>
    /// The atlas a text of <paramref name="pixelSize"/> pixels is drawn from: its own size for small
    /// text, else the next step up (drawn at most a tenth smaller), so text whose size is animated
    /// does not make an atlas of every size it passes through.
    /// </summary>
    internal static int AtlasSize(int pixelSize)
    {
        if (pixelSize <= ExactAtlasesUpTo)
            return pixelSize;
        var steps = MathF.Ceiling(MathF.Log(pixelSize / (float)ExactAtlasesUpTo) / MathF.Log(AtlasStep) - 1e-4f);
        return Math.Min(LargestAtlas, (int)MathF.Ceiling(ExactAtlasesUpTo * MathF.Pow(AtlasStep, steps) - 1e-3f));
    }

    private Face FaceFor(float fontSize) => heavy is not null && fontSize >= heavyFromSize ? heavy : regular;

    private static float Snap(float v, float dpi) => MathF.Round(v * dpi) / dpi;

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    private static string? FirstExisting(params string?[] files) => files.FirstOrDefault(f => f is not null && File.Exists(f));

    private static string? SystemFallback()
    {
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"),
        ];
        return known.FirstOrDefault(File.Exists);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (var c = 0x218; c <= 0x21B; c++) list.Add(c); // Ș ș Ț ț
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x20BA, 0x2122]);
        return list.ToArray();
    }

    /// <summary>One font file and its atlases by pixel size.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, Entry> atlases = new();
        private readonly Dictionary<int, float> advances;
        private readonly bool builtIn;

        /// <summary>The glyphs a new atlas holds: every one drawn so far. A new set replaces it when one is added.</summary>
        private HashSet<int> glyphs = [.. Enumerable.Range(0x20, 0x7F - 0x20)];
        private int[] glyphList = [.. Enumerable.Range(0x20, 0x7F - 0x20)];

        private record struct Entry(Font Font, long LastUsed, HashSet<int> Glyphs);

        public Face(string? file)
        {
            File = file;
            builtIn = file is null;
            advances = builtIn ? BuiltInAdvances() : ReadAdvances(file!);
        }

        public string? File { get; }

        public (int Count, long Bytes) Atlases
        {
            get
            {
                long bytes = 0;
                foreach (var entry in atlases.Values)
                    bytes += (long)entry.Font.Texture.Width * entry.Font.Texture.Height * 4;
                return (atlases.Count, bytes);
            }
        }

        public float Advance(int codepoint)
        {
            if (advances.TryGetValue(codepoint, out var a))
                return a;
            return advances[(int)'?'];
        }

        public Font? AtlasOf(int pixelSize) => atlases.TryGetValue(pixelSize, out var entry) ? entry.Font : null;

        /// <summary>The atlas of <paramref name="pixelSize"/> with every glyph of <paramref name="text"/>.</summary>
        public Font Atlas(int pixelSize, string text, long frame, ref int loadsThisFrame)
        {
            if (builtIn)
                return Raylib_cs.Raylib.GetFontDefault();
            var found = atlases.TryGetValue(pixelSize, out var entry);
            var wanted = Want(text);
            if (found && wanted is null && entry.Glyphs != glyphs && !Holds(entry.Glyphs, text))
                wanted = glyphs;
            if (!found || wanted is not null)
            {
                if (!found && loadsThisFrame >= LoadsPerFrame && Nearest(pixelSize) is { } near)
                    return near;
                loadsThisFrame++;
                // A text with a glyph the atlas lacks: the atlas is made again with every glyph drawn so far.
                if (found)
                    Raylib_cs.Raylib.UnloadFont(entry.Font);
                entry = new Entry(Load(pixelSize), frame, glyphs);
            }
            atlases[pixelSize] = entry with { LastUsed = frame };
            return entry.Font;
        }

        /// <summary>Adds the glyphs of <paramref name="text"/> that no atlas has held yet; the new set, or null when there were none.</summary>
        private HashSet<int>? Want(string text)
        {
            List<int>? added = null;
            for (var i = 0; i < text.Length; i++)
            {
                var cp = NextCodepoint(text, ref i);
                // A codepoint the font set does not cover is drawn as raylib's fallback, as before.
                if (!glyphs.Contains(cp) && advances.ContainsKey(cp) && added?.Contains(cp) != true)
                    (added ??= []).Add(cp);
            }
            if (added is null)
                return null;
            glyphs = [.. glyphs, .. added];
            glyphList = [.. glyphs];
            return glyphs;
        }

        private bool Holds(HashSet<int> set, string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                var cp = NextCodepoint(text, ref i);
                if (cp > ' ' && !set.Contains(cp) && advances.ContainsKey(cp))
                    return false;
            }
            return true;
        }

        private Font? Nearest(int pixelSize)
        {
            Font? best = null;
            var distance = int.MaxValue;
            foreach (var (size, entry) in atlases)
            {
                if (Math.Abs(size - pixelSize) < distance)
                {
                    distance = Math.Abs(size - pixelSize);
                    best = entry.Font;
                }
            }
            return best;
        }

        /// <summary>Releases the atlases not drawn since <paramref name="olderThan"/>; true when there were any.</summary>
        public bool Trim(long olderThan)
        {
            var released = false;
            foreach (var (size, entry) in atlases.ToArray())
            {
                if (entry.LastUsed < olderThan)
                {
                    Raylib_cs.Raylib.UnloadFont(entry.Font);
                    atlases.Remove(size);
                    released = true;
                }
            }
            return released;
        }

        public void Dispose()
        {
            foreach (var entry in atlases.Values)
                Raylib_cs.Raylib.UnloadFont(entry.Font);
            atlases.Clear();
        }

        private unsafe Font Load(int size)
        {
            var font = Raylib_cs.Raylib.LoadFontEx(File!, size, glyphList, glyphList.Length);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // Raylib keeps a copy of every glyph's pixels beside the atlas; drawing reads only the atlas.
            for (var g = 0; g < font.GlyphCount; g++)
            {
                Raylib_cs.Raylib.UnloadImage(font.Glyphs[g].Image);
                font.Glyphs[g].Image = default;
            }
            return font;
        }

        /// <summary>
        /// Advances at the reference size, from the glyphs raylib makes of the file (no atlas, no
        /// texture: they are freed at once), rounded as raylib rounds them for an atlas of that size.
        /// </summary>
        private static unsafe Dictionary<int, float> ReadAdvances(string file)
        {
            var bytes = System.IO.File.ReadAllBytes(file);
            var result = new Dictionary<int, float>(Codepoints.Length);
            fixed (byte* data = bytes)
            fixed (int* codepoints = Codepoints)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, ReferenceSize, codepoints, Codepoints.Length, FontType.Default);
                if (glyphs == null)
                    throw new InvalidDataException($"'{file}' could not be read as a font.");
                try
                {
                    for (var g = 0; g < Codepoints.Length; g++)
                        result[glyphs[g].Value] = glyphs[g].AdvanceX != 0 ? glyphs[g].AdvanceX : glyphs[g].Image.Width;
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadFontData(glyphs, Codepoints.Length);
                }
            }
            return result;
        }

        private static Dictionary<int, float> BuiltInAdvances()
        {
            var font = Raylib_cs.Raylib.GetFontDefault();
            var result = new Dictionary<int, float>(Codepoints.Length);
            foreach (var cp in Codepoints)
            {
                var info = Raylib_cs.Raylib.GetGlyphInfo(font, cp);
                var adv = info.AdvanceX != 0 ? info.AdvanceX : Raylib_cs.Raylib.GetGlyphAtlasRec(font, cp).Width;
                // The built-in font is tiny; its advances are scaled up to the reference size.
                result[cp] = (adv + 1) * ReferenceSize / (float)font.BaseSize;
            }
            return result;
        }
    }
}
