using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Testing;

/// <summary>Deterministic text metrics for headless runs: every character is 0.55 em wide, a line is 1 em high.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * CharWidth * fontSize, text.Length == 0 ? 0 : fontSize);
}
