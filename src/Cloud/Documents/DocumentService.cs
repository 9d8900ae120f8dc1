using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Documents;

/// <summary>Document reads, writes, queries and listens on behalf of a caller, with the access rules applied.</summary>
public sealed class DocumentService(IDocumentStorage storage)
{
    /// <summary>How often a write is checked and tried again when a document it was checked against changed in between.</summary>
    public const int MaxConflictAttempts = 5;

    // User documents are written under a lock per document (striped), so that writes on this server to one user
    // document do not conflict with each other. Correctness does not rest on it: the version check in the commit
    // covers writes from other servers too.
    private readonly SemaphoreSlim[] userLocks = Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    public IDocumentStorage Storage { get; } = storage;

    public async Task<StoredDocument> GetAsync(Caller caller, DocumentPath path, CancellationToken cancellationToken = default)
    {
        RequireDocument(path);
        AccessRules.CheckRead(caller, path);
        return await Storage.GetAsync(path, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Refuses an empty write request or one over the batch limit (before its parts are charged to the rate limit).</summary>
    public static void CheckBatchSize(int count)
    {
        if (count == 0)
        {
            throw CloudError.InvalidArgument("A write request needs at least one write.");
        }
        if (count > WritePlan.MaxWrites)
        {
            throw CloudError.InvalidArgument($"A write request holds at most {WritePlan.MaxWrites} writes.");
        }
    }

    /// <summary>Checks every write, then commits them together; a refusal of any one stores nothing.</summary>
    public async Task<IReadOnlyList<WriteResult>> CommitAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? idempotencyKey,
        CancellationToken cancellationToken = default)
    {
        CheckBatchSize(writes.Count);
        var stripes = writes.Where(w => w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Users)
            .Select(w => (int)((uint)w.Path.GetHashCode() % (uint)userLocks.Length)).Distinct().Order().ToList();
        foreach (int stripe in stripes)
        {
            await userLocks[stripe].WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        try
        {
            return await CheckAndCommitAsync(caller, writes, idempotencyKey, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            foreach (int stripe in stripes)
            {
                userLocks[stripe].Release();
            }
        }
    }

    private async Task<IReadOnlyList<WriteResult>> CheckAndCommitAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? idempotencyKey,
        CancellationToken cancellationToken)
    {
        // A refused or conflicting attempt stores nothing, its key included, so every attempt carries the same key:
        // a request applied once (by an earlier attempt or a resent request) answers its first results again.
        var options = idempotencyKey == null ? null : new WriteOptions { IdempotencyKey = caller.KeyScope + ":" + idempotencyKey };
        for (int attempt = 1; ; attempt++)
        {
            var checkedWrites = await CheckAsync(caller, writes, cancellationToken).ConfigureAwait(false);
            try
            {
                return await Storage.CommitAsync(checkedWrites, options, cancellationToken).ConfigureAwait(false);
            }
            catch (StorageConflictException e)
            {
                if (attempt >= MaxConflictAttempts)
                {
                    throw CloudError.Unavailable(
                        $"The document at \"{e.Path}\" kept changing while this write was checked; nothing was stored. Send the write again.");
                }
                // Another server wrote a document that the check read: read it again and check again.
                await Task.Delay(Random.Shared.Next(1, 4 * attempt + 1), cancellationToken).ConfigureAwait(false);
            }
            catch (StorageNotFoundException e)
            {
                throw CloudError.NotFound($"No document to update at \"{e.Path}\".");
            }
            catch (StorageAlreadyExistsException e)
            {
                throw CloudError.AlreadyExists($"A document already exists at \"{e.Path}\".");
            }
        }
    }

    /// <summary>
    /// The writes as they may be stored. A write whose check read the stored document is made conditional on that
    /// document's version, so that it cannot be committed over a change made after the read (by any server).
    /// </summary>
    private async Task<List<DocumentWrite>> CheckAsync(Caller caller, IReadOnlyList<ClientWrite> writes, CancellationToken cancellationToken)
    {
        var current = new Dictionary<DocumentPath, StoredDocument>();
        foreach (var write in writes)
        {
            if (AccessRules.NeedsCurrent(caller, write) && !current.ContainsKey(write.Path))
            {
                current[write.Path] = await Storage.GetAsync(write.Path, cancellationToken).ConfigureAwait(false);
            }
        }
        var checkedWrites = new List<DocumentWrite>(writes.Count);
        var seen = new Dictionary<DocumentPath, StoredDocument>();
        foreach (var write in writes)
        {
            var read = current.GetValueOrDefault(write.Path);
            // A later write of the same document in this batch is checked against what the earlier ones leave.
            var state = seen.GetValueOrDefault(write.Path) ?? read;
            var checkedWrite = AccessRules.CheckWrite(caller, write, state);
            if (read != null)
            {
                seen[write.Path] = AfterWrite(state!, checkedWrite);
            }
            var allowed = ToStorage(checkedWrite);
            // Version 0 is a document that never existed; a deleted one keeps the version of its deletion.
            checkedWrites.Add(read == null ? allowed : allowed.IfVersion(read.Version));
        }
        return checkedWrites;
    }

    /// <summary>The top-level fields of a document after a checked write, increments added, as far as the access rules look.</summary>
    private static StoredDocument AfterWrite(StoredDocument before, ClientWrite write)
    {
        if (write.Op == ClientWriteOp.Delete)
        {
            return before with { Exists = false, Data = null };
        }
        var data = write.Op == ClientWriteOp.Set || before.Data == null
            ? new Dictionary<string, object?>(StringComparer.Ordinal)
            : new Dictionary<string, object?>(before.Data, StringComparer.Ordinal);
        foreach (var (key, value) in write.Data!)
        {
            if (key.Contains('.'))
            {
                continue;
            }
            data[key] = value is IncrementValue { By: long by }
                ? (data.GetValueOrDefault(key) is long from ? from : 0) + by
                : value;
        }
        return before with { Exists = true, Data = data };
    }

    public async Task<IReadOnlyList<StoredDocument>> QueryAsync(Caller caller, DocumentPath collection, string? whereField, object? whereValue,
        bool hasWhere, string? orderField, bool descending, int? limit, CancellationToken cancellationToken = default) =>
        await Storage.QueryAsync(Query(caller, collection, whereField, whereValue, hasWhere, orderField, descending, limit, null), cancellationToken)
            .ConfigureAwait(false);

    /// <summary>The query's documents as the store reads them, after the caller's right to list them was checked
    /// (the check happens here, before the first document is asked for).</summary>
    public IAsyncEnumerable<StoredDocument> QueryStream(Caller caller, DocumentPath collection, string? whereField, object? whereValue,
        bool hasWhere, string? orderField, bool descending, int limit, QueryCursor? after, CancellationToken cancellationToken = default) =>
        Storage.QueryStreamAsync(Query(caller, collection, whereField, whereValue, hasWhere, orderField, descending, limit, after), cancellationToken);

    private static DocumentQuery Query(Caller caller, DocumentPath collection, string? whereField, object? whereValue, bool hasWhere,
        string? orderField, bool descending, int? limit, QueryCursor? after)
    {
        if (!collection.IsCollection)
        {
            throw CloudError.InvalidArgument($"The path \"{collection}\" names a document, not a collection.");
        }
        AccessRules.CheckQuery(caller, collection, hasWhere ? whereField : null, hasWhere ? whereValue : null);
        var query = DocumentQuery.In(collection);
        if (hasWhere)
        {
            query = query.WhereEqualTo(whereField!, whereValue);
        }
        if (orderField != null)
        {
            query = query.OrderBy(orderField, descending);
        }
        if (after != null)
        {
            query = query.StartAfter(after.Path, after.Value);
        }
        if (limit != null)
        {
            query = query.Limit(limit.Value);
        }
        return query;
    }

    public IDocumentSubscription Listen(Caller caller, DocumentPath path, Func<DocumentChange, ValueTask> onChange)
    {
        RequireDocument(path);
        AccessRules.CheckRead(caller, path);
        return Storage.Watch(path, onChange, includeCurrent: true);
    }

    private static DocumentWrite ToStorage(ClientWrite write) => write.Op switch
    {
        ClientWriteOp.Set => DocumentWrite.Set(RequireDocument(write.Path), write.Data!),
        ClientWriteOp.Update => DocumentWrite.Update(RequireDocument(write.Path), write.Data!),
        ClientWriteOp.Create => DocumentWrite.Create(RequireDocument(write.Path), write.Data!),
        ClientWriteOp.Delete => DocumentWrite.Delete(RequireDocument(write.Path)),
        ClientWriteOp.Add => DocumentWrite.Add(write.Path, write.Data!),
        _ => throw CloudError.InvalidArgument($"Unknown write operation {write.Op}."),
    };

    private static DocumentPath RequireDocument(DocumentPath path) =>
        path.IsDocument ? path : throw CloudError.InvalidArgument($"The path \"{path}\" names a collection, not a document.");
}
