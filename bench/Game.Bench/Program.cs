using PairMint.Bench.Game;

if (args.Length >= 1 && args[0] == "screenshots")
    return ScreenshotTour.Run(args.Length >= 2 ? args[1] : "screenshots");
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
