namespace PairMint.Platform.Database;

public interface ICollectionReference : IQuery
{
    string Id { get; }

    string Path { get; }

    IDocumentReference Document(string id);

    /// <summary>Adds a document with an automatic 20-character identifier.</summary>
    Task<IDocumentReference> AddAsync(IDictionary<string, object?> data, CancellationToken cancellationToken = default);
}
