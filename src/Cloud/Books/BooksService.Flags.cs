using System.Net;
using PairMint.Cloud.Access;
using PairMint.Cloud.Network;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Books;

// The fraud flags of an account: shared devices and the accounts linked to it, too many games, apps outside
// the family, bursts of partner credits, a filing from another country and a blocked account.
public sealed partial class BooksService
{
    /// <summary>The flags of an account, as of the filing of <paramref name="requestPath"/> (or of now, without one).</summary>
    public async Task<IReadOnlyList<FraudFlag>> FlagsAsync(string userId, string? requestPath, Reconciliation? reconciliation,
        CancellationToken cancellationToken = default)
    {
        var entries = (await EntriesAsync(userId, cancellationToken).ConfigureAwait(false)).Select(e => e.Entry).ToList();
        var user = await storage.GetAsync(DocumentPath.Parse($"{AccessRules.Users}/{userId}"), cancellationToken).ConfigureAwait(false);
        var flags = new List<FraudFlag>();
        if (reconciliation is { IsExplained: false } r)
        {
            flags.Add(new FraudFlag(FlagCodes.Unexplained, $"Balance unexplained by {r.UnexplainedBy} points",
                [$"cashed out {r.CashedOut}, explained {r.Explained} (opening {r.Opening}, {r.Games} games worth up to {r.GamePoints}{(r.ForeignGames > 0 ? $" ({r.ForeignGames} games of apps not of the family, not counted)" : "")}{(r.GamesBeyondCredits > 0 ? $" ({r.GamesBeyondCredits} games beyond what the play credits allow, not counted)" : "")}, partner {r.PartnerCredits}{(r.Reversed > 0 ? $" ({r.Reversed} reversed, not counted)" : "")}, rating {r.RatingBonus}, operator {r.Adjustments})",
                    .. r.Difference.Select(Describe)]));
        }
        if (reconciliation is { Reversed: > 0 } reversedIn)
        {
            flags.Add(new FraudFlag(FlagCodes.ReversedCredit, $"Partner credits of {reversedIn.Reversed} points that this cash-out counted were reversed",
                [$"cashed out {reversedIn.CashedOut}; {reversedIn.Reversed} points of its partner credits were taken back by their partners and explain nothing"]));
        }
        var filing = requestPath is null ? null : entries.FirstOrDefault(e => e.Kind == BookKinds.Cashout && e.Reference == requestPath);
        var asOf = filing?.Time ?? new Timestamp(clock.GetUtcNow());
        foreach (var flag in await SharedDevicesAsync(userId, user, entries, cancellationToken).ConfigureAwait(false))
        {
            flags.Add(flag);
        }
        if (TooManyGames(entries, asOf) is { } games)
        {
            flags.Add(games);
        }
        if (UnknownApps(entries, user, options) is { } apps)
        {
            flags.Add(apps);
        }
        if (PartnerBurst(entries) is { } burst)
        {
            flags.Add(burst);
        }
        if (CountryMismatch(filing, user) is { } country)
        {
            flags.Add(country);
        }
        if (user.Data?.GetValueOrDefault(Platform.Economy.UserFields.IsBlocked) is true)
        {
            flags.Add(new FraudFlag(FlagCodes.Blocked, "The account is blocked", ["IsBlocked is true on the account's record"]));
        }
        return flags;
    }

