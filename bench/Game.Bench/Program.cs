/*
 * Chooses a tool by the first argument (a screenshot tour, the startup, memory or pacing
 * measurement, or the quick check) and returns its result as the exit code. Arguments that fit
 * none of them go unchanged to BenchmarkDotNet's switcher, and the exit code is then 0. The quick
 * check drives the benchmark classes by hand, so it must itself keep the order of setup, measured
 * calls and cleanup.
 */
using System.Diagnostics;
using PairMint.Bench.Game;

if (args.Length >= 1 && args[0] == "screenshots-cashout")
    return ScreenshotTour.Run(args.Length >= 2 ? args[1] : "screenshots", cashout: true);
if (args is [EarnTour.Command, ..])
    return EarnTour.Run(args.Length >= 2 ? args[1] : "screenshots");
// Matches exactly four arguments; with another count the command falls through to BenchmarkDotNet.
if (args is [EarnTour.SiblingCommand, var cloudUrl, var siblingData, var siblingShots])
    return EarnTour.RunSibling(cloudUrl, siblingData, siblingShots);
if (args.Length >= 1 && args[0] == "screenshots-side")
    return ScreenshotTour.Run(args.Length >= 2 ? args[1] : "screenshots", side: true);
if (args.Length >= 1 && args[0] == "screenshots")
    return ScreenshotTour.Run(args.Length >= 2 ? args[1] : "screenshots");
if (args.Length >= 1 && args[0] == "startup")
    return StartupBenchmark.Run(args[1..]);
if (args is [MemoryBenchmark.Command, ..])
    return MemoryBenchmark.Run(args[1..]);
if (args is [PacingBenchmark.Command, ..])
    return PacingBenchmark.Run(args[1..]);
if (args.Length >= 1 && args[0] == "--check")
    return QuickCheck();
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

// A quick look without BenchmarkDotNet: mean frame time and bytes per frame, and press-to-game times.
static int QuickCheck()
{
    var frame = new GameFrameBenchmark();
    frame.Setup();
    // Warm-up, to keep first-use work such as JIT compilation out of the measured frames.
    for (var i = 0; i < 2000; i++)
        frame.Frame();
    const int n = 20_000;
    // Counts this thread's allocations; those of other threads are not in the figure.
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < n; i++)
        frame.Frame();
    watch.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    var (cards, commands, flip) = frame.Describe();
    Console.WriteLine($"GameScene frame: {watch.Elapsed.TotalMicroseconds / n:0.0} us, {bytes / (double)n:0} bytes per frame, {cards} cards, {commands} draw commands, flip scale {flip:0.00}");
    frame.Cleanup();

    var play = new PlayToGameBenchmark();
    play.Setup();
    var times = new List<double>();
    for (var i = 0; i < 12; i++)
    {
        play.BackOnTheMenu();
        var t = Stopwatch.StartNew();
        play.PressPlayToFirstGameFrame();
        times.Add(t.Elapsed.TotalMilliseconds);
    }
    play.Cleanup();
    // Leaves out the first two of the 12 starts; of the ten left, warm[5] is the sixth smallest.
    var warm = times.Skip(2).Order().ToList();
    Console.WriteLine($"Press play to first GameScene frame: first {times[0]:0.0} ms, then median {warm[warm.Count / 2]:0.0} ms, max {warm[^1]:0.0} ms");
    return 0;
}
