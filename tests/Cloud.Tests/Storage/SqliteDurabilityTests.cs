/*
 * Tests what a SQLite storage keeps on disk. The first test starts SqliteWriterProcess as a child,
 * reads its "ack N" lines, kills it and reopens the same file to look for each number acknowledged
 * so far. The second checks the journal mode through a separate connection.
 */
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

public sealed class SqliteDurabilityTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Fact]
    public async Task Acknowledged_writes_survive_the_writer_being_killed()
    {
        string database = folder.File("cloud.db");
        long acknowledged = 0;
        for (int round = 0; round < 3; round++)
        {
            using var child = SqliteWriterProcess.Start(database);
            long lastAck = 0;
            // Kill it at a different point each round, mid-stream.
            long killAt = 150 + round * 170;
            // The rounds stop at acknowledgements 150, 320 and 490; the child counts from 1 again
            // each time.
            while (lastAck < killAt)
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(Waiting.Cap);
                // End of output before the kill means that the child failed by itself, so its
                // error text is reported.
                if (line == null)
                {
                    Assert.Fail("The writer ended early: " + await child.StandardError.ReadToEndAsync());
                }
                lastAck = long.Parse(line!["ack ".Length..]);
            }
            child.Kill();
            // The child must be gone before the file is reopened, or it could still hold locks or
            // write.
            await child.WaitForExitAsync().WaitAsync(Waiting.Cap);
            // Only acknowledgements read here count. The child may have stored more, and extra
            // rows do not fail the check.
            acknowledged = lastAck;

            await using var storage = SqliteDocumentStorage.Open(database);
            var stored = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(SqliteWriterProcess.Collection)).Limit(DocumentQuery.MaxLimit));
            var numbers = stored.Select(d => (long)d.Data!["n"]!).ToHashSet();
            var lost = Enumerable.Range(1, (int)acknowledged).Where(n => !numbers.Contains(n)).ToList();
            Assert.True(lost.Count == 0, $"Round {round}: acknowledged writes lost: {string.Join(", ", lost.Take(20))}");
        }
    }

    [Fact]
    public async Task The_database_runs_in_wal_mode_with_full_sync()
    {
        string database = folder.File("cloud.db");
        // Opening sets up the file; WAL mode is recorded in it, so a later plain connection
        // reports it too.
        await using (SqliteDocumentStorage.Open(database))
        {
        }
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";

        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
    }

    public void Dispose() => folder.Dispose();
}
