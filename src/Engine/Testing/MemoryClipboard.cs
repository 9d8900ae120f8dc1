using PairMint.Engine.Rendering;

namespace PairMint.Engine.Testing;

/// <summary>A clipboard held in memory (the headless host's).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text) => Text = text ?? "";
}
