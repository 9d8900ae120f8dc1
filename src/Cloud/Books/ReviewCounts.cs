using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Books;

/// <summary>
/// The pending part of the review queue in numbers (requests, flagged ones, held ones, points asked for), kept in
/// a few counter documents under <c>_reviewcounts</c>: every write of a review entry that changes what it counts
/// carries the change of its counter in the same commit, and is itself made only over the entry's version it
/// computed the change from. The overview reads the counters, never the queue.
/// </summary>
public static class ReviewCounts
{
    public const string Collection = "_reviewcounts";

    /// <summary>Counters are spread over this many documents, so that decisions and filings rarely meet on one.</summary>
    public const int Shards = 16;

    private const string Ready = "ready";

    public sealed record Counts(long Pending, long Flagged, long Held, long Points)
    {
        public static Counts Zero { get; } = new(0, 0, 0, 0);

        public Counts Plus(Counts o) => new(Pending + o.Pending, Flagged + o.Flagged, Held + o.Held, Points + o.Points);

        public Counts Minus(Counts o) => new(Pending - o.Pending, Flagged - o.Flagged, Held - o.Held, Points - o.Points);
    }

    /// <summary>What one review entry counts for: nothing unless it is pending.</summary>
    public static Counts Of(IReadOnlyDictionary<string, object?>? review) =>
        review is null || (review.GetValueOrDefault("status") as string ?? ReviewQueue.Pending) != ReviewQueue.Pending
            ? Counts.Zero
            : new Counts(1, review.GetValueOrDefault("flagged") is true ? 1 : 0, review.GetValueOrDefault("held") is true ? 1 : 0,
                review.GetValueOrDefault("amount") as long? ?? 0);

    public static DocumentPath ShardPath(int shard) => DocumentPath.Parse(Collection).Child($"s{shard:D2}");

    /// <summary>
    /// The write that moves the counters as the entry of <paramref name="requestId"/> goes from <paramref name="before"/>
    /// to <paramref name="after"/> (null: no entry), to commit with that change; null when the counts stay as they are.
    /// </summary>
    public static DocumentWrite? Change(string requestId, IReadOnlyDictionary<string, object?>? before, IReadOnlyDictionary<string, object?>? after)
    {
        var d = Of(after).Minus(Of(before));
        return d == Counts.Zero ? null : Write(BookPaths.ShardOf(requestId) % Shards, d, increment: true);
    }

    /// <summary>
    /// A counter document's write: by increments (a whole-document write adds each to the value it replaces, so it
    /// needs no document first and keeps the ready mark), or the values themselves, marked ready.
    /// </summary>
    private static DocumentWrite Write(int shard, Counts c, bool increment)
    {
        object? V(long v) => increment ? FieldValue.Increment(v) : v;
        return DocumentWrite.Set(ShardPath(shard), new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["pending"] = V(c.Pending),
            ["flagged"] = V(c.Flagged),
            ["held"] = V(c.Held),
            ["points"] = V(c.Points),
            [Ready] = increment ? FieldValue.Increment(0L) : 1L,
        }).AsUnwatched();
    }

    /// <summary>
    /// The counts, from the counters. Entries filed before the counters existed are counted once, by reading the
    /// pending queue, and the counters set from that reading in a commit made over the counters' versions read
    /// before it: a change of any entry during the reading moves a counter and the reading is made again.
    /// </summary>
    public static async Task<Counts> ReadAsync(IDocumentStorage storage, CancellationToken cancellationToken = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            var shards = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(Collection)).Limit(Shards * 2), cancellationToken).ConfigureAwait(false);
            if (shards.Count(s => s.Data?.GetValueOrDefault(Ready) is long r && r >= 1) == Shards)
            {
                return shards.Aggregate(Counts.Zero, (sum, s) => sum.Plus(new Counts(Whole(s, "pending"), Whole(s, "flagged"), Whole(s, "held"), Whole(s, "points"))));
            }
            // Each counter's version as stored, a deleted one's too (it keeps the version of its deletion).
            var versions = new long[Shards];
            for (int i = 0; i < Shards; i++)
            {
                versions[i] = (await storage.GetAsync(ShardPath(i), cancellationToken).ConfigureAwait(false)).Version;
            }
            var counted = new Counts[Shards];
            Array.Fill(counted, Counts.Zero);
            var query = DocumentQuery.In(DocumentPath.Parse(BookPaths.Reviews)).WhereEqualTo("status", ReviewQueue.Pending);
            await foreach (var review in storage.QueryStreamAsync(query, cancellationToken).ConfigureAwait(false))
            {
                int shard = BookPaths.ShardOf(review.Path.Id) % Shards;
                counted[shard] = counted[shard].Plus(Of(review.Data));
            }
            var writes = Enumerable.Range(0, Shards)
                .Select(i => Write(i, counted[i], increment: false).IfVersion(versions[i])).ToList();
            try
            {
                await storage.CommitAsync(writes, null, cancellationToken).ConfigureAwait(false);
                return counted.Aggregate(Counts.Zero, (sum, c) => sum.Plus(c));
            }
            catch (StorageConflictException) when (attempt < 5)
            {
                // An entry changed while the queue was read: read it again.
            }
            catch (StorageConflictException)
            {
                // The queue keeps changing: this reading is right for this page; the counters are set by a later one.
                return counted.Aggregate(Counts.Zero, (sum, c) => sum.Plus(c));
            }
        }
    }

    private static long Whole(StoredDocument doc, string field) => BooksRecorder.Whole(doc.Data!.GetValueOrDefault(field));
}
