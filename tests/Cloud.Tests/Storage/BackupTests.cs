/*
 * Tests that a backup taken while writers keep committing can be restored without losing a write
 * acknowledged before it began. The abstract fixture runs the load, calls BackUpAsync in the
 * middle of it and RestoreAsync once the live store is closed; the SQLite and Postgres fixtures
 * supply those steps. xUnit builds a fixture once per test class, so the tests of a restored
 * class, the inherited storage contract among them, share one restored database and each opens it
 * anew. The command tests do the same from outside, running the backup command against a server
 * that takes writes over HTTP, and check two refusals.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>
/// A backup taken while writers commit, then restored: the restored store passes the storage contract and holds
/// every write acknowledged before the backup began.
/// </summary>
public abstract class BackupUnderLoad : IAsyncLifetime
{
    private const int Writers = 4;

    /// <summary>The documents whose commits were acknowledged before the backup began.</summary>
    public IReadOnlyList<DocumentPath> AcknowledgedBefore { get; private set; } = [];

    /// <summary>
    /// The final count less the length of AcknowledgedBefore, so it takes in writes acknowledged
    /// while the backup ran as well as those after it returned.
    /// </summary>
    public int AcknowledgedAfter { get; private set; }

    /// <summary>
    /// When false, InitializeAsync returns at once: no load, no backup, no restore, and
    /// AcknowledgedBefore stays empty.
    /// </summary>
    protected abstract bool Available { get; }

    protected abstract Task<IDocumentStorage> OpenLiveAsync();

    protected abstract Task BackUpAsync();

    protected abstract Task RestoreAsync();

    public abstract Task<IDocumentStorage> OpenRestoredAsync(TimeProvider? clock = null);

    public virtual async Task InitializeAsync()
    {
        if (!Available)
        {
            return;
        }
        // Four writer tasks enqueue here while the test's own flow reads the count, so the
        // collection has to stand concurrent use.
        var acknowledged = new ConcurrentQueue<DocumentPath>();
        using var stop = new CancellationTokenSource();
        await using (var live = await OpenLiveAsync())
        {
            // Writer and round number together make each path unique, e.g. load/w2n17, so no write
            // replaces another and a lost one shows up as a missing document.
            var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                for (int n = 1; !stop.IsCancellationRequested; n++)
                {
                    var path = DocumentPath.Parse($"load/w{w}n{n}");
                    await live.CommitAsync([DocumentWrite.Set(path, new Dictionary<string, object?> { ["n"] = (long)n })]);
                    // Enqueued only after CommitAsync has returned; a path queued earlier could
                    // name a write the store never confirmed, and the check would then demand too
                    // much.
                    acknowledged.Enqueue(path);
                }
            })).ToList();
            await Waiting.UntilAsync(() => acknowledged.Count >= 400, "writes acknowledged before the backup");
            // Copied before BackUpAsync starts. Taken later, the list could hold writes that were
            // acknowledged during the backup, which it need not contain.
            AcknowledgedBefore = [.. acknowledged];
            await BackUpAsync();
            // Counted once the backup has returned, so the 100 further writes awaited next show
            // that the live store still takes commits afterwards.
            int atBackup = acknowledged.Count;
            await Waiting.UntilAsync(() => acknowledged.Count >= atBackup + 100, "writes acknowledged after the backup");
            stop.Cancel();
            // The writers have to finish before the block ends and disposes the live store under
            // them; awaiting them also brings up an exception thrown by a commit.
            await Task.WhenAll(writers);
            AcknowledgedAfter = acknowledged.Count - AcknowledgedBefore.Count;
        }
        // Runs after the live store is disposed, so the restored store rests on the backup alone.
        await RestoreAsync();
    }

    public abstract Task DisposeAsync();

    /// <summary>Every write acknowledged before the backup began is in the restored store.</summary>
    public async Task CheckAcknowledgedAsync()
    {
        await using var restored = await OpenRestoredAsync();
        // Missing paths are gathered rather than failing at the first, so the message can give the
        // extent of the loss and up to five examples.
        var missing = new List<DocumentPath>();
        foreach (var path in AcknowledgedBefore)
        {
            if (!(await restored.GetAsync(path)).Exists)
            {
                missing.Add(path);
            }
        }
        Assert.True(missing.Count == 0, $"{missing.Count} of {AcknowledgedBefore.Count} writes acknowledged before the backup are missing, e.g. {string.Join(", ", missing.Take(5))}");
        // Guards the meaning of the test: had the writers stalled at the backup, it would not have
        // been taken under load.
        Assert.True(AcknowledgedAfter >= 100, "the load went on after the backup");
    }
}

public sealed class SqliteBackupUnderLoad : BackupUnderLoad
{
    private readonly TempFolder folder = new();

    private string Live => folder.File("live.db");

    private string Backup => folder.File("backup.db");

    private string Restored => folder.File("restored.db");

    protected override bool Available => true;

    protected override Task<IDocumentStorage> OpenLiveAsync() => Task.FromResult<IDocumentStorage>(SqliteDocumentStorage.Open(Live));

    protected override Task BackUpAsync() => StorageBackup.TakeAsync("sqlite:" + Live, Backup);

    // The backup file put in place of a database file (the server stopped).
    protected override Task RestoreAsync()
    {
        File.Copy(Backup, Restored);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Opens the same restored file at each call; the contract tests pass their own clock here,
    /// while CheckAcknowledgedAsync leaves it null.
    /// </summary>
    public override Task<IDocumentStorage> OpenRestoredAsync(TimeProvider? clock = null) =>
        Task.FromResult<IDocumentStorage>(SqliteDocumentStorage.Open(Restored, clock));

    public override Task DisposeAsync()
    {
        folder.Dispose();
        return Task.CompletedTask;
    }
}

public sealed class PostgresBackupUnderLoad : BackupUnderLoad
{
    private readonly PostgresTestDatabase live = new();
    private readonly PostgresTestDatabase restored = new();
    private readonly TempFolder folder = new();

    public PostgresTestDatabase Restored => restored;

    /// <summary>
    /// Reads the live database's connection string, so it gives a useful answer only after
    /// live.InitializeAsync has run.
    /// </summary>
    protected override bool Available => live.ConnectionString != null;

    public override async Task InitializeAsync()
    {
        await live.InitializeAsync();
        await restored.InitializeAsync();
        // Comes last because the base method reads Available straight away and then needs both
        // databases: live for the load, restored for RestoreAsync.
        await base.InitializeAsync();
    }

    protected override async Task<IDocumentStorage> OpenLiveAsync() => await PostgresDocumentStorage.OpenAsync(live.ConnectionString!);

    protected override Task BackUpAsync() => StorageBackup.TakeAsync("postgres:" + live.ConnectionString, folder.File("backup.dump"));

    protected override Task RestoreAsync() => PgRestore.IntoAsync(folder.File("backup.dump"), restored.ConnectionString!);

    public override async Task<IDocumentStorage> OpenRestoredAsync(TimeProvider? clock = null) =>
        await PostgresDocumentStorage.OpenAsync(restored.ConnectionString!, clock);

    public override async Task DisposeAsync()
    {
        await live.DisposeAsync();
        await restored.DisposeAsync();
        folder.Dispose();
    }
}

public sealed class RestoredSqliteBackupTests(SqliteBackupUnderLoad backup) : DocumentStorageContract, IClassFixture<SqliteBackupUnderLoad>
{
    /// <summary>
    /// Each contract test opens the one restored database again; they keep apart because the
    /// contract puts each test's documents under its own random id.
    /// </summary>
    protected override Task<IDocumentStorage> OpenAsync(TimeProvider clock) => backup.OpenRestoredAsync(clock);

    [Fact]
    public Task Every_write_acknowledged_before_the_backup_began_is_restored() => backup.CheckAcknowledgedAsync();
}

public sealed class RestoredPostgresBackupTests(PostgresBackupUnderLoad backup) : DocumentStorageContract, IClassFixture<PostgresBackupUnderLoad>
{
    /// <summary>
    /// Without a connection string there is nothing to open, so the contract gets the Unavailable
    /// storage in place of a call that would pass null on.
    /// </summary>
    protected override async Task<IDocumentStorage> OpenAsync(TimeProvider clock) =>
        backup.Restored.ConnectionString == null ? new PostgresDocumentStorageTests.Unavailable(backup.Restored) : await backup.OpenRestoredAsync(clock);

    [SkippableFact]
    public Task Every_write_acknowledged_before_the_backup_began_is_restored()
    {
        // Stands before the check because CheckAcknowledgedAsync opens the restored store and
        // takes its connection string to be present.
        backup.Restored.Require();
        return backup.CheckAcknowledgedAsync();
    }
}

/// <summary>`pairmint-cloud backup` against a running `serve`, and what it refuses.</summary>
public sealed class BackupCommandTests
{
    private const string Key = "backup-operator-key-0123456789abcdefgh";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_backup_command_copies_a_serving_store_with_every_write_acknowledged_before_it(string engine)
    {
        // Null for SQLite; await using accepts a null resource and then disposes nothing. Below, a
        // null database is also what selects the SQLite storage string.
        await using var database = engine == "postgres" ? await PostgresScratch.CreateAsync() : null;
        using var folder = new TempFolder();
        string storage = database == null ? "sqlite:" + folder.File("cloud.db") : "postgres:" + database.ConnectionString;
        using var server = await ServerProcess.StartAsync(folder.Path, storage, Key);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        http.DefaultRequestHeaders.Add("X-Operator-Key", Key);
        var acknowledged = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (int n = 1; !stop.IsCancellationRequested; n++)
            {
                string path = $"games/w{w}n{n}";
                using var response = await http.PostAsync("v1/write", new StringContent(
                    $$"""{"writes":[{"op":"set","path":"{{path}}","data":{"n":{{n}}} }]}""", Encoding.UTF8, "application/json"));
                // A refused write throws inside the writer's task, which ends that writer; the
                // failure surfaces at Task.WhenAll.
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                acknowledged.Enqueue(path);
            }
        })).ToList();
        await Waiting.UntilAsync(() => acknowledged.Count >= 200, "writes acknowledged before the backup");
        // Copied before the command starts, since only these writes are certain to be due in the
        // backup.
        var before = acknowledged.ToList();
        string file = folder.File(engine == "postgres" ? "backup.dump" : "backup.db");

        // The server keeps running and the writers keep posting while the command works on the
        // same storage.
        var (exit, output, error) = await CloudCommand.RunAsync(folder.Path, ["backup", "--storage", storage, "--to", file],
            environment: PgRestore.BinEnvironment());
        int atBackup = acknowledged.Count;
        await Waiting.UntilAsync(() => acknowledged.Count >= atBackup + 50, "writes acknowledged while and after the backup was taken");
        stop.Cancel();
        await Task.WhenAll(writers);

        // Checked after the writers have stopped, so a failed command is reported with its own
        // error text and no writer is left running.
        Assert.True(exit == 0, error);
        Assert.Contains("Backed up to", output);
        await using var restoredDatabase = engine == "postgres" ? await PostgresScratch.CreateAsync() : null;
        if (restoredDatabase != null)
        {
            await PgRestore.IntoAsync(file, restoredDatabase.ConnectionString);
        }
        // The SQLite backup is itself a database file and is opened where it lies; the Postgres
        // dump was first loaded into a second, separate database.
        await using IDocumentStorage restored = restoredDatabase == null
            ? SqliteDocumentStorage.Open(file)
            : await PostgresDocumentStorage.OpenAsync(restoredDatabase.ConnectionString);
        foreach (string path in before)
        {
            Assert.True((await restored.GetAsync(DocumentPath.Parse(path))).Exists, $"{path}, acknowledged before the backup, is in it");
        }
    }

    [Fact]
    public async Task The_backup_command_refuses_to_overwrite_a_file_and_names_a_missing_database()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("taken.db"), "an earlier backup");

        // Here the source is missing and the target is taken, and the error expected is the one
        // about the target, so that check has to win over the one for the source.
        var overwrite = await CloudCommand.RunAsync(folder.Path, ["backup", "--storage", "sqlite:" + folder.File("nothing.db"), "--to", folder.File("taken.db")]);
        var missing = await CloudCommand.RunAsync(folder.Path, ["backup", "--storage", "sqlite:" + folder.File("nothing.db"), "--to", folder.File("new.db")]);

        Assert.Equal(1, overwrite.Exit);
        Assert.Contains("exists already", overwrite.Error);
        Assert.Equal("an earlier backup", File.ReadAllText(folder.File("taken.db")));
        Assert.Equal(1, missing.Exit);
        Assert.Contains("There is no SQLite database at", missing.Error);
        Assert.False(File.Exists(folder.File("new.db")));
        // The missing source must not come into being either: opening a SQLite database can create
        // an empty file, which would turn a mistyped name into an empty backup.
        Assert.False(File.Exists(folder.File("nothing.db")));
    }
}

/// <summary>pg_restore of a backup into an empty database, as an operator restores one.</summary>
internal static class PgRestore
{
    public static async Task IntoAsync(string file, string connectionString)
    {
        var settings = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo("pg_restore")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With --exit-on-error pg_restore stops at the first failed statement, so a partial
        // restore cannot pass as a good one; --no-owner leaves out the ownership commands, so the
        // roles of the source need not exist in the target. ArgumentList quotes each argument by
        // itself.
        foreach (string arg in new[] { "--no-owner", "--exit-on-error", "--dbname", settings.Database!, file })
        {
            start.ArgumentList.Add(arg);
        }
        // Host, port and user go in through the environment variables that libpq reads; only the
        // database name is an argument.
        start.Environment["PGHOST"] = settings.Host;
        start.Environment["PGPORT"] = settings.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["PGUSER"] = settings.Username;
        using var process = Process.Start(start)!;
        // Read to its end before the wait, so that a full error pipe does not block pg_restore and
        // the assertion has the whole message.
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, "pg_restore failed: " + error);
    }

    /// <summary>The PATH with the cluster's own client first, so that pg_dump matches its server.</summary>
    public static IReadOnlyDictionary<string, string>? BinEnvironment() =>
        Environment.GetEnvironmentVariable("PG_TEMP_BIN") is { Length: > 0 } bin
            ? new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") }
            : null;
}
