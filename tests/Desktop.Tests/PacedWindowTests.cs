using System.Diagnostics;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.Desktop.Tests;

/// <summary>A paced window (as the game runs it): an unchanged screen is not drawn again, and a click wakes the window at once however idle it is.</summary>
[Collection(WindowCollection.Name)]
public sealed class PacedWindowTests : IDisposable
{
    // Idle at once, and then so slow that only input can explain a quick answer.
    private static readonly FramePacing Pacing = new() { IdleAfterSeconds = 0.2, IdleFps = 0.5, RefreshSeconds = 30 };
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-paced-").FullName;
    private readonly string title = "PairMint paced test " + Guid.NewGuid().ToString("N")[..8];
    private readonly RaylibWindow window;
    private readonly EngineHost engine;
    private readonly Label label = new() { Text = "Waiting" };
    private int clicks;

    public PacedWindowTests()
    {
        window = new RaylibWindow(new WindowOptions
        {
            Title = title,
            Size = (540, 960),
            FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
            Audio = false,
            Pacing = Pacing,
        });
        engine = new EngineHost(new EngineServices
        {
            TextMeasurer = window.TextMeasurer,
            Clipboard = new MemoryClipboard(),
            AudioDevice = window.Audio,
            DataFolder = Path.Combine(folder, "data"),
        });
        var button = new Button { Text = "Go" };
        button.OnClick.AddListener(() =>
        {
            clicks++;
            label.Text = "Clicked " + clicks;
        });
        engine.Add(new SceneObject("Label") { Layout = Layout.At(20, 20, 400, 60), Controllers = { label } });
        engine.Add(new SceneObject("Go") { Layout = Layout.At(120, 400, 300, 160), Controllers = { button } });
    }

    public void Dispose()
    {
        engine.Dispose();
        window.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public void An_unchanged_screen_is_drawn_once_and_its_frames_come_at_the_idle_rate()
    {
        var start = Stopwatch.StartNew();
        var frames = window.Run(engine.Frame, shouldQuit: () => start.Elapsed > TimeSpan.FromSeconds(0.5));
        var drawn = window.Pacer!.Drawn;
        Assert.InRange(drawn, 1, 2);
        Assert.True(frames > drawn, $"{frames} frames, {drawn} drawn");
        var watch = Stopwatch.StartNew();
        window.Run(engine.Frame, maxFrames: 2);
        // Two frames without input and without change: nothing drawn, and the second came at the idle rate.
        Assert.Equal(drawn, window.Pacer.Drawn);
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(1.5), $"two idle frames took {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    [XdotoolFact]
    public void A_key_pressed_on_an_idle_window_wakes_it_and_its_change_is_drawn_in_the_frame_that_takes_it()
    {
        Finish(Xdo("sleep", "0"));
        window.Run(engine.Frame, maxFrames: 20);
        var idle = Stopwatch.StartNew();
        window.Run(engine.Frame, shouldQuit: () => idle.Elapsed > TimeSpan.FromSeconds(0.5));
        Assert.Equal(Pacing.IdleFps, window.Pacer!.Rate(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency), 6);

        // Tab puts the keyboard focus on the button, which then draws its focus ring.
        var drawnBefore = window.Pacer.Drawn;
        var framesBefore = window.Pacer.Frames;
        var watch = Stopwatch.StartNew();
        Finish(Xdo("key", "Tab"));
        bool Focused() => engine.Ui.FocusedButton?.Name == "Go";
        window.Run(engine.Frame, shouldQuit: () => Focused() || watch.Elapsed > TimeSpan.FromSeconds(10));
        Assert.True(Focused(), "Tab focused the button");
        // Woken by the key, not by the idle rate's timer (two seconds a frame).
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5), $"the key was taken after {watch.Elapsed.TotalMilliseconds:0} ms");
        Assert.InRange(window.Pacer.Frames - framesBefore, 1, 3);
        Assert.True(window.Pacer.Drawn > drawnBefore, "the frame that took the key was drawn");
    }

    /// <summary>A command after the window is found and given the keyboard.</summary>
    private Process Xdo(params string[] command) => Xdotool(["search", "--sync", "--name", title, "windowfocus", .. command]);

    private static Process Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static void Finish(Process p)
    {
        p.WaitForExit();
        p.Dispose();
    }
}
