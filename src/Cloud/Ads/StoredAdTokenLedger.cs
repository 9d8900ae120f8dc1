using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Ads;

/// <summary>
/// Keeps counted reports in the cloud's store (<c>_adReports/&lt;token id&gt;-&lt;kind&gt;</c>), created with a
/// create-if-absent write, so that every server of a group sharing the store counts a report once. Entries of
/// expired tokens are removed from time to time.
/// </summary>
public sealed class StoredAdTokenLedger(IDocumentStorage storage, TimeProvider? clock = null) : IAdTokenLedger
{
    public static readonly DocumentPath Collection = DocumentPath.Parse("_adReports");

    private const string ExpiresField = "expires";
    private const string AtField = "at";
    private const int PruneEvery = 1000;
    private const int PruneBatch = 200;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private int counted;

    public async ValueTask<bool> TryCountAsync(string tokenId, string kind, DateTimeOffset expires, CancellationToken ct)
    {
        var entry = Collection.Child(tokenId + "-" + kind);
        try
        {
            await storage.CommitAsync([DocumentWrite.Create(entry, new Dictionary<string, object?> { [ExpiresField] = new Timestamp(expires), [AtField] = FieldValue.ServerTimestamp })], null, ct)
                .ConfigureAwait(false);
        }
        catch (StorageAlreadyExistsException)
        {
            return false;
        }
        if (Interlocked.Increment(ref counted) % PruneEvery == 0)
        {
            await PruneAsync(ct).ConfigureAwait(false);
        }
        return true;
    }

    public async ValueTask<DateTimeOffset?> CountedAtAsync(string tokenId, string kind, CancellationToken ct)
    {
        var entry = await storage.GetAsync(Collection.Child(tokenId + "-" + kind), ct).ConfigureAwait(false);
        return entry.Data?.GetValueOrDefault(AtField) is Timestamp at ? at.ToDateTimeOffset() : null;
    }

    /// <summary>Removes entries whose token has expired (a report with an expired token is refused anyway).</summary>
    public async Task PruneAsync(CancellationToken ct)
    {
        var oldest = await storage.QueryAsync(DocumentQuery.In(Collection).OrderBy(ExpiresField).Limit(PruneBatch), ct).ConfigureAwait(false);
        var now = new Timestamp(clock.GetUtcNow());
        var expired = oldest.Where(d => d.Data!.GetValueOrDefault(ExpiresField) is Timestamp t && t.CompareTo(now) < 0).Select(d => DocumentWrite.Delete(d.Path))
            .ToList();
        if (expired.Count > 0)
        {
            await storage.CommitAsync(expired, null, ct).ConfigureAwait(false);
        }
    }
}
