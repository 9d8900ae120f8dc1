namespace PairMint.Platform.Database;

public interface IDocumentReference
{
    string Id { get; }

    string Path { get; }

    ICollectionReference Collection(string id);

    Task<DocumentSnapshot> GetAsync(CancellationToken cancellationToken = default);

    /// <summary>Replaces the whole document (creates it when missing).</summary>
    Task SetAsync(IDictionary<string, object?> data, CancellationToken cancellationToken = default);

    /// <summary>
    /// Replaces the given top-level fields; other fields stay. Fails with
    /// <see cref="DocumentNotFoundException"/> when the document does not exist.
    /// </summary>
    Task UpdateAsync(IDictionary<string, object?> fields, CancellationToken cancellationToken = default);

    /// <summary>Replaces one top-level field; fails like <see cref="UpdateAsync(IDictionary{string, object?}, CancellationToken)"/>.</summary>
    Task UpdateAsync(string field, object? value, CancellationToken cancellationToken = default);

    Task DeleteAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Listens to the document. The first delivery comes after this call returns (never inside
    /// it) and reflects every write this client issued before; each later change is delivered
    /// once, in order, this client's own writes included. Deliveries run on the synchronization
    /// context that was current when Listen was called (the game's main thread).
    /// </summary>
    IListenerRegistration Listen(Action<DocumentSnapshot> onChange);
}
