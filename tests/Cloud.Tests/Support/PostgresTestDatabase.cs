using Npgsql;

namespace PairMint.Cloud.Tests.Support;

/// <summary>
/// A database of its own on the throwaway cluster named by PAIRMINT_TEST_PG (scripts/pg-temp.sh), created
/// with a random name and dropped afterwards. Without that variable, PostgreSQL tests fail under CI
/// (CI=true) and are skipped elsewhere.
/// </summary>
public sealed class PostgresTestDatabase : IAsyncLifetime
{
    public const string Variable = "PAIRMINT_TEST_PG";

    private string? adminConnectionString;
    private string? name;

    public string? ConnectionString { get; private set; }

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection string; skips or fails the calling test when no cluster is configured.</summary>
    public string Require()
    {
        if (ConnectionString != null)
        {
            return ConnectionString;
        }
        string message = $"{Variable} is not set: PostgreSQL tests need the throwaway cluster (run scripts/test.sh, or " +
            "`source scripts/pg-temp.sh; pg_temp_start` before dotnet test).";
        if (UnderCi)
        {
            Assert.Fail(message);
        }
        Skip.If(true, message);
        return "";
    }

    public async Task InitializeAsync()
    {
        adminConnectionString = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(adminConnectionString))
        {
            return;
        }
        name = "pairmint_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(adminConnectionString))
        {
            await connection.OpenAsync();
            // The name is generated here (letters and digits), never taken from input.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(adminConnectionString) { Database = name }.ToString();
    }

    public async Task DisposeAsync()
    {
        if (name == null)
        {
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
