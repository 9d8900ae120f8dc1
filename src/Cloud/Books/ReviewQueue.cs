using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Books;

/// <summary>
/// The operator's review queue: one document per filed cash-out request under <c>_reviews/&lt;request id&gt;</c>,
/// written with the filing (so no request is ever missing from the queue) and brought up to date with its
/// reconciliation and flags right after, and again whenever the operator opens or acts on it.
/// </summary>
public static class ReviewQueue
{
    public const string Pending = CashOutStatus.Pending;
    public const string Approved = CashOutStatus.Approved;
    public const string Rejected = CashOutStatus.Rejected;
    public const string Paid = CashOutStatus.Paid;

    public static readonly string[] Statuses = [Pending, Approved, Rejected, Paid];

    /// <summary>Queue order: pending requests first, then by filing time, newest first.</summary>
    public static int Rank(string status) => status == Pending ? 0 : 1;

    /// <summary>
    /// One text that sorts the queue with a single order: pending requests first, then newest filing first.
    /// </summary>
    public static string QueueKey(string status, Timestamp filed) =>
        $"{Rank(status)}-{long.MaxValue - filed.UnixMicroseconds:D19}";

    /// <summary>
    /// What an operator sees of a request when deciding, as one text a form carries back with the decision:
    /// its status, whether it is held, its flags, whether its balance is explained and its points. A decision
    /// made on a text that no longer matches is refused (<see cref="Changes"/> says what moved).
    /// </summary>
    public static string Seen(IReadOnlyDictionary<string, object?> review)
    {
        string status = review.GetValueOrDefault("status") as string ?? Pending;
        var flags = Flags(review);
        string explained = review.GetValueOrDefault("explained") switch { true => "yes", false => "no", _ => "unknown" };
        return string.Join("|",
            "status=" + CashOutStatus.Short(status),
            "held=" + (review.GetValueOrDefault("held") is true ? "yes" : "no"),
            "flags=" + (flags.Count == 0 ? "none" : string.Join("+", flags)),
            "explained=" + explained,
            "points=" + (review.GetValueOrDefault("amount") as long? ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The flag codes a review holds, in the fixed order of <see cref="FlagCodes.All"/>.</summary>
    public static IReadOnlyList<string> Flags(IReadOnlyDictionary<string, object?> review) =>
        FlagCodes.All.Where(c => review.GetValueOrDefault("flag_" + c) is true).ToList();

    /// <summary>Each part that differs between what was seen and what is, as "part: then → now".</summary>
    public static IReadOnlyList<string> Changes(string seen, string now)
    {
        static Dictionary<string, string> Parts(string text) => text.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.First()[1], StringComparer.Ordinal);
        var before = Parts(seen);
        var after = Parts(now);
        return after.Where(p => before.GetValueOrDefault(p.Key) != p.Value)
            .Select(p => $"{p.Key} {before.GetValueOrDefault(p.Key) ?? "?"} → {p.Value}").ToList();
    }

    /// <summary>
    /// How much a request deserves a look before others: each flag, an unexplained balance (more the larger the
    /// unexplained share), and a little for its size (doubling from 1,000 points).
    /// </summary>
    public static int RiskScore(IReadOnlyDictionary<string, object?> review)
    {
        long amount = review.GetValueOrDefault("amount") as long? ?? 0;
        double score = Flags(review).Count * 100;
        if (review.GetValueOrDefault("explained") is false)
        {
            long by = review.GetValueOrDefault("unexplainedBy") as long? ?? 0;
            score += 50 + 50 * Math.Clamp(amount <= 0 ? 1 : by / (double)amount, 0, 1);
        }
        score += Math.Min(30, 5 * Math.Log2(Math.Max(1, amount / 1000.0)));
        return (int)Math.Clamp(score, 0, 999_999);
    }

    /// <summary>
    /// One text that sorts the queue riskiest first with a single indexed order: pending requests not held, then
    /// held ones, then the rest; within each, the higher <see cref="RiskScore"/> first, then the newest filing.
    /// </summary>
    public static string RiskKey(IReadOnlyDictionary<string, object?> review)
    {
        string status = review.GetValueOrDefault("status") as string ?? Pending;
        int rank = status != Pending ? 2 : review.GetValueOrDefault("held") is true ? 1 : 0;
        long filed = (review.GetValueOrDefault("filedAt") as Timestamp?)?.UnixMicroseconds ?? 0;
        return $"{rank}-{999_999 - RiskScore(review):D6}-{long.MaxValue - filed:D19}";
    }

    /// <summary>A review's fields after an update, for computing its <see cref="RiskKey"/> before the update is stored.</summary>
    public static Dictionary<string, object?> After(IReadOnlyDictionary<string, object?> stored, IReadOnlyDictionary<string, object?> update)
    {
        var after = new Dictionary<string, object?>(stored, StringComparer.Ordinal);
        foreach (var (key, value) in update)
        {
            after[key] = value;
        }
        if (after.GetValueOrDefault("filedAt") is not Timestamp)
        {
            after["filedAt"] = stored.GetValueOrDefault("filedAt");
        }
        return after;
    }

    public static Dictionary<string, object?> Initial(DocumentWrite filing, string? twinPath, long taken, WriteOrigin origin, Timestamp now)
    {
        var data = filing.Data!;
        string method = data.GetValueOrDefault(CashoutRequestFields.CashoutType) as string ?? "";
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["requestPath"] = filing.Path.ToString(),
            // The user's own copy of the request, which the game lists; the operator's status goes to both.
            ["twinPath"] = twinPath,
            ["userId"] = data.GetValueOrDefault("userId") as string ?? "",
            ["email"] = data.GetValueOrDefault("email") as string ?? "",
            ["method"] = method,
            ["address"] = (data.GetValueOrDefault(CashoutRequestFields.FaucetpayEmail) ?? data.GetValueOrDefault(CashoutRequestFields.WalletAddress)) as string ?? "",
            ["app"] = data.GetValueOrDefault("gameName") as string ?? origin.AppId ?? "",
            ["amount"] = taken,
            [CashoutRequestFields.BitcoinAmount] = data.GetValueOrDefault(CashoutRequestFields.BitcoinAmount) as string ?? "",
            ["status"] = data.GetValueOrDefault("status") as string ?? Pending,
            ["queueKey"] = QueueKey(data.GetValueOrDefault("status") as string ?? Pending, now),
            ["filedAt"] = FieldValue.ServerTimestamp,
            ["reviewed"] = false,
            ["flags"] = new List<object?>(),
            ["explained"] = null,
            ["unexplainedBy"] = 0L,
            ["riskKey"] = $"0-{999_999 - Math.Min(30, (int)(5 * Math.Log2(Math.Max(1, taken / 1000.0)))):D6}-{long.MaxValue - now.UnixMicroseconds:D19}",
        };
    }

    /// <summary>
    /// Computes again the flags of every pending request of the accounts seen on devices a player record was just
    /// written with (<paramref name="devices"/>: the books' collections of accounts per device or advertising id):
    /// a device shared with a new account shows on the requests already in the queue, not only on the next one.
    /// </summary>
    public static async Task RefreshLinkedAsync(BooksService books, IEnumerable<DocumentPath> devices, CancellationToken cancellationToken = default)
    {
        var accounts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var device in devices.Distinct())
        {
            var on = await books.Storage.QueryAsync(DocumentQuery.In(device).Limit(100), cancellationToken).ConfigureAwait(false);
            if (on.Count < 2)
            {
                continue;
            }
            foreach (var doc in on)
            {
                accounts.Add(doc.Path.Id);
            }
        }
        if (accounts.Count < 2)
        {
            return;
        }
        foreach (var account in accounts)
        {
            var filings = (await books.EntriesAsync(account, cancellationToken).ConfigureAwait(false))
                .Where(e => e.Entry.Kind == BookKinds.Cashout && e.Entry.Reference is { } r && r.StartsWith(AccessRules.Cashouts + "/", StringComparison.Ordinal))
                .Select(e => e.Entry.Reference![(AccessRules.Cashouts.Length + 1)..]).Distinct();
            foreach (var id in filings)
            {
                var review = await books.Storage.GetAsync(BookPaths.ReviewOf(id), cancellationToken).ConfigureAwait(false);
                if (review.Exists && review.Data!.GetValueOrDefault("status") as string == Pending)
                {
                    await books.ReviewAsync(id, cancellationToken).ConfigureAwait(false);
                }
            }
        }
    }

    /// <summary>The books' account collections of the device and advertising ids that written player records carry.</summary>
    public static IEnumerable<DocumentPath> DevicesOf(IEnumerable<IReadOnlyDictionary<string, object?>?> records)
    {
        foreach (var record in records.OfType<IReadOnlyDictionary<string, object?>>())
        {
            foreach (var (field, kind) in new[] { (BooksRecorder.DeviceIdsField, "device"), (BooksRecorder.AdvertiseIdsField, "advertising") })
            {
                if (record.GetValueOrDefault(field) is IEnumerable<object?> ids)
                {
                    foreach (var id in ids.OfType<string>().Where(v => v.Length is > 0 and <= 256).Distinct().Take(20))
                    {
                        yield return BookPaths.AccountsOn(kind, id);
                    }
                }
            }
        }
    }
}
