using PairMint.Cloud.Tests.Support;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>
/// A database of its own on the cluster named by PAIRMINT_TEST_PG (scripts/pg-temp.sh), dropped afterwards.
/// Without the variable the test fails under CI (CI=true) and is skipped elsewhere.
/// </summary>
public sealed class PostgresScratch : IAsyncDisposable
{
    private readonly ScratchDatabase database;

    private PostgresScratch(ScratchDatabase database)
    {
        this.database = database;
        ConnectionString = database.Connection();
    }

    public string ConnectionString { get; }

    /// <summary>Ends every session of the database and refuses new ones: the store is gone for its users.</summary>
    public async Task CutOffAsync()
    {
        await ScratchDatabase.ExecuteAsync(database.Cluster, $"ALTER DATABASE {database.Name} WITH ALLOW_CONNECTIONS false");
        await ScratchDatabase.ExecuteAsync(
            database.Cluster, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database.Name}'");
    }

    /// <summary>Lets the database's users connect again after <see cref="CutOffAsync"/>.</summary>
    public async Task RestoreAsync()
    {
        await ScratchDatabase.ExecuteAsync(database.Cluster, $"ALTER DATABASE {database.Name} WITH ALLOW_CONNECTIONS true");
    }

    public static async Task<PostgresScratch> CreateAsync() =>
        new(await ScratchDatabase.CreateAsync(PostgresTestDatabase.RequireCluster(), "pairmint_cloud"));

    public ValueTask DisposeAsync() => database.DisposeAsync();
}
