/*
 * Splits a setting at its first colon into a kind and a remainder and opens the matching engine,
 * passing on the clock and a typed logger; only the PostgreSQL branch awaits, so the cancellation
 * token matters there alone.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace PairMint.Cloud.Storage;

/// <summary>Opens a storage engine from a setting: "memory", "sqlite:&lt;file path&gt;" or "postgres:&lt;connection string&gt;".</summary>
public static class DocumentStorageFactory
{
    public static async Task<IDocumentStorage> OpenAsync(string setting, TimeProvider? clock = null, ILoggerFactory? loggers = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(setting);
        loggers ??= NullLoggerFactory.Instance;
        // Only the first colon splits, so later ones stay in the remainder: "sqlite:C:\data\a.db"
        // gives "sqlite" and "C:\data\a.db".
        int colon = setting.IndexOf(':');
        string kind = colon < 0 ? setting : setting[..colon];
        string rest = colon < 0 ? "" : setting[(colon + 1)..];
        switch (kind)
        {
            case "memory":
                return new InMemoryDocumentStorage(clock, loggers.CreateLogger<InMemoryDocumentStorage>());
            // A bare "sqlite" or "sqlite:" leaves the remainder empty, fails this guard and falls
            // to the default error.
            case "sqlite" when rest.Length > 0:
                return SqliteDocumentStorage.Open(rest, clock, loggers.CreateLogger<SqliteDocumentStorage>());
            case "postgres" when rest.Length > 0:
                return await PostgresDocumentStorage.OpenAsync(rest, clock, loggers.CreateLogger<PostgresDocumentStorage>(), cancellationToken)
                    .ConfigureAwait(false);
            default:
                // The setting may hold a password: it is not repeated in the message.
                throw new ArgumentException("The storage setting must be \"memory\", \"sqlite:<file path>\" or \"postgres:<connection string>\".",
                    nameof(setting));
        }
    }
}
