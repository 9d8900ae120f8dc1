using PairMint.Testing;

namespace PairMint.Cloud.Tests.Support;

/// <summary>
/// A database of its own on the throwaway cluster named by PAIRMINT_TEST_PG (scripts/pg-temp.sh), created
/// with a random name and dropped afterwards. Without that variable, PostgreSQL tests fail under CI
/// (CI=true) and are skipped elsewhere.
/// </summary>
public sealed class PostgresTestDatabase : IAsyncLifetime
{
    public const string Variable = "PAIRMINT_TEST_PG";

    private ScratchDatabase? database;

    public string? ConnectionString { get; private set; }

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cluster's connection string, or null when none is configured.</summary>
    public static string? Cluster => Environment.GetEnvironmentVariable(Variable) is { } cluster && !string.IsNullOrWhiteSpace(cluster) ? cluster : null;

    /// <summary>The connection string; skips or fails the calling test when no cluster is configured.</summary>
    public string Require() => ConnectionString ?? Missing();

    /// <summary>The cluster's connection string; skips or fails the calling test when none is configured.</summary>
    public static string RequireCluster() => Cluster ?? Missing();

    private static string Missing()
    {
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
        if (Cluster is not { } cluster)
        {
            return;
        }
        database = await ScratchDatabase.CreateAsync(cluster, "pairmint_test");
        ConnectionString = database.Connection();
    }

    public async Task DisposeAsync()
    {
        if (database is not null)
        {
            await database.DisposeAsync();
        }
    }
}
