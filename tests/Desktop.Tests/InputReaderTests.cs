using PairMint.Engine.Raylib;

namespace PairMint.Desktop.Tests;

public class InputReaderTests
{
    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0x11F, "ğ")]          // Latin Extended-A
    [InlineData(0x130, "İ")]
    [InlineData(0xE9, "é")]
    [InlineData(0x20AC, "€")]
    [InlineData(0x1F600, "😀")]       // outside the BMP: a surrogate pair
    [InlineData(0x08, "")]            // control characters are keys, not text
    [InlineData(0x0A, "")]
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]          // a lone surrogate is not a character
    [InlineData(0x110000, "")]
    public void Typed_codepoints_become_characters(int codepoint, string expected)
    {
        var typed = new List<char>();
        InputReader.AddCodepoint(typed, codepoint);
        Assert.Equal(expected, new string(typed.ToArray()));
    }
}
