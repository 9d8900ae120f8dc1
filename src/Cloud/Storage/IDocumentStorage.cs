using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// The document store. Every committed write gives the document a new version, higher than any it had
/// before (deletes included), and is durable when the returned task completes. Writes resolve
/// <see cref="FieldValue.ServerTimestamp"/> and <see cref="FieldValue.Increment(long)"/> inside their
/// transaction. Bad input throws <see cref="DocumentValidationException"/>; a failed precondition throws a
/// <see cref="StorageException"/> subtype and nothing is stored.
/// </summary>
public interface IDocumentStorage : IAsyncDisposable
{
    Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default);

    /// <summary>
    /// The document as this server last read or wrote it, when it remembers it, else as read now. It may be stale:
    /// use it only to plan a write that is made conditional on its version (<see cref="DocumentWrite.IfVersion"/>),
    /// so that a stale copy costs a retry, never a wrong write.
    /// </summary>
    Task<StoredDocument> GetRecentAsync(DocumentPath path, CancellationToken cancellationToken = default) => GetAsync(path, cancellationToken);

    /// <summary>Commits the writes together (all or nothing) and returns one result per write, in order.
    /// With an idempotency key that was already applied, nothing is written and the first results are returned.</summary>
    Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default);

    /// <summary>Direct children of one collection, filtered and ordered as the query says.</summary>
    Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default);

    /// <summary>The same answer as <see cref="QueryAsync"/>, handed out as it is read, so that a caller writing it
    /// onwards holds one document at a time.</summary>
    async IAsyncEnumerable<StoredDocument> QueryStreamAsync(DocumentQuery query,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        foreach (var doc in await QueryAsync(query, cancellationToken).ConfigureAwait(false))
        {
            yield return doc;
        }
    }

    /// <summary>
    /// Delivers the document's changes in commit order, each once, never inside this call. When
    /// <paramref name="includeCurrent"/> is set the first delivery is the state read after registering
    /// (<see cref="DocumentChange.IsInitial"/>), so nothing committed before the first delivery is missed.
    /// Deliveries to one subscription never overlap; versions only grow.
    /// </summary>
    IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true);
}
