/*
 * Collects writes in call order and sends them as one commit, once. Each write is encoded as it is
 * added, so bad data throws from that call and later changes to the caller's dictionary have no
 * effect.
 */
using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Database;

/// <summary>Writes gathered for one all-or-nothing commit.</summary>
internal sealed class CloudWriteBatch(CloudDatabase database) : IWriteBatch
{
    private readonly List<WriteOp> writes = [];
    private bool committed;

    public IWriteBatch Set(IDocumentReference document, IDictionary<string, object?> data) => Add(WriteOp.Set(PathOf(document), data));

    public IWriteBatch Update(IDocumentReference document, IDictionary<string, object?> fields) => Add(WriteOp.Update(PathOf(document), fields));

    public IWriteBatch Delete(IDocumentReference document) => Add(WriteOp.Delete(PathOf(document)));

    public IWriteBatch Add(ICollectionReference collection, IDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(collection);
        return Add(WriteOp.Add(collection.Path, data));
    }

    public Task CommitAsync(CancellationToken cancellationToken = default)
    {
        if (committed)
        {
            return Task.FromException(new InvalidOperationException("This batch has been committed already."));
        }
        // Set before the commit starts, so a failed or cancelled commit also uses up the batch:
        // its writes may already be queued, and a second commit would queue them again.
        committed = true;
        // An empty batch queues nothing and its task completes at once, unless the token is
        // already cancelled.
        return database.CommitAsync([.. writes], cancellationToken);
    }

    private CloudWriteBatch Add(WriteOp write)
    {
        if (committed)
        {
            throw new InvalidOperationException("This batch has been committed already.");
        }
        writes.Add(write);
        return this;
    }

    private static string PathOf(IDocumentReference document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return document.Path;
    }
}
