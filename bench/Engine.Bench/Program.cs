/*
 * Runs a quick timing and allocation loop when the first argument is --check; otherwise passes the
 * arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using PairMint.Bench.Engine;

if (args.Length > 0 && args[0] == "--check")
{
    // Quick look without BenchmarkDotNet: widgets on screen and bytes allocated per frame.
    var b = new FrameBenchmark();
    b.Setup();
    // These unmeasured frames keep first-call compilation out of the figures below.
    for (var i = 0; i < 1000; i++)
        b.Frame();
    // Counts this thread's allocations only.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    const int frames = 10_000;
    for (var i = 0; i < frames; i++)
        b.Frame();
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"widgets: {b.TotalWidgets} in the scene, {b.WidgetCount} drawn; {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame; {(double)bytes / frames:0.##} bytes/frame");
    b.Cleanup();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
