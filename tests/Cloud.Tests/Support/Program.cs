namespace PairMint.Cloud.Tests.Support;

/// <summary>Entry point for child processes that tests start from this assembly ("dotnet PairMint.Cloud.Tests.dll mode …").</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["sqlite-writer", var databasePath, ..])
        {
            await SqliteWriterProcess.RunAsync(databasePath).ConfigureAwait(false);
            return 0;
        }
        await Console.Error.WriteLineAsync("usage: sqlite-writer <database path>").ConfigureAwait(false);
        return 2;
    }
}
