/*
 * Opens PostgreSQL databases and SQLite files in different schema states and checks what the
 * storage does with the version record. PostgreSQL keeps a row per applied version in a table,
 * which AppliedVersionsAsync reads back; SQLite keeps one number in the file's user_version, which
 * SetUserVersion overwrites. The tests first let the storage build a current schema, then remove
 * or raise the record to imitate an older or newer database, and open it again. Two tests start
 * real server processes to see the same behaviour from outside.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>The versioned schema: applied once however many servers start together, taken up from databases made
/// before it was versioned, and refused by a server older than the database.</summary>
public sealed class SchemaMigrationTests
{
    private static readonly DocumentPath Game = DocumentPath.Parse("games/kept");

    [SkippableFact]
    public async Task Servers_opening_an_empty_PostgreSQL_database_at_once_apply_each_version_once()
    {
        await using var database = await PostgresScratch.CreateAsync();

        // Task.Run puts the four openings on pool threads, so they compete for the same empty
        // database instead of starting one after another.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => PostgresDocumentStorage.OpenAsync(database.ConnectionString))));
        try
        {
            // The sequences must match exactly, so a missing version or one recorded twice fails.
            Assert.Equal(Enumerable.Range(1, PostgresSchema.Latest), await AppliedVersionsAsync(database.ConnectionString));
            // Writing through the first store and reading through the last shows that both ended
            // up on the same working schema.
            await stores[0].CommitAsync([DocumentWrite.Set(Game, new Dictionary<string, object?> { ["name"] = "Kept" })]);
            Assert.True((await stores[3].GetAsync(Game)).Exists);
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task Two_serve_processes_started_together_migrate_an_empty_database_once()
    {
        await using var database = await PostgresScratch.CreateAsync();
        using var folder = new TempFolder();

        // The processes get separate folders, s0 and s1, and share only the database, so that is
        // where they must agree on who migrates.
        var servers = await Task.WhenAll(Enumerable.Range(0, 2).Select(i =>
            ServerProcess.StartAsync(Path.Combine(folder.Path, "s" + i), "postgres:" + database.ConnectionString, "schema-operator-key-0123456789abcdef")));
        try
        {
            Assert.Equal(Enumerable.Range(1, PostgresSchema.Latest), await AppliedVersionsAsync(database.ConnectionString));
            // One of them applied the first version; the other found it applied.
            Assert.Single(servers, s => s.Log.Contains("Schema version 1 (documents) applied", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var server in servers)
            {
                server.Dispose();
            }
        }
    }

    [SkippableFact]
    public async Task A_PostgreSQL_database_made_before_the_schema_was_versioned_is_taken_up_with_its_documents()
    {
        await using var database = await PostgresScratch.CreateAsync();
        await using (var before = await PostgresDocumentStorage.OpenAsync(database.ConnectionString))
        {
            await before.CommitAsync([DocumentWrite.Set(Game, new Dictionary<string, object?> { ["name"] = "Kept" })]);
        }
        // What the start-up statements of the releases before left: the same tables, and no record of versions.
        await ExecuteAsync(database.ConnectionString, "DROP TABLE pairmint_schema_versions");

        // The opening now meets tables that already exist with no record beside them; it must fill
        // in the record and keep the rows.
        await using var after = await PostgresDocumentStorage.OpenAsync(database.ConnectionString);

        Assert.Equal(Enumerable.Range(1, PostgresSchema.Latest), await AppliedVersionsAsync(database.ConnectionString));
        Assert.Equal("Kept", (await after.GetAsync(Game)).Data!["name"]);
    }

    [SkippableFact]
    public async Task A_server_refuses_a_PostgreSQL_schema_newer_than_it_knows()
    {
        await using var database = await PostgresScratch.CreateAsync();
        // The body is empty because opening the storage is enough to create the schema; it is
        // closed again before the record is changed.
        await using (await PostgresDocumentStorage.OpenAsync(database.ConnectionString))
        {
        }
        // One version above the latest is the smallest step that makes the database newer than the
        // code.
        await ExecuteAsync(database.ConnectionString, $"INSERT INTO pairmint_schema_versions (version, name) VALUES ({PostgresSchema.Latest + 1}, 'later')");

        var refused = await Assert.ThrowsAsync<StorageSchemaException>(() => PostgresDocumentStorage.OpenAsync(database.ConnectionString));

        Assert.Contains($"schema is at version {PostgresSchema.Latest + 1}, newer than this server knows (version {PostgresSchema.Latest})", refused.Message);
        // The refusal left nothing locked: a server that knows the version would go on.
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        // pg_try_advisory_lock answers at once instead of waiting: false would mean another
        // session still holds this lock. If it is granted, it belongs to this session and ends
        // with it.
        await using var free = new NpgsqlCommand("SELECT pg_try_advisory_lock(7419030177)", connection);
        Assert.True((bool)(await free.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task A_SQLite_file_made_before_the_schema_was_versioned_is_taken_up_with_its_documents()
    {
        using var folder = new TempFolder();
        string file = folder.File("cloud.db");
        await using (var before = SqliteDocumentStorage.Open(file))
        {
            await before.CommitAsync([DocumentWrite.Set(Game, new Dictionary<string, object?> { ["name"] = "Kept" })]);
        }
        // Zero is what SQLite reports for a file whose user_version was never set, so the file now
        // looks unversioned while its tables and document remain.
        SetUserVersion(file, 0);

        await using var after = SqliteDocumentStorage.Open(file);

        Assert.Equal("Kept", (await after.GetAsync(Game)).Data!["name"]);
        await using var reader = new SqliteConnection($"Data Source={file}");
        reader.Open();
        // The version is read over a separate connection, from the file itself, to show that the
        // opening wrote it back.
        Assert.Equal(SqliteMigrations.Latest, SqliteMigrations.Version(reader));
    }

    [Fact]
    public async Task Serve_refuses_a_SQLite_file_of_a_newer_schema_and_says_why()
    {
        using var folder = new TempFolder();
        string file = folder.File("cloud.db");
        await using (SqliteDocumentStorage.Open(file))
        {
        }
        SetUserVersion(file, SqliteMigrations.Latest + 1);

        // The refusal is checked twice: here as an exception from the storage, and below as what
        // someone running the serve command sees.
        Assert.Throws<StorageSchemaException>(() => SqliteDocumentStorage.Open(file));
        File.WriteAllText(folder.File("key.pem"), PairMint.Cloud.Accounts.SigningKey.NewPem());
        var (exit, _, error) = await CloudCommand.RunAsync(folder.Path,
            ["serve", "--urls", "http://127.0.0.1:0", "--storage", "sqlite:" + file, "--Cloud:SigningKeyFile=" + folder.File("key.pem")],
            "schema-operator-key-0123456789abcdef");

        // The command must end with exit code 2 and a readable message. Lines of a .NET stack
        // trace start with "   at ", so finding that text would mean the exception had escaped
        // unhandled.
        Assert.Equal(2, exit);
        Assert.Contains($"The SQLite database's schema is at version {SqliteMigrations.Latest + 1}, newer than this server knows", error);
        Assert.DoesNotContain("   at ", error);
    }

    private static void SetUserVersion(string file, int version)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left when the storage opens it next.
        using var connection = new SqliteConnection($"Data Source={file};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA user_version = {version};";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The rows are sorted by version because the callers compare the list, in order, with the
    /// range from 1 to the latest.
    /// </summary>
    private static async Task<List<int>> AppliedVersionsAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT version FROM pairmint_schema_versions ORDER BY version", connection);
        var versions = new List<int>();
        await using var reader = await read.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            versions.Add(reader.GetInt32(0));
        }
        return versions;
    }

    /// <summary>
    /// Runs one statement on a connection of its own, outside the storage, so a test can alter the
    /// version record without the storage taking part.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
