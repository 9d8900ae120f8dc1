using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace PairMint.Cloud.Storage;

/// <summary>
/// A consistent copy of a store taken while servers work on it. SQLite: <c>VACUUM INTO</c> a new file, from a
/// read transaction of its own (any process may take it; the server's writer goes on meanwhile), which is a
/// database file ready to be put in the old one's place. PostgreSQL: <c>pg_dump --format=custom</c> (one
/// snapshot of the whole database), for <c>pg_restore</c>.
/// </summary>
public static class StorageBackup
{
    /// <summary>Backs up the store named by "sqlite:PATH" or "postgres:CONNECTION STRING" into a new file.</summary>
    public static async Task TakeAsync(string storage, string destination, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(storage);
        ArgumentException.ThrowIfNullOrEmpty(destination);
        if (File.Exists(destination))
        {
            throw new InvalidOperationException($"{destination} exists already: a backup goes to a new file.");
        }
        try
        {
            if (storage.StartsWith("sqlite:", StringComparison.Ordinal) && storage.Length > "sqlite:".Length)
            {
                await SqliteAsync(storage["sqlite:".Length..], destination, cancellationToken).ConfigureAwait(false);
            }
            else if (storage.StartsWith("postgres:", StringComparison.Ordinal) && storage.Length > "postgres:".Length)
            {
                await PostgresAsync(storage["postgres:".Length..], destination, cancellationToken).ConfigureAwait(false);
            }
            else
            {
                throw new InvalidOperationException("The storage to back up must be \"sqlite:PATH\" or \"postgres:CONNECTION STRING\".");
            }
        }
        catch
        {
            // No half-made backup is left to be taken for a whole one.
            File.Delete(destination);
            throw;
        }
    }

    public static async Task SqliteAsync(string databasePath, string destination, CancellationToken cancellationToken = default)
    {
        if (!File.Exists(databasePath))
        {
            throw new InvalidOperationException($"There is no SQLite database at {databasePath}.");
        }
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The file name is a bound value, never part of the statement's text.
        command.CommandText = "VACUUM INTO $destination";
        command.Parameters.AddWithValue("$destination", Path.GetFullPath(destination));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Runs pg_dump (found on PATH or in /usr/lib/postgresql/*/bin) with the connection's settings in its
    /// environment (the password included, so that it is not in the process list).</summary>
    public static async Task PostgresAsync(string connectionString, string destination, CancellationToken cancellationToken = default)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo(FindPgDump())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "--format=custom", "--no-password", "--file", Path.GetFullPath(destination) })
        {
            start.ArgumentList.Add(arg);
        }
        // Npgsql writes several hosts as "a:5432,b:5433"; libpq wants the hosts and the ports in two lists.
        var hosts = (settings.Host ?? "localhost").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(h => h.LastIndexOf(':') is int colon and > 0 && !h.EndsWith(']') && int.TryParse(h[(colon + 1)..], out int port)
                ? (Host: h[..colon], Port: port)
                : (Host: h, Port: settings.Port))
            .ToList();
        start.Environment["PGHOST"] = string.Join(',', hosts.Select(h => h.Host));
        start.Environment["PGPORT"] = string.Join(',', hosts.Select(h => h.Port));
        SetOrRemove(start, "PGUSER", settings.Username);
        SetOrRemove(start, "PGPASSWORD", settings.Password);
        SetOrRemove(start, "PGDATABASE", settings.Database);
        SetOrRemove(start, "PGSSLMODE", settings.SslMode switch
        {
            SslMode.Disable => "disable",
            SslMode.Allow => "allow",
            SslMode.Require => "require",
            SslMode.VerifyCA => "verify-ca",
            SslMode.VerifyFull => "verify-full",
            _ => "prefer",
        });
        // Any server of the list will do for a dump (a standby too), unless the connection string says otherwise;
        // libpq has no "prefer primary", for which any server is taken.
        SetOrRemove(start, "PGTARGETSESSIONATTRS", settings.TargetSessionAttributes?.ToLowerInvariant() switch
        {
            null or "" or "any" or "preferprimary" => null,
            "preferstandby" => "prefer-standby",
            "readwrite" => "read-write",
            "readonly" => "read-only",
            var other => other,
        });
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var error = process.StandardError.ReadToEndAsync(cancellationToken);
        await process.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"pg_dump failed ({process.ExitCode}): {(await error.ConfigureAwait(false)).Trim()}");
        }
        await output.ConfigureAwait(false);
    }

    private static void SetOrRemove(ProcessStartInfo start, string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            start.Environment.Remove(name);
        }
        else
        {
            start.Environment[name] = value;
        }
    }

    private static string FindPgDump()
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, "pg_dump")))
            {
                return Path.Combine(folder, "pg_dump");
            }
        }
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            foreach (string folder in Directory.GetDirectories("/usr/lib/postgresql").OrderDescending())
            {
                if (File.Exists(Path.Combine(folder, "bin", "pg_dump")))
                {
                    return Path.Combine(folder, "bin", "pg_dump");
                }
            }
        }
        throw new InvalidOperationException("pg_dump was not found (install the PostgreSQL client, e.g. the postgresql-client package).");
    }
}
