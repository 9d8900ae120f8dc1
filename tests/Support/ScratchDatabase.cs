using Npgsql;

namespace PairMint.Testing;

/// <summary>
/// A database of its own on a PostgreSQL cluster, made under a fresh name and dropped (its pools cleared first)
/// at the end.
/// </summary>
public sealed class ScratchDatabase : IAsyncDisposable
{
    private ScratchDatabase(string cluster, string name)
    {
        Cluster = cluster;
        Name = name;
    }

    /// <summary>The connection string of the cluster the database was made on.</summary>
    public string Cluster { get; }

    public string Name { get; }

    /// <summary>Creates a database named <paramref name="prefix"/> and a fresh id on the cluster <paramref name="cluster"/> connects to.</summary>
    public static async Task<ScratchDatabase> CreateAsync(string cluster, string prefix)
    {
        // The name is made here from the caller's fixed prefix and a fresh id, never taken from input.
        string name = prefix + "_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(cluster, $"CREATE DATABASE {name}");
        return new ScratchDatabase(cluster, name);
    }

    /// <summary>The connection string of the database, with a pool of at most <paramref name="maxPoolSize"/> connections.</summary>
    public string Connection(int maxPoolSize = 100) =>
        new NpgsqlConnectionStringBuilder(Cluster) { Database = Name, MaxPoolSize = maxPoolSize }.ToString();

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
        await ExecuteAsync(Cluster, $"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
    }
}
