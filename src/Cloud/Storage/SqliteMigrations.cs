using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace PairMint.Cloud.Storage;

/// <summary>Brings a SQLite database to the latest schema version this server knows, recorded in the file's
/// <c>user_version</c>. Each script runs in its own write transaction (<c>BEGIN IMMEDIATE</c>: no other
/// connection writes meanwhile), which sets the version with it.</summary>
internal static class SqliteMigrations
{
    public static IReadOnlyList<SchemaMigration> All { get; } = SchemaMigrations.For("sqlite");

    public static int Latest => All[^1].Version;

    public static void Apply(SqliteConnection connection, ILogger logger)
    {
        foreach (var migration in All)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            int current = Version(connection, transaction);
            if (current > Latest)
            {
                throw SchemaMigrations.TooNew("SQLite", current, Latest);
            }
            if (current >= migration.Version)
            {
                continue;
            }
            Run(connection, transaction, migration.Sql);
            Run(connection, transaction, $"PRAGMA user_version = {migration.Version};");
            transaction.Commit();
            logger.LogInformation("Schema version {Version} ({Name}) applied", migration.Version, migration.Name);
        }
        // The query indexes follow the code's list of them (QueryIndexes.All), made where missing at every start.
        using (var indexes = connection.BeginTransaction(deferred: false))
        {
            int current = Version(connection, indexes);
            if (current > Latest)
            {
                throw SchemaMigrations.TooNew("SQLite", current, Latest);
            }
            foreach (string index in QueryIndexes.SqliteSchema)
            {
                Run(connection, indexes, index);
            }
            indexes.Commit();
        }
    }

    public static int Version(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Run(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
