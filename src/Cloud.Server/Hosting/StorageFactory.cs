/*
 * Picks the document store by the prefix of one setting and opens it with a logger of its own
 * type. Prefixes are matched case-sensitively, and the text after the colon is passed on unchanged
 * as the path or connection string.
 */
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Hosting;

public static class StorageFactory
{
    /// <summary>Opens the store named by "sqlite:PATH", "postgres:CONNECTION" or "memory".</summary>
    public static async Task<IDocumentStorage> OpenAsync(string storage, ILoggerFactory loggers, CancellationToken cancellationToken = default)
    {
        if (storage == "memory")
        {
            return new InMemoryDocumentStorage(null, loggers.CreateLogger<InMemoryDocumentStorage>());
        }
        // The length check sends a bare "sqlite:" on to the exception at the end instead of
        // opening a store with an empty path.
        if (storage.StartsWith("sqlite:", StringComparison.Ordinal) && storage.Length > "sqlite:".Length)
        {
            return SqliteDocumentStorage.Open(storage["sqlite:".Length..], null, loggers.CreateLogger<SqliteDocumentStorage>());
        }
        if (storage.StartsWith("postgres:", StringComparison.Ordinal) && storage.Length > "postgres:".Length)
        {
            return await PostgresDocumentStorage.OpenAsync(storage["postgres:".Length..], null, loggers.CreateLogger<PostgresDocumentStorage>(),
                cancellationToken).ConfigureAwait(false);
        }
        throw new InvalidOperationException("The storage setting must be \"sqlite:PATH\", \"postgres:CONNECTION STRING\" or \"memory\".");
    }
}
