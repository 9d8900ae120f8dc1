using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace PairMint.Cloud.Storage;

/// <summary>The tables and functions of the PostgreSQL storage (versioned scripts in Migrations/postgres), brought
/// up to date when a server opens it.</summary>
internal static class PostgresSchema
{
    /// <summary>Gives the documents table the generated column that the query indexes read, (re)made when the
    /// set of indexed collections has changed, and the indexes.</summary>
    private static async Task EnsureQueryIndexesAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await using var read = new NpgsqlCommand("SELECT definition FROM pairmint_schema WHERE name = 'query_fields'", connection, transaction);
        if (await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string != QueryIndexes.PostgresFieldsExpression)
        {
            var sql = new StringBuilder();
            sql.Append("DROP INDEX IF EXISTS ").Append(string.Join(", ", QueryIndexes.All.Select(i => "documents_q_" + i.Name))).Append(';');
            sql.Append("ALTER TABLE documents DROP COLUMN IF EXISTS fields;");
            sql.Append("ALTER TABLE documents ADD COLUMN fields jsonb GENERATED ALWAYS AS (").Append(QueryIndexes.PostgresFieldsExpression).Append(") STORED;");
            await using var change = new NpgsqlCommand(sql.ToString(), connection, transaction);
            await change.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await using var remember = new NpgsqlCommand(
                "INSERT INTO pairmint_schema (name, definition) VALUES ('query_fields', $1) ON CONFLICT (name) DO UPDATE SET definition = excluded.definition",
                connection, transaction)
            {
                Parameters = { new() { Value = QueryIndexes.PostgresFieldsExpression } },
            };
            await remember.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await using var indexes = new NpgsqlCommand(QueryIndexes.PostgresIndexes, connection, transaction);
        await indexes.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The advisory lock under which servers change the schema one at a time (servers of releases before
    /// the versioned schema took the same one for their start-up statements).</summary>
    private const long SchemaLock = 7419030177;

    public static IReadOnlyList<SchemaMigration> All { get; } = SchemaMigrations.For("postgres");

    public static int Latest => All[^1].Version;

    /// <summary>
    /// Brings the database to the latest schema version this server knows: under the advisory lock (servers that
    /// start together wait for each other, and the later ones find the work done), each script not yet applied
    /// runs in its own transaction, which records its version in pairmint_schema_versions. A database at a version
    /// above the latest known is refused. Then the query indexes (made from the code's list of them) are checked.
    /// </summary>
    public static async Task ApplyAsync(NpgsqlDataSource dataSource, ILogger logger, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, null, $"SELECT pg_advisory_lock({SchemaLock})", cancellationToken).ConfigureAwait(false);
        try
        {
            await ExecuteAsync(connection, null, """
                CREATE TABLE IF NOT EXISTS pairmint_schema_versions (
                    version integer PRIMARY KEY,
                    name text NOT NULL,
                    applied_at timestamptz NOT NULL DEFAULT now()
                )
                """, cancellationToken).ConfigureAwait(false);
            int current = await VersionAsync(connection, cancellationToken).ConfigureAwait(false);
            if (current > Latest)
            {
                throw SchemaMigrations.TooNew("PostgreSQL", current, Latest);
            }
            foreach (var migration in All.Where(m => m.Version > current))
            {
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, migration.Sql, cancellationToken).ConfigureAwait(false);
                await using (var record = new NpgsqlCommand("INSERT INTO pairmint_schema_versions (version, name) VALUES ($1, $2)", connection, transaction)
                {
                    Parameters = { new() { Value = migration.Version }, new() { Value = migration.Name } },
                })
                {
                    await record.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                logger.LogInformation("Schema version {Version} ({Name}) applied", migration.Version, migration.Name);
            }
            await using (var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false))
            {
                await EnsureQueryIndexesAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            if (connection.State == System.Data.ConnectionState.Open)
            {
                await ExecuteAsync(connection, null, $"SELECT pg_advisory_unlock({SchemaLock})", CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The latest version recorded in the database (0 when none is).</summary>
    public static async Task<int> VersionAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var read = new NpgsqlCommand("SELECT COALESCE(max(version), 0) FROM pairmint_schema_versions", connection);
        return (int)(await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
