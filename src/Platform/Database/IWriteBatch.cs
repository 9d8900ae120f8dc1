namespace PairMint.Platform.Database;

public interface IWriteBatch
{
    IWriteBatch Set(IDocumentReference document, IDictionary<string, object?> data);

    IWriteBatch Update(IDocumentReference document, IDictionary<string, object?> fields);

    IWriteBatch Delete(IDocumentReference document);

    Task CommitAsync(CancellationToken cancellationToken = default);
}
