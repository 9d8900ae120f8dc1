using System.Runtime.InteropServices;
using PairMint.App.Platform;
using PairMint.Engine;

namespace PairMint.App;

/// <summary>The entry point: reads the command line and picks the host; the game itself is built by <see cref="GameComposition"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: pairmint [options]; `pairmint --help` lists them.");
            return 2;
        }
        StartupTrace.Mark("options read");
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildIdentity.Current.Version);
            return 0;
        }
        if (options.IconDir is { } icons)
        {
            foreach (var file in IconSet.Write(icons))
                Console.WriteLine(file);
            return 0;
        }
        // SIGTERM and SIGINT end the game like its own quit: the frame loop stops and everything
        // (the in-process cloud, the data folder's lock) is disposed on the way out.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var game = new GameComposition(options);
        try
        {
            return options.Headless ? HeadlessRun.Run(game, StopRequested) : WindowHost.Run(game, StopRequested);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }

    private static volatile bool stopRequested;

    private static bool StopRequested() => stopRequested;

    private static void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }
}
