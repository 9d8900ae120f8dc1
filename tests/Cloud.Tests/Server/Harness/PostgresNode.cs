using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>
/// One throwaway PostgreSQL server of its own (initdb or pg_basebackup into a temporary folder, listening on
/// 127.0.0.1), for tests of replication and failover. The binaries are the ones scripts/pg-temp.sh uses; run as
/// root (as CI does), every command runs as the postgres user, which PostgreSQL requires.
/// </summary>
public sealed class PostgresNode : IAsyncDisposable
{
    private static readonly string? Bin = FindBin();

    private PostgresNode(string folder, int port)
    {
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    public int Port { get; }

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>A connection to this server alone.</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=pairmint;Database=postgres;Pooling=false;Timeout=5";

    /// <summary>Skips the test (or fails it under CI) where the PostgreSQL binaries are not installed.</summary>
    public static void Require()
    {
        if (Bin == null)
        {
            const string message = "The PostgreSQL server binaries (initdb, pg_ctl, pg_basebackup) are not installed.";
            if (Support.PostgresTestDatabase.UnderCi)
            {
                Assert.Fail(message);
            }
            Skip.If(true, message);
        }
    }

    /// <summary>A new primary that waits, at each commit, for a standby to have its WAL (synchronous_standby_names '*').</summary>
    public static async Task<PostgresNode> StartPrimaryAsync()
    {
        var node = new PostgresNode(NewFolder(), FreePort());
        await node.RunAsync("initdb", "-D", node.DataFolder, "-U", "pairmint", "--auth=trust", "-E", "UTF8", "--no-sync");
        await File.AppendAllTextAsync(Path.Combine(node.DataFolder, "postgresql.conf"), """

            wal_level = replica
            max_wal_senders = 10
            hot_standby = on
            synchronous_standby_names = '*'
            synchronous_commit = on
            max_connections = 200
            shared_buffers = 32MB
            wal_sender_timeout = 5s
            wal_receiver_timeout = 5s

            """);
        await node.StartAsync();
        return node;
    }

    /// <summary>A streaming standby of <paramref name="primary"/>, copied from it with pg_basebackup, on
    /// <paramref name="port"/> (a free one when null).</summary>
    public static async Task<PostgresNode> StartStandbyAsync(PostgresNode primary, int? port = null)
    {
        var node = new PostgresNode(NewFolder(), port ?? FreePort());
        await node.RunAsync("pg_basebackup", "-h", "127.0.0.1", "-p", primary.Port.ToString(CultureInfo.InvariantCulture), "-U", "pairmint",
            "-D", node.DataFolder, "-R", "-X", "stream", "-c", "fast", "--no-sync");
        await node.StartAsync();
        return node;
    }

    /// <summary>SIGKILL to the postmaster and every process of it at once (backends, WAL sender, writer): the server
    /// is gone as in a crash of its machine, and no backend finishes a commit it had in hand.</summary>
    public void Kill()
    {
        int pid = int.Parse(File.ReadLines(Path.Combine(DataFolder, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        var children = Process.GetProcesses().Where(p => ParentOf(p.Id) == pid).ToList();
        using var postmaster = Process.GetProcessById(pid);
        postmaster.Kill();
        foreach (var child in children)
        {
            try
            {
                child.Kill();
            }
            catch (InvalidOperationException)
            {
                // Ended already.
            }
            child.Dispose();
        }
        postmaster.WaitForExit();
    }

    private static int ParentOf(int pid)
    {
        try
        {
            // /proc/PID/stat: "pid (name) state ppid ..."; the name may hold spaces, so read after its closing parenthesis.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>Makes this standby a primary (pg_ctl promote, waiting until it takes writes).</summary>
    public Task PromoteAsync() => RunAsync("pg_ctl", "-D", DataFolder, "-w", "-t", "60", "promote");

    /// <summary>Whether commits wait for a standby ('*') or not ('').</summary>
    public async Task SetSynchronousStandbysAsync(string names)
    {
        await ExecuteAsync($"ALTER SYSTEM SET synchronous_standby_names = '{names}'");
        await ExecuteAsync("SELECT pg_reload_conf()");
    }

    /// <summary>Waits until a standby streams from this primary synchronously and has flushed what was written so far.</summary>
    public async Task WaitForSynchronousStandbyAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        string target = (string)(await ScalarAsync("SELECT pg_current_wal_lsn()::text"))!;
        while ((bool)(await ScalarAsync(
                   $"SELECT EXISTS (SELECT 1 FROM pg_stat_replication WHERE sync_state = 'sync' AND flush_lsn >= '{target}'::pg_lsn)"))! is false)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("No synchronous standby caught up with the primary within a minute.");
            }
            await Task.Delay(50);
        }
    }

    public async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            try
            {
                await RunAsync("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // Killed already.
            }
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Task StartAsync() => RunAsync("pg_ctl", "-D", DataFolder, "-l", Path.Combine(Folder, "log"), "-w", "-t", "60",
        "-o", $"-h 127.0.0.1 -p {Port} -k {Folder}", "start");

    private async Task RunAsync(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(AsRoot ? "runuser" : Path.Combine(Bin!, tool))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (AsRoot)
        {
            foreach (string arg in new[] { "-u", "postgres", "--", Path.Combine(Bin!, tool) })
            {
                start.ArgumentList.Add(arg);
            }
        }
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}):\n{await output}\n{await error}");
        }
    }

    private static bool AsRoot => Environment.UserName == "root";

    private static string NewFolder()
    {
        string folder = Directory.CreateTempSubdirectory("pairmint-pgnode-").FullName;
        if (AsRoot)
        {
            using var chown = Process.Start("chown", ["postgres", folder])!;
            chown.WaitForExit();
            if (chown.ExitCode != 0)
            {
                throw new InvalidOperationException("The postgres user is missing: run `source scripts/pg-temp.sh; pg_temp_start` once, which makes it.");
            }
        }
        return folder;
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBin()
    {
        if (Environment.GetEnvironmentVariable("PG_TEMP_BIN") is { Length: > 0 } bin && File.Exists(Path.Combine(bin, "initdb")))
        {
            return bin;
        }
        return Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).OrderDescending()
                .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_basebackup")))
            : null;
    }
}
