/*
 * Passes text to and from Raylib's clipboard calls, turning a null read into an empty string.
 */
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Raylib;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
