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
        using var game = new GameComposition(options);
        return options.Headless ? RunHeadless(game) : RunWindow(game);
    }

    private static int RunWindow(GameComposition game)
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
            window.Run(engine.Frame, () => engine.QuitRequested,
                maxFrames: screenshot ? o.Frames : null,
                fixedStep: screenshot ? 1.0 / 60 : null,
                screenshotFile: o.Screenshot);
        }
        return 0;
    }

    private static int RunHeadless(GameComposition game)
    {
        using var engine = game.Start(new ApproximateTextMeasurer(), new MemoryClipboard(), RaylibAudioDevice.Silent());
        var input = new FrameInput();
        for (var i = 0; i < game.Options.Frames && !engine.QuitRequested; i++)
        {
            engine.Frame(input, 1.0 / 60);
            input.ClearEvents();
        }
        return 0;
    }

    private static string Asset(params string[] parts) =>
        Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);
}
