using PairMint.App.Platform;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.App;

/// <summary>The game in a native window: the player's host, and the screenshot run.</summary>
public static class WindowHost
{
    /// <summary>Runs until the game quits or <paramref name="stop"/> says so; answers the process's exit code.</summary>
    public static int Run(GameComposition game, Func<bool> stop)
    {
        var o = game.Options;
        var screenshot = o.Screenshot is not null;
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions
            {
                Title = "PairMint",
                Icon = AppIcon.Draw(),
                FontFile = Asset("fonts", "Nunito-Bold.ttf"),
                HeavyFontFile = Asset("fonts", "Nunito-ExtraBold.ttf"),
                BarColor = new Theme().Background.Lerp(Color.Black, 0.5f),
                Size = screenshot ? ((int)Letterbox.LogicalWidth, (int)Letterbox.LogicalHeight) : null,
                Audio = !screenshot,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (window)
        {
            using var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
            window.Run(engine.Frame, () => engine.QuitRequested || stop(),
                maxFrames: screenshot ? o.Frames : null,
                fixedStep: screenshot ? 1.0 / 60 : null,
                screenshotFile: o.Screenshot);
        }
        return 0;
    }

    private static string Asset(params string[] parts) =>
        Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);
}

/// <summary>The game without a window or sound, for servers and scripted checks: a number of frames at 60 a second.</summary>
public static class HeadlessRun
{
    public static int Run(GameComposition game, Func<bool> stop)
    {
        using var engine = game.Start(new ApproximateTextMeasurer(), new MemoryClipboard());
        var input = new FrameInput();
        // Paced like the window (60 frames a second), so that a headless run lives as long as it says.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < game.Options.Frames && !engine.QuitRequested && !stop(); i++)
        {
            engine.Frame(input, 1.0 / 60);
            input.ClearEvents();
            var ahead = TimeSpan.FromSeconds((i + 1) / 60.0) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
                Thread.Sleep(ahead);
        }
        return 0;
    }
}
