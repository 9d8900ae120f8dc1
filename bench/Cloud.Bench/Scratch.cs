using Npgsql;

namespace PairMint.Bench.Cloud;

/// <summary>A database of one bench run's own on a PostgreSQL cluster, dropped (its pools cleared first) at the end.</summary>
internal sealed class ScratchDatabase : IAsyncDisposable
{
    private readonly string cluster;

    private ScratchDatabase(string cluster, string name)
    {
        this.cluster = cluster;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Creates a database named <paramref name="prefix"/> and a fresh id on the cluster <paramref name="cluster"/> connects to.</summary>
    public static async Task<ScratchDatabase> CreateAsync(string cluster, string prefix)
    {
        string name = prefix + "_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(cluster, $"CREATE DATABASE {name}");
        return new ScratchDatabase(cluster, name);
    }

    /// <summary>The connection string of the database, with a pool of at most <paramref name="maxPoolSize"/> connections.</summary>
    public string Connection(int maxPoolSize = 100) =>
        new NpgsqlConnectionStringBuilder(cluster) { Database = Name, MaxPoolSize = maxPoolSize }.ToString();

    /// <summary>Runs one statement on its own connection.</summary>
    public static async Task ExecuteAsync(string connection, string sql)
    {
        await using var conn = new NpgsqlConnection(connection);
        await conn.OpenAsync();
        await using var command = new NpgsqlCommand(sql, conn);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync(cluster, $"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
    }
}

/// <summary>A temporary folder of one bench run, removed with all it holds at the end (left where a file in it is still held).</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
