using System.Diagnostics;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Support;

/// <summary>
/// A child process that writes documents into a SQLite file as fast as it can and prints "ack N" after each
/// write is acknowledged. The parent kills it without warning and checks that every acknowledged write is there.
/// </summary>
public static class SqliteWriterProcess
{
    public const string Collection = "durability";

    public static async Task RunAsync(string databasePath)
    {
        await using var storage = SqliteDocumentStorage.Open(databasePath);
        var output = Console.Out;
        for (long n = 1; ; n++)
        {
            await storage.SetAsync(DocumentPath.Parse($"{Collection}/d{n}"), new Dictionary<string, object?> { ["n"] = n, ["pad"] = new string('x', 200) });
            await output.WriteLineAsync($"ack {n}");
            await output.FlushAsync();
        }
    }

    /// <summary>Starts the child on this test assembly with the same runtime.</summary>
    public static Process Start(string databasePath)
    {
        string assembly = typeof(SqliteWriterProcess).Assembly.Location;
        var info = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add("sqlite-writer");
        info.ArgumentList.Add(databasePath);
        return Process.Start(info) ?? throw new InvalidOperationException("Could not start the writer process.");
    }
}
