using Npgsql;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>
/// A database of its own on the cluster named by PAIRMINT_TEST_PG (scripts/pg-temp.sh), dropped afterwards.
/// Without the variable the test fails under CI (CI=true) and is skipped elsewhere.
/// </summary>
public sealed class PostgresScratch : IAsyncDisposable
{
    private readonly string admin;
    private readonly string name;

    private PostgresScratch(string admin, string name, string connectionString)
    {
        this.admin = admin;
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    /// <summary>Ends every session of the database and refuses new ones: the store is gone for its users.</summary>
    public async Task CutOffAsync()
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var block = new NpgsqlCommand($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false", connection);
        await block.ExecuteNonQueryAsync();
        await using var kill = new NpgsqlCommand($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'", connection);
        await kill.ExecuteNonQueryAsync();
    }

    /// <summary>Lets the database's users connect again after <see cref="CutOffAsync"/>.</summary>
    public async Task RestoreAsync()
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var allow = new NpgsqlCommand($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true", connection);
        await allow.ExecuteNonQueryAsync();
    }

    public static async Task<PostgresScratch> CreateAsync()
    {
        string? admin = Environment.GetEnvironmentVariable("PAIRMINT_TEST_PG");
        if (string.IsNullOrWhiteSpace(admin))
        {
            const string message = "PAIRMINT_TEST_PG is not set: run `source scripts/pg-temp.sh; pg_temp_start` first.";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail(message);
            }
            Skip.If(true, message);
        }
        // The name is made here from letters and digits, never taken from input.
        string name = "pairmint_cloud_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new PostgresScratch(admin!, name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
