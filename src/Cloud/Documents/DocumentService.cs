using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Books;
using PairMint.Cloud.Seeding;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Retry;
using PairMint.Cloud.Observability;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Documents;

/// <summary>Document reads, writes, queries and listens on behalf of a caller, with the access rules applied.</summary>
/// <param name="seed">Names the settings document that the cash-out filing rules read.</param>
/// <param name="books">The cloud's books, written with the writes they describe; null keeps none.</param>
/// <param name="clock">The cloud's clock, by which the time between two cash-outs is measured.</param>
public sealed class DocumentService(IDocumentStorage storage, SeedOptions? seed = null, BooksService? books = null, TimeProvider? clock = null)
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

    private readonly string storeName = CloudMetrics.StoreName(storage);
    /// <summary>The money rules' settings: how soon a game can end, how much older the game's clock may be.</summary>
    public EconomyOptions Economy { get; init; } = new();

    /// <summary>The cloud's own books, written in the transaction of every write they describe; null keeps none.</summary>
    public BooksService? Books { get; } = books;

    /// <summary>Reports a failure of the review that follows a cash-out filing (the filing itself is stored).</summary>
    public Action<Exception>? ReviewFailed { get; set; }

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
    public Task<IReadOnlyList<WriteResult>> CommitAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? idempotencyKey,
        CancellationToken cancellationToken = default, WriteOrigin? origin = null) =>
        CommitAsync(caller, writes, idempotencyKey, origin, [], cancellationToken);

    /// <summary>
    /// An operator's writes together with writes to the cloud's own collections (lines of the books, the review
    /// queue) in one transaction.
    /// </summary>
    public Task<IReadOnlyList<WriteResult>> CommitOperatorAsync(IReadOnlyList<ClientWrite> writes, IReadOnlyList<DocumentWrite> internalWrites,
        CancellationToken cancellationToken = default, string? idempotencyKey = null, WriteOrigin? origin = null)
    {
        if (internalWrites.Any(w => !w.Path.Segments[0].StartsWith('_')))
        {
            throw new ArgumentException("Only the cloud's own collections are written beside the checked writes.", nameof(internalWrites));
        }
        return CommitAsync(Caller.Operator, writes, idempotencyKey, origin ?? WriteOrigin.Unknown, internalWrites, cancellationToken);
    }

    private async Task<IReadOnlyList<WriteResult>> CommitAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? idempotencyKey,
        WriteOrigin? origin, IReadOnlyList<DocumentWrite> internalWrites, CancellationToken cancellationToken)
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
            // The session's app, checked at sign-in, names the app in the books rather than the client's header.
            var writeOrigin = origin ?? WriteOrigin.Unknown;
            if (caller.AppId is { } app)
            {
                writeOrigin = writeOrigin with { AppId = app };
            }
            var results = await CheckAndCommitAsync(caller, writes, idempotencyKey, writeOrigin, internalWrites, cancellationToken)
                .ConfigureAwait(false);
            StartReviews(writes, results);
            // The books' own lines come after the caller's writes; the caller sees only its own results.
            return results.Count == writes.Count ? results : results.Take(writes.Count).ToList();
        }
        catch (CloudError e)
        {
            CloudMetrics.Refused(e.Code, writes.Count > 0 ? writes[0].Path.Segments[0] : "");
            throw;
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
        WriteOrigin origin, IReadOnlyList<DocumentWrite> internalWrites, CancellationToken cancellationToken)
    {
        // A refused or conflicting attempt stores nothing, its key included, so every attempt carries the same key:
        // a request applied once (by an earlier attempt or a resent request) answers its first results again.
        var options = idempotencyKey == null ? null : new WriteOptions { IdempotencyKey = caller.KeyScope + ":" + idempotencyKey };
        long started = CloudMetrics.Start();
        for (int attempt = 1; ; attempt++)
        {
            var totals = new DayTotals();
            List<DocumentWrite> checkedWrites;
            bool replay;
            try
            {
                // The first check plans on the documents as this server last saw them (the commit holds only if they are
                // still at those versions); later attempts, and a refusal, are checked again on what is stored now.
                (checkedWrites, replay) = await CheckAsync(caller, writes, idempotencyKey, options?.IdempotencyKey, origin, totals, attempt > 1,
                    cancellationToken).ConfigureAwait(false);
            }
            catch (CloudError) when (attempt == 1)
            {
                totals = new DayTotals();
                (checkedWrites, replay) = await CheckAsync(caller, writes, idempotencyKey, options?.IdempotencyKey, origin, totals, true,
                    cancellationToken).ConfigureAwait(false);
            }
            checkedWrites.AddRange(internalWrites);
            if (caller.IsOperator && !replay && !totals.IsEmpty && writes.FirstOrDefault(w => w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Users) is { } user)
            {
                // The operator's adjustments are few: their day totals go in their own commit.
                checkedWrites.Add(totals.WriteFor(user.Path.Id, clock));
                totals = new DayTotals();
            }
            try
            {
                var results = await Storage.CommitAsync(checkedWrites, options, cancellationToken).ConfigureAwait(false);
                if (replay && results.Count < writes.Count)
                {
                    // The store no longer knew the key, so the stand-in write was applied instead of the first results.
                    throw CloudError.FailedPrecondition(CashoutRules.IsFiling(caller, writes)
                        ? "This cash-out was filed already; it is not filed twice."
                        : "This write was applied already; it is not applied twice.");
                }
                Books?.Count(totals);
                // The pending requests of an account credited here are flagged on what it has now.
                Books?.RefreshAfter(checkedWrites);
                CloudMetrics.Committed(storeName, started);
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
                await Backoff.Conflict.WaitAsync(attempt, cancellationToken: cancellationToken).ConfigureAwait(false);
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
    private async Task<(List<DocumentWrite> Writes, bool Replay)> CheckAsync(Caller caller, IReadOnlyList<ClientWrite> writes, string? idempotencyKey,
        string? scopedKey, WriteOrigin origin, DayTotals totals, bool fresh, CancellationToken cancellationToken)
    {
        var current = new Dictionary<DocumentPath, StoredDocument>();
        bool filing = CashoutRules.IsFiling(caller, writes);
        var filedAt = Timestamp.Now(clock);
        if (filing && caller.UserId is { } filer)
        {
            // A filing carries the cloud's time, not the one its client sent.
            writes = CashoutRules.Stamp(filer, writes, filedAt);
            // The balance is checked against this read, so the filing commits only over this very version.
            current[CashoutRules.UserPath(filer)] = await Storage.GetAsync(CashoutRules.UserPath(filer), cancellationToken).ConfigureAwait(false);
        }
        foreach (var write in writes)
        {
            if ((AccessRules.NeedsCurrent(caller, write) || (Books != null && (BooksRecorder.NeedsCurrent(write) || Operator.PlayerSearch.NeedsCurrent(write)))
                    || (PlayRules.Applies(caller, write) && PlayRules.NeedsStored(write)))
                && !current.ContainsKey(write.Path))
            {
                current[write.Path] = fresh
                    ? await Storage.GetAsync(write.Path, cancellationToken).ConfigureAwait(false)
                    : await Storage.GetRecentAsync(write.Path, cancellationToken).ConfigureAwait(false);
            }
            foreach (var (path, stored) in Books != null && !caller.IsOperator ? BooksRecorder.AlsoReads(write, origin, current.GetValueOrDefault(write.Path)) : [])
            {
                if (!current.ContainsKey(path))
                {
                    current[path] = stored || fresh
                        ? await Storage.GetAsync(path, cancellationToken).ConfigureAwait(false)
                        : await Storage.GetRecentAsync(path, cancellationToken).ConfigureAwait(false);
                }
            }
        }
        // A filing is checked as a whole first, so that its refusal names the rule it breaks (the balance, the
        // minimum, the seven days) rather than the field rule that would refuse its balance update next.
        DocumentWrite? recordWrite = null;
        if (filing)
        {
            string me = caller.UserId!;
            var now = filedAt;
            var record = await Storage.GetAsync(CashoutRules.FilingRecordPath(me), cancellationToken).ConfigureAwait(false);
            if (CashoutRules.IsReplay(record, scopedKey, now))
            {
                // A filing sent again after it was applied (a lost acknowledgement): the store answers its first
                // results for the key and writes nothing; checked again it would meet its own seven days.
                return ([CashoutRules.ReplayStandIn(record, now)], true);
            }
            var settings = await Storage.GetAsync(settingsPath, cancellationToken).ConfigureAwait(false);
            recordWrite = CashoutRules.Check(caller, writes, current[CashoutRules.UserPath(me)], settings, record, now, scopedKey);
        }
        var checkedWrites = new List<DocumentWrite>(writes.Count);
        var seen = new Dictionary<DocumentPath, StoredDocument>();
        var plays = new PlayJudge(this, caller, scopedKey, Timestamp.Now(clock));
        foreach (var write in writes)
        {
            var read = current.GetValueOrDefault(write.Path);
            // A later write of the same document in this batch is checked against what the earlier ones leave.
            var state = seen.GetValueOrDefault(write.Path) ?? read;
            var checkedWrite = AccessRules.CheckWrite(caller, write, state);
            if (PlayRules.Applies(caller, write) && await plays.JudgeAsync(checkedWrite, state, cancellationToken).ConfigureAwait(false) is { } standIn)
            {
                // Sent again after it was applied: the store answers the first results under the key.
                return ([standIn], true);
            }
            if (PlayRules.Applies(caller, write) && plays.Started is { } started)
            {
                // A game start's last play is the cloud's time of the commit, in the text form the game wrote.
                checkedWrite = PlayRules.StampLastPlay(checkedWrite, state, started, plays.Now, TimeSpan.FromSeconds(Economy.ClockSlackSeconds));
            }
            else if (PlayRules.Applies(caller, write) && plays.Regenerated is { } regenerated)
            {
                checkedWrite = PlayRules.KeepLastPlay(checkedWrite, state, regenerated);
            }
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
        if (plays.Ledger is { Changed: true } ledger)
        {
            checkedWrites.Add(ledger.Write(scopedKey));
        }
        if (Books != null)
        {
            // A write that may earn the rating bonus reads the settings as stored: the bonus is computed from them.
            var settings = writes.Any(w => BooksRecorder.MayRate(w, current.GetValueOrDefault(w.Path)))
                ? await Books.StoredSettingsAsync(cancellationToken).ConfigureAwait(false)
                : await Books.CurrentSettingsAsync(cancellationToken).ConfigureAwait(false);
            checkedWrites.AddRange(BooksRecorder.Plan(caller, origin, idempotencyKey, checkedWrites, current, settings, Timestamp.Now(clock), totals));
            // The console's search entries of the records this batch makes or whose e-mail it changes.
            checkedWrites.AddRange(Operator.PlayerSearch.Plan(checkedWrites, current));
        }
        return (checkedWrites, false);
    }

    /// <summary>
    /// Judges one batch's writes of the caller's own record by the play-credit rule and the credits the cloud knows, with the
    /// account's <see cref="PlayLedger"/> (read once, when a write asks for a start, a give-back or points).
    /// </summary>
    private sealed class PlayJudge(DocumentService service, Caller caller, string? scopedKey, Timestamp now)
    {
        public Timestamp Now => now;

        private StoredDocument? settings;

        public PlayLedger? Ledger { get; private set; }

        /// <summary>The app whose game start the last judged write was, if it was one.</summary>
        public string? Started { get; private set; }

        /// <summary>The app whose credits came back in the last judged write, if they did.</summary>
        public string? Regenerated { get; private set; }

        /// <summary>Null when the write may go on; the stand-in to commit when it was applied already under its key.</summary>
        public async Task<DocumentWrite?> JudgeAsync(ClientWrite write, StoredDocument? state, CancellationToken cancellationToken)
        {
            Started = null;
            Regenerated = null;
            List<PlayChange> changes;
            try
            {
                changes = PlayRules.Classify(caller, write, state);
            }
            catch (CloudError) when (scopedKey != null)
            {
                // A write applied once and sent again meets the state it made itself.
                if ((await LedgerAsync(cancellationToken).ConfigureAwait(false)).Knows(scopedKey))
                {
                    return Ledger!.ReplayStandIn(now);
                }
                throw;
            }
            if (changes.Count == 0)
            {
                return null;
            }
            var ledger = await LedgerAsync(cancellationToken).ConfigureAwait(false);
            if (ledger.Knows(scopedKey))
            {
                return ledger.ReplayStandIn(now);
            }
            var stored = state is { Exists: true } ? state.Data : null;
            foreach (var change in changes)
            {
                switch (change)
                {
                    case PlayChange.Start start:
                        ledger.Start(start.App, now, RewardRange.FromSettings((await SettingsAsync(cancellationToken).ConfigureAwait(false)).Data));
                        Started = start.App;
                        break;
                    case PlayChange.Regeneration back:
                        ledger.Regenerate(back.App, back.Gain, back.EverPlayed, now, TimeSpan.FromSeconds(service.Economy.ClockSlackSeconds));
                        Regenerated = back.App;
                        break;
                    case PlayChange.Credit credit:
                        Credit(ledger, credit, stored, now, service.Economy);
                        break;
                }
            }
            return null;
        }

        private static void Credit(PlayLedger ledger, PlayChange.Credit credit, IReadOnlyDictionary<string, object?>? stored, Timestamp now, EconomyOptions economy)
        {
            if (stored?.GetValueOrDefault(UserFields.IsBlocked) is true)
            {
                throw CloudError.PermissionDenied(BlockedAccount.Message);
            }
            if (credit.App is { } app && ledger.TakeAward(app, credit.Amount, now, economy))
            {
                return;
            }
            throw CloudError.PermissionDenied(
                $"An increment of \"{UserFields.TotalPoints}\" by {credit.Amount} matches no credit the cloud knows of " +
                (credit.App is null ? "(this session names no app, so it has no game awards)" : $"(no open award of a game of \"{credit.App}\" pays it)") +
                "; every other credit (partners, surveys, the rating bonus) is the cloud's own. Nothing was stored.");
        }

        private async Task<PlayLedger> LedgerAsync(CancellationToken cancellationToken) =>
            Ledger ??= await PlayLedger.ReadAsync(service.Storage, caller.UserId!, cancellationToken).ConfigureAwait(false);

        private async Task<StoredDocument> SettingsAsync(CancellationToken cancellationToken) =>
            settings ??= await service.Storage.GetRecentAsync(service.settingsPath, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Reconciles and flags each cash-out request of a committed batch for the operator's queue, off the caller's path.</summary>
    private void StartReviews(IReadOnlyList<ClientWrite> writes, IReadOnlyList<WriteResult> results)
    {
        if (Books == null)
        {
            return;
        }
        var links = ReviewQueue.DevicesOf(writes.Where(w => w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Users).Select(w => w.Data)).ToList();
        if (links.Count > 0)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    await ReviewQueue.RefreshLinkedAsync(Books, links).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    ReviewFailed?.Invoke(e);
                }
            });
        }
        foreach (var filed in results.Where(r => r.Path.Segments.Count == 2 && r.Path.Segments[0] == AccessRules.Cashouts))
        {
            string id = filed.Path.Id;
            _ = Task.Run(async () =>
            {
                try
                {
                    await Books.ReviewAsync(id).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    ReviewFailed?.Invoke(e);
                }
            });
        }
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
            // An increment adds to the stored value in a set too, as the store applies it.
            data[key] = value is IncrementValue { By: long by }
                ? (before.Data?.GetValueOrDefault(key) is long from ? from : 0) + by
                : value;
        }
        return before with { Exists = true, Data = data };
    }

    /// <summary>
    /// A player's erasure of their own data when they delete their account: the user document goes, then every
    /// activity that carries their id, in commits of at most <see cref="WritePlan.MaxWrites"/>. Their cash-out
    /// requests (in <c>users/&lt;id&gt;/cashouts</c> and <c>cashouts</c>) stay, for the payouts still owed. Clients
    /// cannot delete these documents themselves: the log of what moved points stays while the record does.
    /// Answers how many activities went.
    /// </summary>
    public async Task<int> EraseUserDataAsync(Caller caller, CancellationToken cancellationToken = default)
    {
        string userId = caller.UserId ?? throw CloudError.Unauthenticated("Sign in to delete your data.");
        var record = DocumentPath.Parse(AccessRules.Users).Child(userId);
        for (int attempt = 1; ; attempt++)
        {
            // The console's search entries of the record (its e-mail, its id) go with it, as of the version deleted
            // (the last try deletes whatever the record holds by then: the erasure itself is never refused).
            var stored = await Storage.GetAsync(record, cancellationToken).ConfigureAwait(false);
            var delete = DocumentWrite.Delete(record);
            List<DocumentWrite> erase = [attempt < MaxConflictAttempts ? delete.IfVersion(stored.Version) : delete];
            erase.AddRange(Operator.PlayerSearch.Plan(erase, new Dictionary<DocumentPath, StoredDocument> { [record] = stored }));
            try
            {
                await Storage.CommitAsync(erase, null, cancellationToken).ConfigureAwait(false);
                break;
            }
            catch (StorageConflictException) when (attempt < MaxConflictAttempts)
            {
                // The record changed since it was read: read it again.
            }
        }
        var activities = DocumentPath.Parse(AccessRules.Activities);
        int erased = 0;
        while (true)
        {
            var page = await Storage.QueryAsync(
                DocumentQuery.In(activities).WhereEqualTo(AccessRules.ActivityOwnerField, userId).Limit(WritePlan.MaxWrites),
                cancellationToken).ConfigureAwait(false);
            if (page.Count == 0)
            {
                return erased;
            }
            await Storage.CommitAsync(page.Select(d => DocumentWrite.Delete(d.Path)).ToList(), null, cancellationToken).ConfigureAwait(false);
            erased += page.Count;
        }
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
