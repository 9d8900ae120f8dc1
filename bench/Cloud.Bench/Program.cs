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
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
