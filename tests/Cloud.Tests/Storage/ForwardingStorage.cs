using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>
/// A real store with a test's step put between its caller and it: everything goes to <paramref name="inner"/>
/// unless a test overrides the read or the commit it wants to hold up, fail or interleave with another write.
/// </summary>
internal abstract class ForwardingStorage(IDocumentStorage inner) : IDocumentStorage
{
    protected IDocumentStorage Inner { get; } = inner;

    public virtual Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default) => Inner.GetAsync(path, cancellationToken);

    public virtual Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default) => Inner.CommitAsync(writes, options, cancellationToken);

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default) =>
        Inner.QueryAsync(query, cancellationToken);

    public IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true) =>
        Inner.Watch(path, onChange, includeCurrent);

    public virtual ValueTask DisposeAsync() => Inner.DisposeAsync();
}
