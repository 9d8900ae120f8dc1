if (args is ["storage", .. var storageArgs])
{
    return await PairMint.Bench.Cloud.Storage.StorageWriteRate.RunAsync(storageArgs);
}
if (args.Length > 0 && args[0] == PairMint.Bench.Cloud.CloudLoad.Command)
{
    return await PairMint.Bench.Cloud.CloudLoad.RunAsync(args[1..]);
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
