if (args is ["storage", .. var storageArgs])
{
    return await PairMint.Bench.Cloud.Storage.StorageWriteRate.RunAsync(storageArgs);
}
if (args is [PairMint.Bench.Cloud.CloudLoad.Command, .. var loadArgs])
{
    return await PairMint.Bench.Cloud.CloudLoad.RunAsync(loadArgs);
}
if (args is [PairMint.Bench.Cloud.PostbackLoad.Command, .. var postbackArgs])
{
    return await PairMint.Bench.Cloud.PostbackLoad.RunAsync(postbackArgs);
}
if (args is [PairMint.Bench.Cloud.Soak.Command, .. var soakArgs])
{
    return await PairMint.Bench.Cloud.Soak.RunAsync(soakArgs);
}
if (args is [PairMint.Bench.Cloud.WritePath.MetricsCostCommand, .. var costArgs])
{
    return await PairMint.Bench.Cloud.WritePath.MetricsCostAsync(costArgs);
}
if (args is [PairMint.Bench.Cloud.WritePath.Command, .. var pathArgs])
{
    return await PairMint.Bench.Cloud.WritePath.RunAsync(pathArgs);
}
if (args is [PairMint.Bench.Cloud.ReviewQueueBench.Command, .. var queueArgs])
{
    return await PairMint.Bench.Cloud.ReviewQueueBench.RunAsync(queueArgs);
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
