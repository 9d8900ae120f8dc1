using System.Numerics;
using BenchmarkDotNet.Attributes;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.Bench.Engine;

/// <summary>
/// One frame (input, per-frame steps, routines, layout and the draw list) of a busy screen of
/// about 300 widgets: a 24-card grid, a 55-row scroll list, inputs, a slider and a spinner.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmark
{
    private EngineHost engine = null!;
    private readonly FrameInput input = new() { Pointer = new Vector2(270, 300) };
    private string folder = "";

    /// <summary>Widgets drawn in a frame (rows scrolled out of the list are laid out but not drawn).</summary>
    public int WidgetCount { get; private set; }

    /// <summary>Widgets in the scene.</summary>
    public int TotalWidgets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "pairmint-bench-" + Guid.NewGuid().ToString("N"));
        engine = new EngineHost(new EngineServices
        {
            TextMeasurer = new ApproximateTextMeasurer(),
            Clipboard = new MemoryClipboard(),
            AudioDevice = new SilentAudioDevice(),
            DataFolder = folder,
            LogToConsole = false,
            LogToFile = false,
            RandomSeed = 1,
        });
        engine.Scenes.Register("Busy", BusyScene.Build);
        engine.Scenes.LoadNow("Busy");
        for (var i = 0; i < 10; i++)
            engine.Frame(input, 1.0 / 60);
        WidgetCount = engine.Ui.DrawnCount;
        foreach (var root in engine.Roots)
            TotalWidgets += root.GetAllInChildren<Widget>().Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public int Frame() => engine.Frame(input, 1.0 / 60).Count;
}
