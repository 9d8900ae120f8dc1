using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>Single-document operations, each one <see cref="IDocumentStorage.CommitAsync"/> of one write, and the helpers the stores share.</summary>
public static class DocumentStorageExtensions
{
    public static async Task<WriteResult> SetAsync(this IDocumentStorage storage, DocumentPath path, IDictionary<string, object?> data,
        WriteOptions? options = null, CancellationToken cancellationToken = default) =>
        (await storage.CommitAsync([DocumentWrite.Set(path, data)], options, cancellationToken).ConfigureAwait(false))[0];

    /// <summary>Sets the given fields (dotted names reach into nested maps); throws <see cref="StorageNotFoundException"/>
    /// when the document does not exist.</summary>
    public static async Task<WriteResult> UpdateAsync(this IDocumentStorage storage, DocumentPath path, IDictionary<string, object?> fields,
        WriteOptions? options = null, CancellationToken cancellationToken = default) =>
        (await storage.CommitAsync([DocumentWrite.Update(path, fields)], options, cancellationToken).ConfigureAwait(false))[0];

    /// <summary>
    /// Shares the rules of UpdateAsync: a dotted field such as "stats.wins" reaches into a map, and
    /// a missing document fails the task.
    /// </summary>
    public static Task<WriteResult> UpdateFieldAsync(this IDocumentStorage storage, DocumentPath path, string field, object? value,
        WriteOptions? options = null, CancellationToken cancellationToken = default) =>
        storage.UpdateAsync(path, new Dictionary<string, object?>(StringComparer.Ordinal) { [field] = value }, options, cancellationToken);

    /// <summary>Creates a document with a new 20-character id in the collection; the result carries its path.</summary>
    public static async Task<WriteResult> AddAsync(this IDocumentStorage storage, DocumentPath collection, IDictionary<string, object?> data,
        WriteOptions? options = null, CancellationToken cancellationToken = default) =>
        (await storage.CommitAsync([DocumentWrite.Add(collection, data)], options, cancellationToken).ConfigureAwait(false))[0];

    /// <summary>
    /// Does not read the document first; a path without one is left to CommitAsync to handle.
    /// </summary>
    public static async Task<WriteResult> DeleteAsync(this IDocumentStorage storage, DocumentPath path,
        WriteOptions? options = null, CancellationToken cancellationToken = default) =>
        (await storage.CommitAsync([DocumentWrite.Delete(path)], options, cancellationToken).ConfigureAwait(false))[0];

    /// <summary>
    /// The lambda returns a ValueTask, so the call binds to the storage's own Watch and not back to
    /// this overload.
    /// </summary>
    public static IDocumentSubscription Watch(this IDocumentStorage storage, DocumentPath path, Action<DocumentChange> onChange,
        bool includeCurrent = true) =>
        storage.Watch(path, change =>
        {
            // Runs to its end before the change counts as handled. An async lambda passed as this
            // Action would return at its first await, so later changes could overtake it.
            onChange(change);
            return ValueTask.CompletedTask;
        }, includeCurrent);

    /// <summary>A streamed answer read whole: the list answer of a store whose queries stream.</summary>
    internal static async Task<IReadOnlyList<StoredDocument>> ReadAllAsync(this IAsyncEnumerable<StoredDocument> documents)
    {
        var results = new List<StoredDocument>();
        await foreach (var doc in documents.ConfigureAwait(false))
        {
            results.Add(doc);
        }
        return results;
    }
}
