using PairMint.App.Account;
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
        // The cloud starts and the first screens are painted while the window opens.
        game.Prepare();
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions
            {
                Title = BuildIdentity.Current.Name,
                FontFile = Asset("fonts", "Nunito-Bold.ttf"),
                HeavyFontFile = Asset("fonts", "Nunito-ExtraBold.ttf"),
                BarColor = new Theme().Background.Lerp(Color.Black, 0.5f),
                Size = screenshot ? ((int)Letterbox.LogicalWidth, (int)Letterbox.LogicalHeight) : null,
                Audio = !screenshot,
                // A player's window draws only what changed and slows down while nobody plays.
                Pacing = screenshot ? null : new FramePacing(),
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (window)
        {
            // A screenshot shows the first scene, so it waits for the cloud; a player sees the
            // start screen at once instead.
            using var engine = screenshot
                ? game.Start(window.TextMeasurer, window.Clipboard, window.Audio)
                : game.StartBehindStartScreen(window.TextMeasurer, window.Clipboard, window.Audio);
            // The icon is painted off the main thread with the first screens; it is set once it is there.
            var iconSet = false;
            DrawList Frame(FrameInput input, double dt)
            {
                if (!iconSet && ArtWarmUp.IconPainted)
                {
                    window.SetIcon(ArtWarmUp.Icon);
                    iconSet = true;
                }
                return engine.Frame(input, dt);
            }
            if (screenshot)
            {
                // The frames of a screenshot count from the first scene's own look: once the
                // loading overlay of its start is gone (10 seconds at most).
                window.Run(Frame, () => engine.QuitRequested || stop() || !(LoadSceneManager.Exists && LoadSceneManager.instance.IsShown),
                    maxFrames: 600, fixedStep: 1.0 / 60);
            }
            window.Run(Frame, () => engine.QuitRequested || stop(),
                maxFrames: screenshot ? o.Frames : null,
                fixedStep: screenshot ? 1.0 / 60 : null,
                screenshotFile: o.Screenshot);
        }
        if (game.StartFailure is { } failure)
        {
            Console.Error.WriteLine("The game could not start its services: " + failure.Message);
            return 1;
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