    /// <summary>
    /// Reconciles a filed request, computes its flags and the other inputs of its risk (the player's median request
    /// before it, the account's age at filing) and stores them in its review queue entry with the risk key they make.
    /// </summary>
    public async Task<(Reconciliation? Reconciliation, IReadOnlyList<FraudFlag> Flags)> ReviewAsync(string requestId,
        CancellationToken cancellationToken = default)
    {
        var reviewPath = BookPaths.ReviewOf(requestId);
        var review = await storage.GetAsync(reviewPath, cancellationToken).ConfigureAwait(false);
        if (!review.Exists || review.Data!.GetValueOrDefault("userId") is not string userId)
        {
            return (null, []);
        }
        var reconciliation = await ReconcileAsync(userId, requestId, cancellationToken).ConfigureAwait(false);
        var flags = await FlagsAsync(userId, $"{AccessRules.Cashouts}/{requestId}", reconciliation, cancellationToken).ConfigureAwait(false);
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["reviewed"] = true,
            ["explained"] = reconciliation?.IsExplained,
            ["unexplainedBy"] = reconciliation?.UnexplainedBy ?? 0,
            ["summary"] = reconciliation?.Summary ?? "no filing in the books",
            ["flags"] = flags.Select(f => (object?)new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["code"] = f.Code,
                ["reason"] = f.Reason,
                ["evidence"] = f.Evidence.Select(e => (object?)e).ToList(),
            }).ToList(),
            ["flagged"] = flags.Count > 0,
            ["flagsAt"] = FieldValue.ServerTimestamp,
        };
        foreach (var code in FlagCodes.All)
        {
            fields["flag_" + code] = flags.Any(f => f.Code == code);
        }
        foreach (var (key, value) in await RiskInputsAsync(userId, requestId, review.Data!, cancellationToken).ConfigureAwait(false))
        {
            fields[key] = value;
        }
        // Stored over the version read, with the change of the queue's counters: an operator's decision in between
        // is read again, so neither the risk order nor the counts are computed from a state that is gone.
        for (int attempt = 1; review.Exists; attempt++)
        {
            var after = ReviewQueue.After(review.Data!, fields);
            // The queue's risk order follows the flags just computed.
            fields["riskKey"] = ReviewQueue.RiskKey(after);
            List<DocumentWrite> writes = [DocumentWrite.Update(reviewPath, fields).IfVersion(review.Version)];
            if (ReviewCounts.Change(requestId, review.Data, after) is { } counted)
            {
                writes.Add(counted);
            }
            try
            {
                await storage.CommitAsync(writes, null, cancellationToken).ConfigureAwait(false);
                break;
            }
            catch (StorageConflictException) when (attempt < 8)
            {
                review = await storage.GetAsync(reviewPath, cancellationToken).ConfigureAwait(false);
            }
        }
        return (reconciliation, flags);
    }

    /// <summary>Most of a player's requests the risk's median reads: in the queue's order (pending first, newest first within each status).</summary>
    public const int MedianRequests = 100;

    /// <summary>
    /// The inputs of a request's risk besides its flags: the median of the points of the player's requests filed
    /// before it ("medianRequest", null for a first request) and how many there were, and the account's age in
    /// hours when it was filed (from the cloud's record of the account, else the first line of its books).
    /// </summary>
    private async Task<Dictionary<string, object?>> RiskInputsAsync(string userId, string requestId, IReadOnlyDictionary<string, object?> review,
        CancellationToken cancellationToken)
    {
        var filed = review.GetValueOrDefault("filedAt") as Timestamp?;
        var earlier = new List<long>();
        var query = DocumentQuery.In(DocumentPath.Parse(BookPaths.Reviews)).WhereEqualTo("userId", userId).OrderBy("queueKey").Limit(MedianRequests + 1);
        foreach (var other in await storage.QueryAsync(query, cancellationToken).ConfigureAwait(false))
        {
            if (other.Path.Id != requestId && other.Data!.GetValueOrDefault("filedAt") is Timestamp t && filed is { } f && t.CompareTo(f) < 0
                && other.Data!.GetValueOrDefault("amount") is long points)
            {
                earlier.Add(points);
            }
        }
        earlier.Sort();
        long? median = earlier.Count == 0 ? null : earlier.Count % 2 == 1 ? earlier[earlier.Count / 2]
            : (earlier[earlier.Count / 2 - 1] + earlier[earlier.Count / 2]) / 2;
        Timestamp? created = null;
        var account = await storage.GetAsync(Accounts.AccountService.AccountOf(userId), cancellationToken).ConfigureAwait(false);
        if (account.Data?.GetValueOrDefault("created") is Timestamp made)
        {
            created = made;
        }
        else
        {
            var first = await storage.QueryAsync(DocumentQuery.In(BookPaths.EntriesOf(userId)).OrderBy("time").Limit(1), cancellationToken).ConfigureAwait(false);
            created = first.Count == 1 ? first[0].Data!.GetValueOrDefault("time") as Timestamp? : null;
        }
        long? ageHours = created is { } c && filed is { } at ? Math.Max(0, (long)Math.Floor((at.ToDateTime() - c.ToDateTime()).TotalHours)) : null;
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["medianRequest"] = median,
            ["earlierRequests"] = (long)earlier.Count,
            ["accountAgeHours"] = ageHours,
        };
    }

    /// <summary>Most pending requests of one account whose flags a change of the account computes again.</summary>
    public const int PendingPerAccount = 50;

    /// <summary>The account's pending requests (held ones too), by the queue's index of reviews per account.</summary>
    public async Task<IReadOnlyList<string>> PendingRequestsOfAsync(string userId, CancellationToken cancellationToken = default)
    {
        var query = DocumentQuery.In(DocumentPath.Parse(BookPaths.Reviews)).WhereEqualTo("userId", userId).OrderBy("queueKey").Limit(PendingPerAccount);
        var pending = new List<string>();
        foreach (var review in await storage.QueryAsync(query, cancellationToken).ConfigureAwait(false))
        {
            // Pending requests come first in the queue's order.
            if (review.Data!.GetValueOrDefault("status") as string != ReviewQueue.Pending)
            {
                break;
            }
            pending.Add(review.Path.Id);
        }
        return pending;
    }

    /// <summary>Computes again the flags and risk of the account's pending requests; answers how many there were.</summary>
    public async Task<int> RefreshPendingAsync(string userId, CancellationToken cancellationToken = default)
    {
        var pending = await PendingRequestsOfAsync(userId, cancellationToken).ConfigureAwait(false);
        foreach (var id in pending)
        {
            await ReviewAsync(id, cancellationToken).ConfigureAwait(false);
        }
        return pending.Count;
    }

    /// <summary>Where a refresh started by <see cref="RefreshAfter"/> that failed is told (it runs off the committing caller's path).</summary>
    public Action<Exception>? RefreshFailed { get; set; }

    // Per account: whether another refresh was asked for while one runs (one runs at a time, and once more after).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> refreshing = new(StringComparer.Ordinal);

    /// <summary>
    /// Right after a commit: the accounts whose lines of the books it wrote with a credit, a reversal or clawback,
    /// a game start or a rating bonus get the flags of their pending requests computed again, off the caller's
    /// path. A burst of commits of one account makes one refresh and one more after it, not one each.
    /// </summary>
    public void RefreshAfter(IEnumerable<DocumentWrite> committed)
    {
        foreach (var userId in ReviewQueue.AccountsChanged(committed))
        {
            _ = RefreshSoonAsync(userId);
        }
    }

    /// <summary>A refresh of the account's pending requests, run now or right after the one already running.</summary>
    public Task RefreshSoonAsync(string userId)
    {
        while (!refreshing.TryAdd(userId, false))
        {
            if (refreshing.TryUpdate(userId, true, false) || refreshing.TryGetValue(userId, out bool again) && again)
            {
                return Task.CompletedTask;
            }
        }
        return Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    await RefreshPendingAsync(userId).ConfigureAwait(false);
                    if (refreshing.TryUpdate(userId, false, true))
                    {
                        continue;
                    }
                    if (refreshing.TryRemove(new KeyValuePair<string, bool>(userId, false)))
                    {
                        return;
                    }
                }
            }
            catch (Exception e)
            {
                RefreshFailed?.Invoke(e);
                // A refresh asked for while this one ran is not lost with it.
                if (refreshing.TryRemove(userId, out bool again) && again)
                {
                    _ = RefreshSoonAsync(userId);
                }
            }
        });
    }

    /// <summary>
    /// Reviews again every cash-out of the account filed since <paramref name="since"/> (a partner reversed a credit
    /// of that time: the filings it paid for are no longer explained by it). Answers how many were reviewed.
    /// </summary>
    public async Task<int> ReviewFilingsSinceAsync(string userId, Timestamp since, CancellationToken cancellationToken = default)
    {
        var filings = new List<string>();
        await foreach (var (_, entry) in LinesAsync(userId, descending: true, cancellationToken).ConfigureAwait(false))
        {
            if (entry.Time is { } t && t.CompareTo(since) < 0)
            {
                break;
            }
            if (entry.Kind == BookKinds.Cashout && entry.Reference is { } path && path.StartsWith(AccessRules.Cashouts + "/", StringComparison.Ordinal))
            {
                filings.Add(path[(AccessRules.Cashouts.Length + 1)..]);
            }
        }
        foreach (var id in filings)
        {
            await ReviewAsync(id, cancellationToken).ConfigureAwait(false);
        }
        return filings.Count;
    }

    /// <summary>The accounts seen with each device and advertising id of this account.</summary>
    public async Task<IReadOnlyList<(string Kind, string Value, IReadOnlyList<string> Accounts)>> LinkedAccountsAsync(string userId,
        CancellationToken cancellationToken = default)
    {
        var entries = (await EntriesAsync(userId, cancellationToken).ConfigureAwait(false)).Select(e => e.Entry).ToList();
        var user = await storage.GetAsync(DocumentPath.Parse($"{AccessRules.Users}/{userId}"), cancellationToken).ConfigureAwait(false);
        return await LinksAsync(user, entries, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The accounts seen with one device ("device") or advertising ("advertising") id.</summary>
    public async Task<IReadOnlyList<string>> AccountsOnAsync(string kind, string value, CancellationToken cancellationToken = default) =>
        (await storage.QueryAsync(DocumentQuery.In(BookPaths.AccountsOn(kind, value)).Limit(100), cancellationToken).ConfigureAwait(false))
        .Select(a => a.Path.Id).Order(StringComparer.Ordinal).ToList();

    private async Task<List<(string Kind, string Value, IReadOnlyList<string> Accounts)>> LinksAsync(StoredDocument user, List<BookEntry> entries,
        CancellationToken cancellationToken)
    {
        var ids = new HashSet<(string, string)>();
        foreach (var (field, kind) in new[] { (BooksRecorder.DeviceIdsField, "device"), (BooksRecorder.AdvertiseIdsField, "advertising") })
        {
            if (user.Data?.GetValueOrDefault(field) is IEnumerable<object?> list)
            {
                foreach (var value in list.OfType<string>().Where(v => v.Length > 0).Take(50))
                {
                    ids.Add((kind, value));
                }
            }
        }
        foreach (var device in entries.Select(e => e.DeviceId).OfType<string>().Distinct().Take(50))
        {
            ids.Add(("device", device));
        }
        var links = new List<(string, string, IReadOnlyList<string>)>();
        foreach (var (kind, value) in ids)
        {
            links.Add((kind, value, await AccountsOnAsync(kind, value, cancellationToken).ConfigureAwait(false)));
        }
        return links;
    }

    private async Task<IEnumerable<FraudFlag>> SharedDevicesAsync(string userId, StoredDocument user, List<BookEntry> entries,
        CancellationToken cancellationToken)
    {
        var flags = new List<FraudFlag>();
        foreach (var (kind, value, accounts) in await LinksAsync(user, entries, cancellationToken).ConfigureAwait(false))
        {
            if (accounts.Count >= options.SharedDeviceAccounts)
            {
                string name = kind == "advertising" ? "advertising id" : "device id";
                flags.Add(new FraudFlag(FlagCodes.SharedDevice, $"{accounts.Count} accounts on one {name}",
                    [$"{name} {value}: {string.Join(", ", accounts)}"]));
            }
        }
        return flags;
    }

    private FraudFlag? TooManyGames(List<BookEntry> entries, Timestamp asOf)
    {
        var evidence = new List<string>();
        foreach (var app in entries.Where(e => e.Kind == BookKinds.Play && e.Time <= asOf && options.IsFamilyApp(e.Reference)).GroupBy(e => e.Reference ?? ""))
        {
            var first = entries.Where(e => e.Time.HasValue).Select(e => e.Time!.Value).DefaultIfEmpty(asOf).Min();
            long hours = (long)Math.Floor((asOf.ToDateTime() - first.ToDateTime()).TotalHours);
            long allowed = options.PlayCredits + Math.Max(0, hours);
            long played = app.Sum(e => e.Amount);
            if (played > allowed)
            {
                evidence.Add($"{app.Key}: {played} games in {hours} hours, at most {allowed} with {options.PlayCredits} credits and one back an hour");
            }
        }
        return evidence.Count == 0 ? null : new FraudFlag(FlagCodes.TooManyGames, "More games than play credits allow", evidence);
    }

    private static FraudFlag? UnknownApps(List<BookEntry> entries, StoredDocument user, BooksOptions options)
    {
        // Games booked for app ids outside the family, whichever app wrote them.
        var foreign = entries.Where(e => e.Kind == BookKinds.Play && !options.IsFamilyApp(e.Reference))
            .GroupBy(e => e.Reference ?? "", StringComparer.Ordinal).ToList();
        var foreignEvidence = foreign.Take(50).Select(g => $"app id {g.Key}: {g.Sum(e => e.Amount)} games, which explain nothing").ToList();
        var known = new HashSet<string>(StringComparer.Ordinal);
        if (user.Data?.GetValueOrDefault(BooksRecorder.LastLoginField) is IEnumerable<object?> logins)
        {
            foreach (var entry in logins.OfType<IReadOnlyDictionary<string, object?>>())
            {
                if (entry.GetValueOrDefault(PerAppFields.GameName) is string app)
                {
                    known.Add(app);
                }
            }
        }
        var seen = entries.Where(e => e.AppId is not null && e.Kind is BookKinds.Points or BookKinds.Play or BookKinds.Cashout or BookKinds.RatingBonus)
            .Select(e => e.AppId!).Distinct(StringComparer.Ordinal).ToList();
        var strangers = seen.Where(a => !known.Contains(a)).ToList();
        if (foreign.Count > 0)
        {
            return new FraudFlag(FlagCodes.UnknownApps, $"Games booked for {foreign.Count} app ids that are not apps of the family",
                [.. foreignEvidence, .. strangers.Select(a => $"app id {a} wrote to the account without an entry of its own")]);
        }
        return strangers.Count == 0 ? null
            : new FraudFlag(FlagCodes.UnknownApps, $"Writes from {seen.Count} app ids; the account has entries for {known.Count}",
                strangers.Select(a => $"app id {a} wrote to the account without an entry of its own").ToList());
    }

    private FraudFlag? PartnerBurst(List<BookEntry> entries)
    {
        var credits = entries.Where(e => e.Kind == BookKinds.PartnerCredit && e.Time.HasValue).OrderBy(e => e.Time).ToList();
        var window = TimeSpan.FromMinutes(options.PartnerBurstMinutes);
        int start = 0;
        for (int end = 0; end < credits.Count; end++)
        {
            while (credits[end].Time!.Value.ToDateTime() - credits[start].Time!.Value.ToDateTime() > window)
            {
                start++;
            }
            if (end - start + 1 >= options.PartnerBurstCount)
            {
                var burst = credits.Skip(start).Take(end - start + 1).ToList();
                return new FraudFlag(FlagCodes.PartnerBurst,
                    $"{burst.Count} partner credits within {options.PartnerBurstMinutes} minutes",
                    burst.Select(Describe).ToList());
            }
        }
        return null;
    }

    private FraudFlag? CountryMismatch(BookEntry? filing, StoredDocument user)
    {
        if (geo is null || filing?.Address is not { } address || !IPAddress.TryParse(address, out var ip))
        {
            return null;
        }
        string? from = geo.CountryOf(ip);
        string? onFile = user.Data?.GetValueOrDefault("Country") as string;
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(onFile) || string.Equals(from, onFile, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        return new FraudFlag(FlagCodes.CountryMismatch, $"Filed from {from}; the country on file is {onFile}",
            [$"address {address} is in {from}"]);
    }
}
