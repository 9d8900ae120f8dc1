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

    /// <summary>One part of a request's risk: its name, the points it adds and why, in words a reviewer reads.</summary>
    public sealed record RiskPart(string Name, int Points, string Why);

    /// <summary>
    /// Why a request ranks where it does: 100 for each flag; an unexplained balance, 50 and up to 50 more for the
    /// unexplained share; its size against the player's own median request before it (40 for each doubling, at
    /// most 80; a first request counts by its size alone, 5 for each doubling from 1,000 points, at most 30); and
    /// the account's age when the request was filed (60 for a new account, 12 less for each doubling of its days,
    /// none from a month on). Every input is stored on the review, so the order is read from one index.
    /// </summary>
    public static IReadOnlyList<RiskPart> RiskParts(IReadOnlyDictionary<string, object?> review)
    {
        long amount = review.GetValueOrDefault("amount") as long? ?? 0;
        var parts = new List<RiskPart>();
        var flags = Flags(review);
        parts.Add(new("Flags", flags.Count * 100, flags.Count == 0 ? "no flag" : $"{flags.Count} × 100 ({string.Join(", ", flags)})"));
        if (review.GetValueOrDefault("explained") is false)
        {
            long by = review.GetValueOrDefault("unexplainedBy") as long? ?? 0;
            double share = Math.Clamp(amount <= 0 ? 1 : by / (double)amount, 0, 1);
            parts.Add(new("Unexplained", (int)Math.Round(50 + 50 * share), Inv($"{by:N0} of {amount:N0} points unexplained ({share:P0})")));
        }
        else
        {
            parts.Add(new("Unexplained", 0, review.GetValueOrDefault("explained") is true ? "the balance is explained" : "not reconciled yet"));
        }
        if (review.GetValueOrDefault("medianRequest") is long median && median > 0)
        {
            double ratio = amount / (double)median;
            int points = (int)Math.Round(Math.Clamp(40 * Math.Log2(Math.Max(ratio, 1e-9)), 0, 80));
            long earlier = review.GetValueOrDefault("earlierRequests") as long? ?? 0;
            parts.Add(new("Size", points, Inv($"{ratio:0.##} × the player's median request of {median:N0} points ({earlier:N0} earlier)")));
        }
        else
        {
            int points = (int)Math.Min(30, 5 * Math.Log2(Math.Max(1, amount / 1000.0)));
            parts.Add(new("Size", points, Inv($"the player's first request: {amount:N0} points by size alone")));
        }
        if (review.GetValueOrDefault("accountAgeHours") is long hours)
        {
            double days = Math.Max(0, hours) / 24.0;
            int points = (int)Math.Round(Math.Clamp(60 - 12 * Math.Log2(1 + days), 0, 60));
            parts.Add(new("Account age", points, Inv($"the account was {AgeText(hours)} old at filing")));
        }
        else
        {
            parts.Add(new("Account age", 0, "the account's age is not known"));
        }
        return parts;
    }

    private static string Inv(FormattableString text) => FormattableString.Invariant(text);

    private static string AgeText(long hours) => hours < 48 ? $"{hours} hour{(hours == 1 ? "" : "s")}" : $"{hours / 24} days";

    /// <summary>How much a request deserves a look before others: the sum of its <see cref="RiskParts"/>.</summary>
    public static int RiskScore(IReadOnlyDictionary<string, object?> review) =>
        Math.Clamp(RiskParts(review).Sum(p => p.Points), 0, 999_999);

    /// <summary>The first letters of the <see cref="RiskKey"/> of every flagged pending request that is not held (they come first).</summary>
    public const string FlaggedRiskPrefix = "0-";

    /// <summary>The first letters of the <see cref="RiskKey"/> of every pending request neither flagged nor held.</summary>
    public const string UnflaggedRiskPrefix = "1-";

    /// <summary>The first letters of the <see cref="RiskKey"/> of every request that is no longer pending (they come last).</summary>
    public const string DecidedRiskPrefix = "3-";

    /// <summary>
    /// One text that sorts the queue riskiest first with a single indexed order: flagged pending requests not held,
    /// then the other pending ones not held, then held ones, then the rest; within each, the higher
    /// <see cref="RiskScore"/> first, then the newest filing. The flagged requests are thus one range of the index.
    /// </summary>
    public static string RiskKey(IReadOnlyDictionary<string, object?> review)
    {
        string status = review.GetValueOrDefault("status") as string ?? Pending;
        int rank = status != Pending ? 3 : review.GetValueOrDefault("held") is true ? 2 : review.GetValueOrDefault("flagged") is true ? 0 : 1;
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
        var review = new Dictionary<string, object?>(StringComparer.Ordinal)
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
        };
        review["riskKey"] = RiskKey(new Dictionary<string, object?>(review, StringComparer.Ordinal) { ["filedAt"] = now });
        return review;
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
            await books.RefreshPendingAsync(account, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The accounts whose flags a committed batch may change, from its lines of the books: a credit (game award,
    /// partner, survey, rating bonus, operator adjustment), a partner's reversal or clawback, or a game start. A
    /// filing, a spend and the operator's own actions change none; a block or unblock of the account's record does.
    /// </summary>
    public static IEnumerable<string> AccountsChanged(IEnumerable<DocumentWrite> committed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in committed)
        {
            var segments = write.Path.Segments;
            if (segments.Count == 2 && segments[0] == AccessRules.Users && write.Data?.ContainsKey(UserFields.IsBlocked) == true)
            {
                if (seen.Add(segments[1]))
                {
                    yield return segments[1];
                }
                continue;
            }
            if (segments.Count != 4 || segments[0] != BookPaths.Books || segments[2] != BookPaths.Entries || write.Data is not { } line)
            {
                continue;
            }
            bool changes = line.GetValueOrDefault("kind") switch
            {
                BookKinds.Points => line.GetValueOrDefault("amount") is long and > 0,
                BookKinds.Adjustment or BookKinds.Play or BookKinds.PartnerCredit or BookKinds.PartnerReversal or BookKinds.Clawback or BookKinds.RatingBonus => true,
                _ => false,
            };
            if (changes && seen.Add(segments[1]))
            {
                yield return segments[1];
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
