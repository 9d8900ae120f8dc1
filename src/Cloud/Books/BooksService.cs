using System.Net;
using PairMint.Cloud.Access;
using PairMint.Cloud.Network;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Books;

/// <summary>
/// Reads the books: a user's lines, the reconciliation of a cash-out request, the fraud flags of an account, and
/// the review queue entry that shows both to the operator.
/// </summary>
public sealed partial class BooksService(IDocumentStorage storage, DocumentPath settingsPath, BooksOptions options, GeoTable? geo = null,
    TimeProvider? clock = null)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private (BookSettings Value, long At)? cachedSettings;

    // The day totals of the players' own writes (games, the rating bonus, cash-out filings: the busiest write path)
    // are counted here and written every few seconds, one write a day, so that those writes touch no shared
    // document; a crash loses the last seconds of that part of the chart, never a line of the books. Every other
    // booked change (partner and survey credits, reversals, the operator's adjustments and payments) writes its
    // totals in its own commit.
    private readonly object pendingGate = new();
    private readonly Dictionary<DateOnly, DayTotals> pending = [];
    private readonly int flushShard = Random.Shared.Next(BookPaths.DayShards);
    private readonly SemaphoreSlim flushing = new(1, 1);
    private Timer? flushTimer;

    public static readonly TimeSpan DayFlushInterval = TimeSpan.FromSeconds(2);

    /// <summary>True where a host writes the day totals every <see cref="DayFlushInterval"/> and at its stop; else a
    /// timer of this service does, from the first count on.</summary>
    public bool FlushedByHost { get; init; }

    public IDocumentStorage Storage => storage;

    public BooksOptions Options => options;

    public TimeProvider Clock => clock;

    /// <summary>The game's settings as the books read them, at most a second old.</summary>
    public async Task<BookSettings> CurrentSettingsAsync(CancellationToken cancellationToken = default)
    {
        long now = clock.GetTimestamp();
        if (cachedSettings is { } c && clock.GetElapsedTime(c.At, now) < TimeSpan.FromSeconds(1))
        {
            return c.Value;
        }
        var doc = await storage.GetAsync(settingsPath, cancellationToken).ConfigureAwait(false);
        var value = BookSettings.From(doc.Data);
        cachedSettings = (value, now);
        return value;
    }

    /// <summary>The game's settings as stored now, for a credit that the cloud computes from them (the rating bonus).</summary>
    public async Task<BookSettings> StoredSettingsAsync(CancellationToken cancellationToken = default)
    {
        var doc = await storage.GetAsync(settingsPath, cancellationToken).ConfigureAwait(false);
        var value = BookSettings.From(doc.Data);
        cachedSettings = (value, clock.GetTimestamp());
        return value;
    }

    /// <summary>Counts what a committed batch earned and cashed out into today's totals, to be written with the next flush.</summary>
    public void Count(DayTotals totals)
    {
        if (totals.IsEmpty)
        {
            return;
        }
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        lock (pendingGate)
        {
            if (!pending.TryGetValue(today, out var day))
            {
                pending[today] = day = new DayTotals();
            }
            day.AddAll(totals);
            if (!FlushedByHost)
            {
                flushTimer ??= new Timer(_ => _ = FlushDaysAsync(), null, DayFlushInterval, DayFlushInterval);
            }
        }
    }

    /// <summary>Writes the counted day totals (also at shutdown); what fails to be written is kept for the next flush.</summary>
    public async Task FlushDaysAsync(CancellationToken cancellationToken = default)
    {
        await flushing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            List<KeyValuePair<DateOnly, DayTotals>> work;
            lock (pendingGate)
            {
                work = [.. pending];
                pending.Clear();
            }
            foreach (var (day, totals) in work)
            {
                try
                {
                    await storage.CommitAsync([totals.Write(day, flushShard)], null, cancellationToken).ConfigureAwait(false);
                }
                catch (Exception) when (!cancellationToken.IsCancellationRequested)
                {
                    lock (pendingGate)
                    {
                        if (!pending.TryGetValue(day, out var kept))
                        {
                            pending[day] = kept = new DayTotals();
                        }
                        kept.AddAll(totals);
                    }
                }
            }
        }
        finally
        {
            flushing.Release();
        }
    }

    /// <summary>Stops the day totals' timer and writes what is counted (the server is stopping).</summary>
    public async Task StopAsync()
    {
        Timer? timer;
        lock (pendingGate)
        {
            timer = flushTimer;
            flushTimer = null;
        }
        if (timer is not null)
        {
            await timer.DisposeAsync().ConfigureAwait(false);
        }
        await FlushDaysAsync().ConfigureAwait(false);
    }

    /// <summary>Points earned (in all and by kind), cashed out and paid per day, oldest first, for the last <paramref name="days"/> days.</summary>
    public async Task<IReadOnlyList<BookDay>> DaysAsync(int days, CancellationToken cancellationToken = default)
    {
        await FlushDaysAsync(cancellationToken).ConfigureAwait(false);
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var first = today.AddDays(-(days - 1));
        var totals = new Dictionary<DateOnly, Dictionary<string, long>>();
        string[] fields = ["earned", "cashedOut", "paid", .. DayKinds.All.Select(DayKinds.Field)];
        // One read: the day documents are named by date, so the days wanted are the ones after the last shard of the day before.
        var query = DocumentQuery.In(DocumentPath.Parse(BookPaths.Days)).StartAfter(BookPaths.Day(first.AddDays(-1), BookPaths.DayShards - 1), null)
            .Limit(Math.Min(DocumentQuery.MaxLimit, days * BookPaths.DayShards));
        foreach (var doc in await storage.QueryAsync(query, cancellationToken).ConfigureAwait(false))
        {
            if (!DateOnly.TryParseExact(doc.Path.Id[..8], "yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.None, out var day) || day > today)
            {
                continue;
            }
            if (!totals.TryGetValue(day, out var sum))
            {
                totals[day] = sum = new Dictionary<string, long>(StringComparer.Ordinal);
            }
            foreach (var field in fields)
            {
                // A day written by an older server has no kinds: its missing fields count as 0.
                sum[field] = sum.GetValueOrDefault(field) + BooksRecorder.Whole(doc.Data!.GetValueOrDefault(field));
            }
        }
        return Enumerable.Range(0, days).Select(i => first.AddDays(i)).Select(d =>
        {
            var sum = totals.GetValueOrDefault(d) ?? [];
            return new BookDay(d, sum.GetValueOrDefault("earned"), sum.GetValueOrDefault("cashedOut"), sum.GetValueOrDefault("paid"),
                DayKinds.All.ToDictionary(k => k, k => sum.GetValueOrDefault(DayKinds.Field(k)), StringComparer.Ordinal));
        }).ToList();
    }

    /// <summary>How many lines one read of the books fetches; an account's books are read page by page, however long.</summary>
    public const int PageSize = 2_000;

    /// <summary>Every line of one user's books, oldest first.</summary>
    public async Task<IReadOnlyList<(string Id, BookEntry Entry)>> EntriesAsync(string userId, CancellationToken cancellationToken = default)
    {
        var lines = new List<(string, BookEntry)>();
        await foreach (var line in LinesAsync(userId, descending: false, cancellationToken).ConfigureAwait(false))
        {
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>One user's lines in time order (newest first when <paramref name="descending"/>), page after page to the end.</summary>
    public async IAsyncEnumerable<(string Id, BookEntry Entry)> LinesAsync(string userId, bool descending,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        var query = DocumentQuery.In(BookPaths.EntriesOf(userId)).OrderBy("time", descending);
        (DocumentPath Path, object? Time)? after = null;
        while (true)
        {
            var page = after is { } a ? query.StartAfter(a.Path, a.Time) : query;
            int read = 0;
            await foreach (var doc in storage.QueryStreamAsync(page.Limit(PageSize), cancellationToken).ConfigureAwait(false))
            {
                read++;
                after = (doc.Path, doc.Data!.GetValueOrDefault("time"));
                yield return (doc.Path.Id, BookEntry.FromDocument(doc.Data!));
            }
            if (read < PageSize)
            {
                yield break;
            }
        }
    }

    public async Task<Dictionary<string, object?>?> ReviewEntryAsync(string requestId, CancellationToken cancellationToken = default)
    {
        var doc = await storage.GetAsync(BookPaths.ReviewOf(requestId), cancellationToken).ConfigureAwait(false);
        return doc.Exists ? doc.Data : null;
    }

    /// <summary>
    /// The reconciliation of the top-level request <c>cashouts/&lt;requestId&gt;</c>; null when the books have no such filing.
    /// The books are read newest first, down to the cash-out before this one: the lines after the filing (a later
    /// reversal of a credit it counted) and every line of its window, however many there are.
    /// </summary>
    public async Task<Reconciliation?> ReconcileAsync(string userId, string requestId, CancellationToken cancellationToken = default)
    {
        string requestPath = $"{AccessRules.Cashouts}/{requestId}";
        var read = new List<BookEntry>();
        BookEntry? filing = null;
        await foreach (var (_, entry) in LinesAsync(userId, descending: true, cancellationToken).ConfigureAwait(false))
        {
            read.Add(entry);
            if (filing is null && entry.Kind == BookKinds.Cashout && entry.Reference == requestPath)
            {
                filing = entry;
            }
            else if (filing is not null && entry.Kind == BookKinds.Cashout && entry.Time < filing.Time)
            {
                break;
            }
        }
        if (filing is null)
        {
            return null;
        }
        read.Reverse();
        return Reconcile(read, requestPath, options.IsFamilyApp, options.PlayCredits);
    }

    /// <param name="familyApp">whether games of an app id explain points (all do without it)</param>
    /// <param name="playCredits">the credits an app holds at most: in a window of h whole hours an app can have started at
    /// most that many games and h more, and games beyond them explain nothing</param>
    public static Reconciliation? Reconcile(IReadOnlyList<BookEntry> entries, string requestPath, Func<string?, bool>? familyApp = null,
        int playCredits = int.MaxValue)
    {
        familyApp ??= _ => true;
        int at = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Kind == BookKinds.Cashout && entries[i].Reference == requestPath)
            {
                at = i;
                break;
            }
        }
        if (at < 0)
        {
            return null;
        }
        var filing = entries[at];
        var previous = entries.Take(at).LastOrDefault(e => e.Kind == BookKinds.Cashout && e.Time < filing.Time);
        bool InWindow(BookEntry e) => (previous is null || e.Time > previous.Time) && e.Time <= filing.Time;
        var window = entries.Where(e => e != filing && e.Kind != BookKinds.Cashout && InWindow(e)
                // The balance write of this filing itself (and of the previous one) is the cash-out, not an earning.
                && !(e.Kind == BookKinds.Points && e.Amount < 0 && e.Time == filing.Time))
            .ToList();
        // A credit that its partner took back explains nothing, whenever the reversal came (after this filing too).
        var reversed = entries.Where(e => e.Kind == BookKinds.PartnerReversal && e.Reference is not null)
            .Select(e => (e.Reference!, PartnerOf(e))).ToHashSet();
        var credits = window.Where(e => e.Kind == BookKinds.PartnerCredit && !reversed.Contains((e.Reference ?? "", PartnerOf(e)))).ToList();
        // Points taken back for a credit of an earlier window: the balance holds less than the earlier books said. (A
        // credit of this window and its clawback both count for nothing here.)
        var creditedHere = window.Where(e => e.Kind == BookKinds.PartnerCredit).Select(e => (e.Reference ?? "", PartnerOf(e))).ToHashSet();
        var clawedBack = window.Where(e => e.Kind == BookKinds.Clawback && !creditedHere.Contains((e.Reference ?? "", PartnerOf(e)))).Sum(e => e.Amount);
        var opened = previous?.Time ?? entries.Where(e => e.Time.HasValue).Select(e => e.Time!.Value).DefaultIfEmpty(filing.Time ?? default).Min();
        long windowHours = filing.Time is { } closed ? Math.Max(0, (long)Math.Floor((closed.ToDateTime() - opened.ToDateTime()).TotalHours)) : 0;
        long allowedPerApp = playCredits == int.MaxValue ? long.MaxValue : playCredits + windowHours;
        var plays = new List<BookEntry>();
        long beyondCredits = 0;
        foreach (var app in window.Where(e => e.Kind == BookKinds.Play && familyApp(e.Reference)).GroupBy(e => e.Reference ?? "", StringComparer.Ordinal))
        {
            long counted = 0;
            foreach (var play in app.OrderBy(e => e.Time))
            {
                long take = Math.Min(play.Amount, Math.Max(0, allowedPerApp - counted));
                counted += take;
                beyondCredits += play.Amount - take;
                if (take > 0)
                {
                    plays.Add(take == play.Amount ? play : play with { Amount = take });
                }
            }
        }
        var foreign = window.Where(e => e.Kind == BookKinds.Play && !familyApp(e.Reference)).Sum(e => e.Amount);
        var unexplained = new Reconciliation
        {
            RequestPath = requestPath,
            UserId = filing.UserId,
            CashedOut = filing.Amount,
            Opening = previous?.NewValue ?? 0,
            Games = plays.Sum(e => e.Amount),
            ForeignGames = foreign,
            GamesBeyondCredits = beyondCredits,
            GamePoints = plays.Sum(e => e.Amount * (e.MaxAward ?? 0)),
            PartnerCredits = credits.Sum(e => e.Amount) + clawedBack,
            RatingBonus = window.Where(e => e.Kind == BookKinds.RatingBonus).Sum(e => e.Amount),
            Adjustments = window.Where(e => e.Kind == BookKinds.Adjustment).Sum(e => e.Amount),
            Reversed = window.Where(e => e.Kind == BookKinds.PartnerCredit && reversed.Contains((e.Reference ?? "", PartnerOf(e)))).Sum(e => e.Amount),
        };
        if (unexplained.IsExplained)
        {
            return unexplained;
        }
        var difference = new List<BookEntry>();
        long covered = 0;
        foreach (var write in window.Where(e => e.Kind == BookKinds.Points && e.Amount > 0).OrderByDescending(e => e.Amount))
        {
            if (covered >= unexplained.UnexplainedBy)
            {
                break;
            }
            difference.Add(write);
            covered += write.Amount;
        }
        return unexplained with { Difference = difference };
    }

    /// <summary>The partner of a credit or reversal line: its source without the words "offerwall", "postback" and "reversal".</summary>
    private static string PartnerOf(BookEntry e) =>
        string.Join(' ', (e.Source ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("offerwall" or "postback" or "reversal" or "clawback")));

    /// <summary>What the review queue can be narrowed to; null fields do not narrow.</summary>
    public sealed record QueueFilter(string? Status = null, string? Method = null, string? App = null, string? Flag = null);

    /// <summary>
    /// One page of the review queue, pending requests first and newest first within each status, after
    /// <paramref name="cursor"/> (the last key of the page before); the next page's cursor is null at the end.
    /// </summary>
    public async Task<(IReadOnlyList<(string Id, Dictionary<string, object?> Review)> Page, string? Next)> QueueAsync(QueueFilter filter, string? cursor,
        int size, CancellationToken cancellationToken = default)
    {
        var query = DocumentQuery.In(DocumentPath.Parse(BookPaths.Reviews)).OrderBy("queueKey");
        var rest = new List<Func<Dictionary<string, object?>, bool>>();
        bool filtered = false;
        void Narrow(string field, object? value)
        {
            if (value is null)
            {
                return;
            }
            if (!filtered)
            {
                query = query.WhereEqualTo(field, value);
                filtered = true;
            }
            else
            {
                rest.Add(d => Equals(d.GetValueOrDefault(field), value));
            }
        }
        // Flagged requests are few: the index finds them, the flag itself is checked as they go by.
        Narrow("flagged", filter.Flag is null ? null : true);
        if (filter.Flag is { } flag)
        {
            rest.Add(d => d.GetValueOrDefault("flag_" + flag) is true);
        }
        Narrow("app", filter.App);
        Narrow("method", filter.Method);
        Narrow("status", filter.Status);
        var reviews = DocumentPath.Parse(BookPaths.Reviews);
        var at = DecodeCursor(cursor);
        var page = new List<(string, Dictionary<string, object?>)>();
        // Read in chunks in queue order, each from where the last ended: a chunk the size of a page keeps the
        // store on its index (a large limit lets it sort instead), and filters past the first are checked as the
        // documents go by.
        int chunk = size + 1;
        while (true)
        {
            var part = at is { } after ? query.StartAfter(reviews.Child(after.Id), after.Key) : query;
            int read = 0;
            await foreach (var doc in storage.QueryStreamAsync(part.Limit(chunk), cancellationToken).ConfigureAwait(false))
            {
                read++;
                at = (doc.Path.Id, doc.Data!.GetValueOrDefault("queueKey") as string ?? "");
                if (!rest.All(r => r(doc.Data!)))
                {
                    continue;
                }
                if (page.Count == size)
                {
                    var (lastId, lastReview) = page[^1];
                    return (page, EncodeCursor(lastId, lastReview.GetValueOrDefault("queueKey") as string ?? ""));
                }
                page.Add((doc.Path.Id, doc.Data!));
            }
            if (read < chunk)
            {
                return (page, null);
            }
            chunk = Math.Min(chunk * 4, DocumentQuery.MaxLimit);
        }
    }

    private static string EncodeCursor(string id, string key) => id + "." + key;

    private static (string Id, string Key)? DecodeCursor(string? cursor)
    {
        if (string.IsNullOrEmpty(cursor))
        {
            return null;
        }
        int dot = cursor.IndexOf('.');
        string id = dot < 0 ? "" : cursor[..dot];
        if (dot <= 0 || id.Length > 128 || !id.All(char.IsAsciiLetterOrDigit))
        {
            throw Api.CloudError.InvalidArgument("That page cursor is not one this console made.");
        }
        return (id, cursor[(dot + 1)..]);
    }

    public static string Describe(BookEntry e) =>
        $"{e.Time?.ToString() ?? "?"} {e.Kind} {(e.Amount >= 0 ? "+" : "")}{e.Amount}"
        + (e.OldValue is { } o && e.NewValue is { } n ? $" ({o} -> {n})" : "")
        + (e.AppId is null ? "" : $" app {e.AppId}")
        + (e.SessionId is null ? "" : $" session {e.SessionId}")
        + (e.DeviceId is null ? "" : $" device {e.DeviceId}")
        + (e.IdempotencyKey is null ? "" : $" key {e.IdempotencyKey}")
        + (e.Source is null ? "" : $" from {e.Source}")
        + (e.Reference is null ? "" : $" ref {e.Reference}");
}
