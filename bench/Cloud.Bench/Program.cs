if (args is ["storage", .. var storageArgs])
{
    return await PairMint.Bench.Cloud.Storage.StorageWriteRate.RunAsync(storageArgs);
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
