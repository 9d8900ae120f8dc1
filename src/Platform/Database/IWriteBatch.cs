namespace PairMint.Platform.Database;

public interface IWriteBatch
{
    IWriteBatch Set(IDocumentReference document, IDictionary<string, object?> data);

    IWriteBatch Update(IDocumentReference document, IDictionary<string, object?> fields);

    IWriteBatch Delete(IDocumentReference document);

    /// <summary>Adds a new document with an automatic 20-character identifier to the collection, with the rest of the batch.</summary>
    IWriteBatch Add(ICollectionReference collection, IDictionary<string, object?> data);

    Task CommitAsync(CancellationToken cancellationToken = default);
}
