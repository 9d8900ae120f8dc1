using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Seeding;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Documents;

/// <summary>Document reads, writes, queries and listens on behalf of a caller, with the access rules applied.</summary>
/// <param name="seed">Names the settings document that the cash-out filing rules read.</param>
/// <param name="clock">The cloud's clock, by which the time between two cash-outs is measured.</param>
public sealed class DocumentService(IDocumentStorage storage, SeedOptions? seed = null, TimeProvider? clock = null)
{
    private readonly DocumentPath settingsPath =
        DocumentPath.Parse(AccessRules.Settings).Child((seed ?? new SeedOptions()).SettingsDocumentId);

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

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

    /// <summary>Checks every write, then commits them together; a refusal of any one stores nothing.</summary>
    public async Task<IReadOnlyList<WriteResult>> CommitAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? idempotencyKey,
        CancellationToken cancellationToken = default)
    {
        if (writes.Count == 0)
        {
            throw CloudError.InvalidArgument("A write request needs at least one write.");
        }
        if (writes.Count > WritePlan.MaxWrites)
        {
            throw CloudError.InvalidArgument($"A write request holds at most {WritePlan.MaxWrites} writes.");
        }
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
            var (checkedWrites, replay) = await CheckAsync(caller, writes, options?.IdempotencyKey, cancellationToken).ConfigureAwait(false);
            try
            {
                var results = await Storage.CommitAsync(checkedWrites, options, cancellationToken).ConfigureAwait(false);
                if (replay && results.Count < writes.Count)
                {
                    // The store no longer knew the key, so the stand-in write was applied instead of the first results.
                    throw CloudError.FailedPrecondition("This cash-out was filed already; it is not filed twice.");
                }
                // The cloud's own writes added by the checks (the cash-out record) stay out of the answer.
                return results.Count > writes.Count ? results.Take(writes.Count).ToList() : results;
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
    private async Task<(List<DocumentWrite> Writes, bool Replay)> CheckAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? key,
        CancellationToken cancellationToken)
    {
        var current = new Dictionary<DocumentPath, StoredDocument>();
        bool filing = CashoutRules.IsFiling(caller, writes);
        if (filing && caller.UserId is { } filer)
        {
            // The balance is checked against this read, so the filing commits only over this very version.
            current[CashoutRules.UserPath(filer)] = await Storage.GetAsync(CashoutRules.UserPath(filer), cancellationToken).ConfigureAwait(false);
        }
        foreach (var write in writes)
        {
            if (AccessRules.NeedsCurrent(caller, write) && !current.ContainsKey(write.Path))
            {
                current[write.Path] = await Storage.GetAsync(write.Path, cancellationToken).ConfigureAwait(false);
            }
        }
        // A filing is checked as a whole first, so that its refusal names the rule it breaks (the balance, the
        // minimum, the seven days) rather than the field rule that would refuse its balance update next.
        DocumentWrite? recordWrite = null;
        if (filing)
        {
            string me = caller.UserId!;
            var now = Timestamp.Now(clock);
            var record = await Storage.GetAsync(CashoutRules.FilingRecordPath(me), cancellationToken).ConfigureAwait(false);
            if (CashoutRules.IsReplay(record, key, now))
            {
                // A filing sent again after it was applied (a lost acknowledgement): the store answers its first
                // results for the key and writes nothing; checked again it would meet its own seven days.
                return ([CashoutRules.ReplayStandIn(record, now)], true);
            }
            var settings = await Storage.GetAsync(settingsPath, cancellationToken).ConfigureAwait(false);
            recordWrite = CashoutRules.Check(caller, writes, current[CashoutRules.UserPath(me)], settings, record, now, key);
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
        if (recordWrite != null)
        {
            checkedWrites.Add(recordWrite);
        }
        return (checkedWrites, false);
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
        bool hasWhere, string? orderField, bool descending, int? limit, CancellationToken cancellationToken = default)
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
        if (limit != null)
        {
            query = query.Limit(limit.Value);
        }
        return await Storage.QueryAsync(query, cancellationToken).ConfigureAwait(false);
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
