using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

public sealed class PostgresDocumentStorage : IDocumentStorage
{
    public Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default) => throw new NotImplementedException();

    public Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default) => throw new NotImplementedException();

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default) =>
        throw new NotImplementedException();

    public IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true) =>
        throw new NotImplementedException();

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
