using System.Runtime.InteropServices;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Engine.UI;

namespace PairMint.App;

/// <summary>The composition root: reads the command line, picks the host and runs the game on it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // SIGTERM and SIGINT end the game like its own quit: the frame loop stops and everything
        // (the in-process cloud, the data folder's lock) is disposed on the way out.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var game = new GameComposition(options);
        try
        {
            return options.Headless ? RunHeadless(game) : RunWindow(game);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }

    private static volatile bool stopRequested;

    private static bool StopRequested => stopRequested;

    private static void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    private static int RunWindow(GameComposition game)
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
            // A screenshot shows the first scene, so it waits for the cloud; a player sees the
            // start screen at once instead.
            using var engine = screenshot
                ? game.Start(window.TextMeasurer, window.Clipboard, window.Audio)
                : game.StartBehindStartScreen(window.TextMeasurer, window.Clipboard, window.Audio);
            window.Run(engine.Frame, () => engine.QuitRequested || StopRequested,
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

    private static int RunHeadless(GameComposition game)
    {
        using var engine = game.Start(new ApproximateTextMeasurer(), new MemoryClipboard(), RaylibAudioDevice.Silent());
        var input = new FrameInput();
        // Paced like the window (60 frames a second), so that a headless run lives as long as it says.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < game.Options.Frames && !engine.QuitRequested && !StopRequested; i++)
        {
            engine.Frame(input, 1.0 / 60);
            input.ClearEvents();
            var ahead = TimeSpan.FromSeconds((i + 1) / 60.0) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
                Thread.Sleep(ahead);
        }
        return 0;
    }

    private static string Asset(params string[] parts) =>
        Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);
}
