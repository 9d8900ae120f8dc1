using Microsoft.Extensions.Logging;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Hosting;

public static class StorageFactory
{
    /// <summary>Opens the store named by "sqlite:PATH", "postgres:CONNECTION" or "memory". With <paramref name="hosted"/>,
    /// the host starts and stops the store's background work (<see cref="CloudLifetime"/>); else the store does. The store
    /// stamps its commits by <paramref name="clock"/> (the system clock when null).</summary>
    public static async Task<IDocumentStorage> OpenAsync(string storage, ILoggerFactory loggers, CancellationToken cancellationToken = default,
        bool hosted = false, TimeProvider? clock = null)
    {
        if (storage == "memory")
        {
            return new InMemoryDocumentStorage(clock, loggers.CreateLogger<InMemoryDocumentStorage>());
        }
        if (storage.StartsWith("sqlite:", StringComparison.Ordinal) && storage.Length > "sqlite:".Length)
        {
            return SqliteDocumentStorage.Open(storage["sqlite:".Length..], clock, loggers.CreateLogger<SqliteDocumentStorage>());
        }
        if (storage.StartsWith("postgres:", StringComparison.Ordinal) && storage.Length > "postgres:".Length)
        {
            string connection = storage["postgres:".Length..];
            var logger = loggers.CreateLogger<PostgresDocumentStorage>();
            return hosted
                ? await PostgresDocumentStorage.OpenForHostAsync(connection, logger, cancellationToken, clock).ConfigureAwait(false)
                : await PostgresDocumentStorage.OpenAsync(connection, clock, logger, cancellationToken).ConfigureAwait(false);
        }
        throw new InvalidOperationException("The storage setting must be \"sqlite:PATH\", \"postgres:CONNECTION STRING\" or \"memory\".");
    }
}
