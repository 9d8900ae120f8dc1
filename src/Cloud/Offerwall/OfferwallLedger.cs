using System.Security.Cryptography;
using System.Text;
using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Retry;

namespace PairMint.Cloud.Offerwall;

/// <summary>Where a ledger entry came from.</summary>
public static class LedgerSources
{
    public const string Postback = "postback";
    public const string Reversal = "reversal";
    public const string SiblingApp = "siblingApp";
    public const string HouseAd = "houseAd";
    public const string Spend = "spend";
}

/// <summary>One entry as the ledger keeps it.</summary>
public sealed record LedgerEntry(
    long Sequence, string Source, long Amount, string? Partner, string? PartnerTransactionId, string? OfferId,
    string? Reverses, string UserId, string AppId, Timestamp? Time, long BalanceAfter);

/// <summary>The outcome of an append: the entry (new or the one a repeated request made) and the balance now.</summary>
public sealed record LedgerAppend(bool Applied, LedgerEntry Entry, long Balance);

/// <summary>What a keyed append decides from the balance before it: the amount to write, or a refusal.</summary>
public delegate long LedgerAmountRule(long balanceBefore);

/// <summary>
/// The currency ledger of each user and app: an append-only list of entries under
/// "_offerwall/&lt;account&gt;/entries" and a head document with the running balance (the sum of the
/// entries) and their count. Every append is keyed: a key that was used before appends nothing and
/// answers the first entry, whichever server takes the repeat. Entries, head and key are written in one
/// commit that only succeeds against the head it was computed from, so concurrent appends never lose
/// one another and the balance never goes below 0.
/// </summary>
public sealed class OfferwallLedger(IDocumentStorage storage, TimeProvider? clock = null)
{
    /// <summary>Told of each committed append with all its writes (its lines of the books included), right after the commit.</summary>
    public Action<IReadOnlyList<DocumentWrite>>? Committed { get; set; }

    public const string Collection = "_offerwall";
    public const string KeysCollection = "_offerwall_keys";
    public const string EntriesCollection = "entries";

    private const int MaxAttempts = 64;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public IDocumentStorage Storage => storage;

    /// <summary>The account id of a user in an app: the user id and a digest of the app id (app ids hold dots).</summary>
    public static string AccountId(string userId, string appId) =>
        userId + "-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(appId)))[..16].ToLowerInvariant();

    public static DocumentPath HeadPath(string userId, string appId) =>
        DocumentPath.ParseDocument(Collection + "/" + AccountId(userId, appId));

