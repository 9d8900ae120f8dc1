using PairMint.Bench.Cloud;
using PairMint.Bench.Cloud.Storage;

// The benches run by name, each with its own options; any other command line goes to BenchmarkDotNet.
var commands = new Dictionary<string, Func<string[], Task<int>>>
{
    ["storage"] = StorageWriteRate.RunAsync,
    [CloudLoad.Command] = CloudLoad.RunAsync,
    [PostbackLoad.Command] = PostbackLoad.RunAsync,
    [Soak.Command] = Soak.RunAsync,
    [WritePath.MetricsCostCommand] = WritePath.MetricsCostAsync,
    [WritePath.Command] = WritePath.RunAsync,
    [ReviewQueueBench.Command] = ReviewQueueBench.RunAsync,
};
if (args is [var command, .. var rest] && commands.TryGetValue(command, out var run))
{
    return await run(rest);
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
