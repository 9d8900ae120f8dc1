namespace PairMint.Platform.Database;

/// <summary>
/// The game's handle on the hosted document database. Documents are addressed by path
/// ("users/abc", "users/abc/cashouts/xyz"); data is a map of field name to value (null, bool,
/// long, double, string, Timestamp, lists and maps — see PairMint.Platform.Documents).
/// </summary>
public interface IDocumentDatabase
{
    IDocumentReference Document(string path);

    ICollectionReference Collection(string path);

    /// <summary>A set of writes and deletes that commit together, all or nothing.</summary>
    IWriteBatch StartBatch();

    /// <summary>
    /// Completes once every write issued before the call has been acknowledged or refused by the
    /// cloud; faults while the cloud cannot be reached (the writes stay queued).
    /// </summary>
    Task WaitForPendingWritesAsync(CancellationToken cancellationToken = default);
}