    public static DocumentPath KeyPath(string key) =>
        DocumentPath.ParseDocument(KeysCollection + "/" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key))).ToLowerInvariant());

    public async Task<(long Balance, long Entries)> BalanceAsync(string userId, string appId, CancellationToken ct = default)
    {
        var head = await storage.GetAsync(HeadPath(userId, appId), ct).ConfigureAwait(false);
        return (Long(head.Data, "balance"), Long(head.Data, "entries"));
    }

    /// <summary>Every entry of the account, oldest first.</summary>
    public async Task<IReadOnlyList<LedgerEntry>> EntriesAsync(string userId, string appId, CancellationToken ct = default)
    {
        var docs = await storage.QueryAsync(DocumentQuery.In(HeadPath(userId, appId).Child(EntriesCollection)).OrderBy("seq"), ct).ConfigureAwait(false);
        return docs.Select(d => ToEntry(d.Data!)).ToList();
    }

    /// <summary>The entry a key made, or null when the key was never used.</summary>
    public async Task<LedgerEntry?> FindByKeyAsync(string key, CancellationToken ct = default)
    {
        var index = await storage.GetAsync(KeyPath(key), ct).ConfigureAwait(false);
        if (!index.Exists || index.Data!.GetValueOrDefault("entry") is not string entryPath)
            return null;
        var entry = await storage.GetAsync(DocumentPath.ParseDocument(entryPath), ct).ConfigureAwait(false);
        return entry.Exists ? ToEntry(entry.Data!) : null;
    }

    /// <summary>
    /// Appends one entry under <paramref name="keys"/> (the first names the entry; every key is used once).
    /// <paramref name="amount"/> decides the amount from the balance before; it may throw to refuse.
    /// <paramref name="extra"/> are writes committed together with the entry (the balance of the account).
    /// </summary>
    public async Task<LedgerAppend> AppendAsync(string userId, string appId, IReadOnlyList<string> keys, string source, LedgerAmountRule amount,
        LedgerDetails details, Func<long, IReadOnlyList<DocumentWrite>>? extra = null, CancellationToken ct = default, bool amountIgnoresBalance = false)
    {
        var headPath = HeadPath(userId, appId);
        // When the amount does not depend on the balance, a repeat is found by its key's collision in the commit.
        var lookFirst = !amountIgnoresBalance;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            if (lookFirst && await FindByKeyAsync(keys[0], ct).ConfigureAwait(false) is { } earlier)
            {
                var (balanceNow, _) = await BalanceAsync(earlier.UserId, earlier.AppId, ct).ConfigureAwait(false);
                return new LedgerAppend(false, earlier, balanceNow);
            }
            // The first try plans on the head as this server last saw it (the commit holds only at that version);
            // a refusal, and every later try, is decided on the stored head.
            var head = attempt == 0
                ? await storage.GetRecentAsync(headPath, ct).ConfigureAwait(false)
                : await storage.GetAsync(headPath, ct).ConfigureAwait(false);
            long seq, value, after;
            try
            {
                (seq, value, after) = Next(head, amount);
            }
            catch (Exception) when (attempt == 0)
            {
                head = await storage.GetAsync(headPath, ct).ConfigureAwait(false);
                (seq, value, after) = Next(head, amount);
            }
            var entryPath = headPath.Child(EntriesCollection).Child(seq.ToString("D12", System.Globalization.CultureInfo.InvariantCulture));
            var entryData = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["seq"] = seq,
                ["source"] = source,
                ["amount"] = value,
                ["partner"] = details.Partner,
                ["partnerTransactionId"] = details.PartnerTransactionId,
                ["offerId"] = details.OfferId,
                ["reverses"] = details.Reverses,
                ["userId"] = userId,
                ["appId"] = appId,
                ["time"] = FieldValue.ServerTimestamp,
                ["balanceAfter"] = after,
            };
            foreach (var (k, v) in details.Extra)
                entryData[k] = v;
            var writes = new List<DocumentWrite>
            {
                DocumentWrite.Create(entryPath, entryData).AsUnwatched(),
                DocumentWrite.Set(headPath, new Dictionary<string, object?>
                {
                    ["userId"] = userId,
                    ["appId"] = appId,
                    ["balance"] = after,
                    ["entries"] = seq,
                    ["updated"] = FieldValue.ServerTimestamp,
                }).IfVersion(head.Version),
            };
            foreach (var key in keys)
                writes.Add(DocumentWrite.Create(KeyPath(key), new Dictionary<string, object?> { ["key"] = Shorten(key), ["entry"] = entryPath.ToString() })
                    .AsUnwatched());
            if (extra is not null)
                writes.AddRange(extra(value));
            writes.AddRange(BookLines(userId, appId, source, value, details, keys[0]));
            try
            {
                var results = await storage.CommitAsync(writes, null, ct).ConfigureAwait(false);
                Committed?.Invoke(writes);
                var time = results[0].UpdateTime;
                return new LedgerAppend(true, ToEntry(entryData) with { Time = time }, after);
            }
            catch (StorageConflictException)
            {
            }
            catch (StorageAlreadyExistsException e) when (e.Path is { } p && p.Segments[0] == KeysCollection && keys.Count > 1
                && p != KeyPath(keys[0]))
            {
                // A second key (for example "this transaction was reversed") is taken by another entry.
                throw new LedgerKeyTakenException(keys.Skip(1).First(k => KeyPath(k) == p));
            }
            catch (StorageAlreadyExistsException)
            {
                // Another server appended under the same key or sequence meanwhile: look again.
                lookFirst = true;
            }
            if (attempt > 0)
                await Backoff.Conflict.WaitAsync(attempt, clock, ct).ConfigureAwait(false);
        }
        throw new StorageConflictException(headPath);
    }

    /// <summary>The next entry's sequence number, amount and balance after it, decided on <paramref name="head"/>.</summary>
    private static (long Seq, long Value, long After) Next(StoredDocument head, LedgerAmountRule amount)
    {
        var balance = Long(head.Data, "balance");
        var value = amount(balance);
        var after = checked(balance + value);
        if (after < 0)
            throw new InvalidOperationException("A ledger entry may not take the balance below 0.");
        return (Long(head.Data, "entries") + 1, value, after);
    }

    private static string Shorten(string key) => key.Length <= 300 ? key : key[..300];

    internal static long Long(IReadOnlyDictionary<string, object?>? data, string field) =>
        data is not null && data.TryGetValue(field, out var v) ? v switch { long l => l, double d => (long)d, _ => 0 } : 0;

    /// <summary>
    /// The line of the cloud's books for an entry: a partner's credit as a verified credit, and a spend, which the
    /// service turns into points, as a change of the balance (counted in the day's offerwall points). A reversal books
    /// its own lines (the whole credit taken back, and the points it took), whatever part of it the currency still held.
    /// </summary>
    private IEnumerable<DocumentWrite> BookLines(string userId, string appId, string source, long value, LedgerDetails details, string key)
    {
        switch (source)
        {
            case LedgerSources.Postback or LedgerSources.SiblingApp or LedgerSources.HouseAd when value > 0:
                yield return Books.BooksRecorder.PartnerLine(userId, value, "offerwall " + source + (details.Partner is { } p ? " " + p : ""),
                    details.PartnerTransactionId ?? key, appId, details.OfferId);
                break;
            case LedgerSources.Spend when value < 0:
                yield return Books.BooksRecorder.ServiceLine(userId, -value, Books.BookSources.Offerwall, key, appId);
                yield return Books.DayTotals.Of(Books.DayKinds.Offerwall, -value).WriteFor(userId, clock);
                break;
        }
    }

    private static LedgerEntry ToEntry(IReadOnlyDictionary<string, object?> d) => new(
        Long(d, "seq"), d.GetValueOrDefault("source") as string ?? "", Long(d, "amount"), d.GetValueOrDefault("partner") as string,
        d.GetValueOrDefault("partnerTransactionId") as string, d.GetValueOrDefault("offerId") as string, d.GetValueOrDefault("reverses") as string,
        d.GetValueOrDefault("userId") as string ?? "", d.GetValueOrDefault("appId") as string ?? "", d.GetValueOrDefault("time") as Timestamp?,
        Long(d, "balanceAfter"));
}

/// <summary>What an entry says besides its amount.</summary>
public sealed record LedgerDetails(string? Partner = null, string? PartnerTransactionId = null, string? OfferId = null, string? Reverses = null)
{
    public IReadOnlyDictionary<string, object?> Extra { get; init; } = new Dictionary<string, object?>();
}

/// <summary>A further key of an append was used by another entry.</summary>
public sealed class LedgerKeyTakenException(string key) : Exception($"The key {key} is used by another entry.")
{
    public string Key { get; } = key;
}
