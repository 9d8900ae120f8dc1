using Microsoft.Extensions.Logging;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Hosting;

public static class StorageFactory
{
    /// <summary>Opens the store named by "sqlite:PATH", "postgres:CONNECTION" or "memory".</summary>
    public static async Task<IDocumentStorage> OpenAsync(string spec, ILoggerFactory loggers, CancellationToken cancellationToken = default)
    {
        if (spec == "memory")
        {
            return new InMemoryDocumentStorage(null, loggers.CreateLogger<InMemoryDocumentStorage>());
        }
        if (spec.StartsWith("sqlite:", StringComparison.Ordinal) && spec.Length > "sqlite:".Length)
        {
            return SqliteDocumentStorage.Open(spec["sqlite:".Length..], null, loggers.CreateLogger<SqliteDocumentStorage>());
        }
        if (spec.StartsWith("postgres:", StringComparison.Ordinal) && spec.Length > "postgres:".Length)
        {
            return await PostgresDocumentStorage.OpenAsync(spec["postgres:".Length..], null, loggers.CreateLogger<PostgresDocumentStorage>(),
                cancellationToken).ConfigureAwait(false);
        }
        throw new InvalidOperationException("The storage setting must be \"sqlite:PATH\", \"postgres:CONNECTION STRING\" or \"memory\".");
    }
}
