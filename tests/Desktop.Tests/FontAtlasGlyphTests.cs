using System.Numerics;
using PairMint.Engine.Raylib;
using Raylib_cs;

namespace PairMint.Desktop.Tests;

/// <summary>Glyph atlases hold the glyphs drawn so far, and are made again when a text needs one they lack.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasGlyphTests
{
    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf");

    [WindowFact]
    public void An_atlas_begins_with_ASCII_and_takes_the_Turkish_and_typographic_glyphs_a_text_needs()
    {
        using var window = new RaylibWindow(new WindowOptions { Size = (200, 200), FontFile = FontFile, Audio = false });
        using var fonts = new FontSet(FontFile);
        bool Holds(int size, char c) => fonts.AtlasOf(size) is { } font && Raylib.GetGlyphInfo(font, c).Value == c;
        void Draw(string text, float size)
        {
            Raylib.BeginDrawing();
            fonts.Draw(text, Vector2.Zero, size, 1, 1, Color.White);
            Raylib.EndDrawing();
            fonts.EndFrame();
        }

        Draw("Play", 20);
        Assert.True(Holds(20, 'P'));
        Assert.False(Holds(20, 'ş'));
        var (count, asciiBytes) = fonts.Atlases;
        Assert.Equal(1, count);

        Draw("Başla… — 5 €", 20);
        Assert.True(Holds(20, 'ş') && Holds(20, '…') && Holds(20, '—') && Holds(20, '€') && Holds(20, 'P'));
        Assert.Equal(1, fonts.Atlases.Count);
        Assert.True(fonts.Atlases.Bytes >= asciiBytes);

        // An atlas made later holds every glyph drawn so far, at once.
        Draw("Play", 24);
        Assert.True(Holds(24, 'ş') && Holds(24, '€'));

        // A glyph the font set does not cover is drawn as the fallback, without making the atlas again each time.
        Draw("✓", 20);
        var id = fonts.AtlasOf(20)!.Value.Texture.Id;
        Draw("✓ Play ş", 20);
        Assert.Equal(id, fonts.AtlasOf(20)!.Value.Texture.Id);
    }
}
