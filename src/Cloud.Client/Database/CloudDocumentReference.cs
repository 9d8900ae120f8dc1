/*
 * Points at one document by its path and holds no data of its own: reads, writes and listening are
 * passed on to CloudDatabase. Each write is built as a single WriteOp and committed alone through
 * the private Commit.
 */
using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Database;

internal sealed class CloudDocumentReference(CloudDatabase database, string path) : IDocumentReference
{
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    public string Path { get; } = path;

    /// <summary>
    /// The joined path is parsed again by the database, so a malformed id is refused there.
    /// </summary>
    public ICollectionReference Collection(string id) => database.Collection(Path + "/" + id);

    public Task<DocumentSnapshot> GetAsync(CancellationToken cancellationToken = default) => database.GetAsync(Path, cancellationToken);

    public Task SetAsync(IDictionary<string, object?> data, CancellationToken cancellationToken = default) =>
        Commit(() => WriteOp.Set(Path, data), cancellationToken);

    public Task UpdateAsync(IDictionary<string, object?> fields, CancellationToken cancellationToken = default) =>
        Commit(() => WriteOp.Update(Path, fields), cancellationToken);

    public Task UpdateAsync(string field, object? value, CancellationToken cancellationToken = default) =>
        Commit(() => WriteOp.Update(Path, new Dictionary<string, object?> { [field] = value }), cancellationToken);

    public Task DeleteAsync(CancellationToken cancellationToken = default) => Commit(() => WriteOp.Delete(Path), cancellationToken);

    public IListenerRegistration Listen(Action<DocumentSnapshot> onChange) => database.Listen(Path, onChange);

    /// <summary>
    /// Takes a factory so that the data is encoded inside the try: a DatabaseException for bad data
    /// then faults the returned task, as a refusal by the cloud does. Null data still throws at the
    /// call, because ArgumentNullException is not caught.
    /// </summary>
    private Task Commit(Func<WriteOp> write, CancellationToken cancellationToken)
    {
        WriteOp op;
        try
        {
            op = write();
        }
        catch (DatabaseException e)
        {
            return Task.FromException(e);
        }
        return database.CommitAsync([op], cancellationToken);
    }

    public override string ToString() => Path;
}
