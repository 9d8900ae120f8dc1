/*
 * Keeps each document's latest state in a dictionary and runs reads, commits and the snapshot step
 * of queries under one lock. A commit looks for an already applied idempotency key, plans the
 * whole batch on the current states, stores the planned states, records the key, and last hands
 * the changes to the hub. Planning comes before any store, so a refused batch leaves nothing
 * behind. Queries take the matching entries out under the lock, then filter, order, page and clone
 * outside it.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>Documents in process memory, for tests. Commits are serialised by one lock.</summary>
public sealed class InMemoryDocumentStorage : IDocumentStorage
{
    private readonly object gate = new();
    /// <summary>
    /// Deleted documents keep an entry with null data, so the next plan still sees their version
    /// and can go on upward from it.
    /// </summary>
    private readonly Dictionary<DocumentPath, StoredState> documents = new();
    private readonly Dictionary<string, (DateTimeOffset At, IReadOnlyList<WriteResult> Results)> appliedKeys = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly ChangeHub hub;
    private int commitsSincePrune;

    public InMemoryDocumentStorage(TimeProvider? clock = null, ILogger<InMemoryDocumentStorage>? logger = null)
    {
        this.clock = clock ?? TimeProvider.System;
        hub = new ChangeHub((path, _) => Task.FromResult(Read(path)), (ILogger?)logger ?? NullLogger.Instance);
    }

    public Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoragePaths.RequireDocument(path);
        return Task.FromResult(Read(path));
    }

    public Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writes);
        string? key = options?.ValidatedKey();
        cancellationToken.ThrowIfCancellationRequested();
        lock (gate)
        {
            var now = clock.GetUtcNow();
            // A key aged exactly the window no longer counts here, and the pruning below uses the
            // matching >= test.
            if (key != null && appliedKeys.TryGetValue(key, out var applied) && now - applied.At < WriteOptions.IdempotencyWindow)
            {
                return Task.FromResult(applied.Results);
            }
            // Paths never written map to null. ToDictionary throws on a repeated key, so PathsOf
            // has to give each path once even when several writes share it.
            var current = WritePlan.PathsOf(writes).ToDictionary(p => p, p => documents.GetValueOrDefault(p));
            var plan = WritePlan.Build(writes, current, new Timestamp(now));
            foreach (var doc in plan.Documents)
            {
                // Stored data is a private copy; readers get copies too.
                documents[doc.Path] = new StoredState(doc.Version, doc.Data, doc.UpdateTime);
            }
            if (key != null)
            {
                appliedKeys[key] = (now, plan.Results);
            }
            // Expired keys are swept on every 1000th applied commit, so the full scan stays rare;
            // replays return earlier and are not counted.
            if (++commitsSincePrune >= 1000)
            {
                commitsSincePrune = 0;
                foreach (var old in appliedKeys.Where(k => now - k.Value.At >= WriteOptions.IdempotencyWindow).Select(k => k.Key).ToList())
                {
                    appliedKeys.Remove(old);
                }
            }
            // Publishing inside the lock hands changes to the hub in commit order; after release,
            // two commits could reach it swapped.
            foreach (var doc in plan.Documents)
            {
                hub.Publish(doc.ToStored());
            }
            return Task.FromResult(plan.Results);
        }
    }

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        List<StoredDocument> matches;
        lock (gate)
        {
            matches = documents
                .Where(d => d.Value.Exists && d.Key.Parent == query.Collection)
                .Select(d => new StoredDocument(d.Key, true, d.Value.Version, d.Value.Data, d.Value.UpdateTime))
                .ToList();
        }
        IEnumerable<StoredDocument> result = matches;
        if (query.WhereField is { } where)
        {
            result = result.Where(d => where.TryGet(d.Data!, out object? v) && DocumentValues.ValueEquals(v, query.WhereValue));
        }
        if (query.OrderField is { } order)
        {
            // Documents without the order field drop out here, while a field present with a null
            // value stays.
            var keyed = result
                .Select(d => (Doc: d, Has: order.TryGet(d.Data!, out object? v), Value: v))
                .Where(x => x.Has)
                .ToList();
            // Equal values fall back to the path, which makes the order total and lets a page
            // resume in the middle of a tie.
            Comparison<(StoredDocument Doc, bool Has, object? Value)> compare = (a, b) =>
            {
                int c = DocumentValues.Compare(a.Value, b.Value);
                return c != 0 ? c : string.CompareOrdinal(a.Doc.Path.ToString(), b.Doc.Path.ToString());
            };
            if (query.AfterPath is { } after)
            {
                var cursor = (Doc: StoredDocument.Missing(after), Has: true, Value: query.AfterValue);
                // Strictly past the cursor in sort direction: descending after (5, "c/b") keeps
                // (5, "c/a") and drops (5, "c/b") and (5, "c/c").
                keyed = keyed.Where(x => query.Descending ? compare(x, cursor) < 0 : compare(x, cursor) > 0).ToList();
            }
            keyed.Sort(query.Descending ? (a, b) => compare(b, a) : compare);
            result = keyed.Select(x => x.Doc);
        }
        else
        {
            if (query.AfterPath is { } after)
            {
                result = result.Where(d => string.CompareOrdinal(d.Path.ToString(), after.ToString()) > 0);
            }
            result = result.OrderBy(d => d.Path.ToString(), StringComparer.Ordinal);
        }
        if (query.MaxResults is int limit)
        {
            result = result.Take(limit);
        }
        // Cloned last, after the limit, so only returned documents are copied and callers do not
        // get the stored maps themselves.
        IReadOnlyList<StoredDocument> list = result.Select(d => d with { Data = DocumentValues.CloneMap(d.Data!) }).ToList();
        return Task.FromResult(list);
    }

    public IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true) =>
        hub.Subscribe(path, onChange, includeCurrent);

    public ValueTask DisposeAsync()
    {
        hub.DisposeAll();
        return ValueTask.CompletedTask;
    }

    private StoredDocument Read(DocumentPath path)
    {
        lock (gate)
        {
            if (!documents.TryGetValue(path, out var state))
            {
                return StoredDocument.Missing(path);
            }
            return new StoredDocument(path, state.Exists, state.Version,
                state.Data == null ? null : DocumentValues.CloneMap(state.Data), state.UpdateTime);
        }
    }
}
