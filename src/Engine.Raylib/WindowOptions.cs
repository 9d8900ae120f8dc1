using PairMint.Engine.Rendering;

namespace PairMint.Engine.Raylib;

public sealed record WindowOptions
{
    public string Title { get; init; } = "PairMint";

    /// <summary>Window icon (drawn with the painter, for example); none when null.</summary>
    public Picture? Icon { get; init; }

    /// <summary>Font for ordinary text; a system font is used when it is missing.</summary>
    public string? FontFile { get; init; }

    /// <summary>Heavier cut for large text (titles), from <see cref="HeavyFontFromSize"/> units up.</summary>
    public string? HeavyFontFile { get; init; }

    public float HeavyFontFromSize { get; init; } = 28;

    /// <summary>Colour of the bars beside the letterboxed screen.</summary>
    public Color BarColor { get; init; } = new(12, 10, 26);

    /// <summary>Exact window size in pixels; null picks the largest portrait window that fits the monitor.</summary>
    public (int Width, int Height)? Size { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>Threads Mesa's software rasteriser may draw with, where it is the GL driver (0: its own choice, a thread per core).</summary>
    public int SoftwareRendererThreads { get; init; } = 4;

    /// <summary>
    /// Draw only what changed and slow down when the player is idle (see <see cref="FramePacer"/>);
    /// null draws every frame at <see cref="TargetFps"/>. Runs with a fixed step (screenshots) are never paced.
    /// </summary>
    public FramePacing? Pacing { get; init; }

    /// <summary>Open the audio device (a silent one is used where the machine has none).</summary>
    public bool Audio { get; init; } = true;
}
