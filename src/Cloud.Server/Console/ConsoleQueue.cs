/*
 * Lists cash-out requests for review and carries out the operators' decisions on them. ViewOf
 * turns the query string into a View, and Queue picks a reader for it: RiskPageOf for risk order,
 * the books' cursor for plain newest-first views, and PageOf, which holds the matching requests in
 * memory, for the rest. Risk order depends on a key stored in each review, so EnsureRiskKeysAsync
 * has to finish before that index is read. Decisions are built by DecisionOf and applied by
 * OperatorService; ActOnMany reports through a short-lived cookie and a redirect, while ActOnOne
 * renders the request again.
 */
using System.Globalization;
using System.Text;
using PairMint.Cloud.Api;
using PairMint.Cloud.Books;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleApi;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleHtml;
using static PairMint.Cloud.Server.OperatorConsole.ConsolePages;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>
/// The cash-out review queue and the decisions on requests. The queue opens on the pending requests, riskiest
/// first; every decision carries what the operator saw of each request and is refused when that changed; after
/// a decision the queue comes back with the same filter, order and page.
/// </summary>
public static class ConsoleQueue
{
    /// <summary>
    /// Carries the outcome of ActOnMany over the redirect to the next Queue call, which shows it
    /// once and deletes it. A leading "!" marks it as an error.
    /// </summary>
    public const string NoticeCookie = "pairmint_console_notice";

    /// <summary>The queue's view: the filters the store narrows by and those checked as the requests go by, the order and the page.</summary>
    public sealed record View(BooksService.QueueFilter Store, string? Status, string? Flag, string? Held, DateOnly? From, DateOnly? Until, long? Min, long? Max,
        string Sort, int Skip)
    {
        /// <summary>Newest first, narrowed only by what the store's indexes hold: paged by cursor without reading the rest.</summary>
        public bool ByIndex => Sort == "date" && Flag is not ("any" or "none") && Held is null && From is null && Until is null && Min is null && Max is null;

        /// <summary>
        /// Tests the filters the store is not asked to apply. Of the flag filters it handles only
        /// "none"; the callers check "any" themselves, and a single flag code goes through Store.
        /// </summary>
        public bool Matches(Dictionary<string, object?> r)
        {
            bool flagged = r.GetValueOrDefault("flagged") is true;
            var filed = r.GetValueOrDefault("filedAt") as Timestamp?;
            // A missing amount counts as 0, so the request drops out as soon as a minimum of 1 or
            // more is set.
            long amount = r.GetValueOrDefault("amount") as long? ?? 0;
            // An unset filter lets everything through. Both dates are inclusive, and a request
            // without a filing time fails as soon as either one is set. For Held "no" the left
            // side is false, so requests whose held field is absent or not true pass.
            return (Flag != "none" || !flagged)
                && (Held is null || (Held == "yes") == (r.GetValueOrDefault("held") is true))
                && (From is null || filed is { } f1 && DateOnly.FromDateTime(f1.ToDateTime()) >= From)
                && (Until is null || filed is { } f2 && DateOnly.FromDateTime(f2.ToDateTime()) <= Until)
                && (Min is null || amount >= Min) && (Max is null || amount <= Max);
        }

        /// <summary>The view as a query string (without the page when <paramref name="skip"/> is null), for links and for coming back after an action.</summary>
        public string Query(int? skip)
        {
            // The names written here are the ones ViewOf reads, and a link or a return after a
            // decision depends on both staying the same. For a date-ordered view with no other
            // filter and a skip of 50 the result is "sort=date&skip=50".
            var parts = new List<string>();
            void Add(string key, string? value)
            {
                if (!string.IsNullOrEmpty(value))
                {
                    // Escaping keeps a "&" or "=" inside a value, such as an app's name, from
                    // being read as the start of another parameter.
                    parts.Add(key + "=" + Uri.EscapeDataString(value));
                }
            }
            // Null when the address named no status, and then left out, so the link opens on
            // pending again. "any" is kept as text because leaving it out would also mean pending.
            Add("status", Status);
            Add("method", Store.Method);
            Add("app", Store.App);
            Add("flag", Flag);
            Add("held", Held);
            Add("from", From?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            Add("until", Until?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            Add("min", Min?.ToString(CultureInfo.InvariantCulture));
            Add("max", Max?.ToString(CultureInfo.InvariantCulture));
            // Risk is what ViewOf assumes when no sort is given, so it is not written.
            Add("sort", Sort == "risk" ? null : Sort);
            Add("skip", skip is > 0 ? skip.Value.ToString(CultureInfo.InvariantCulture) : null);
            return string.Join("&", parts);
        }
    }

    /// <summary>
    /// Reads the address into a View. Unknown statuses, flags, held values and sorts, and malformed
    /// dates or points, are refused, so a mistyped filter does not silently show a wider list.
    /// Method and app pass through as given, and a malformed skip falls back to 0.
    /// </summary>
    public static View ViewOf(IQueryCollection query)
    {
        string? Get(string name) => Optional(query[name]);
        string? status = Get("status") ?? ReviewQueue.Pending;
        // "any" is this page's own word for no status filter, so it is let past the check against
        // the known statuses.
        if (status == "any")
        {
            status = "any";
        }
        else if (!ReviewQueue.Statuses.Contains(status))
        {
            throw CloudError.InvalidArgument($"There is no status \"{status}\".");
        }
        string? flag = Get("flag");
        if (flag is not null && flag is not ("any" or "none") && !FlagCodes.All.Contains(flag))
        {
            throw CloudError.InvalidArgument($"There is no flag \"{flag}\".");
        }
        string? held = Get("held");
        if (held is not null and not ("yes" or "no"))
        {
            throw CloudError.InvalidArgument("Held is yes or no.");
        }
        string sort = Get("sort") ?? "risk";
        if (sort is not ("risk" or "date" or "points"))
        {
            throw CloudError.InvalidArgument("Sort by risk, date or points.");
        }
        DateOnly? Day(string name) => Get(name) is { } text
            ? DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d
                : throw CloudError.InvalidArgument($"\"{text}\" is not a date (yyyy-mm-dd).")
            : null;
        // NumberStyles.None allows digits only: "-5", "1,000" and a number too large for a long
        // are all refused.
        long? Points(string name) => Get(name) is { } text
            ? long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : throw CloudError.InvalidArgument($"\"{text}\" is not a number of points.")
            : null;
        // "-50" or "abc" gives 0, and 2000000 is cut to 1000000, which also keeps adding a page
        // length to it far from overflow.
        int skip = int.TryParse(Get("skip"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) ? Math.Min(s, 1_000_000) : 0;
        // "any" and "none" are not flag codes, so the store gets no flag filter for them and the
        // readers check them row by row.
        string? storeFlag = flag is "any" ? null : flag is "none" ? null : flag;
        var store = new BooksService.QueueFilter(status == "any" ? null : status, Get("method"), Get("app"), storeFlag);
        // Two statuses are kept. With none in the address, the store filter says pending while the
        // view's own Status stays null, so that links made from it remain short.
        var view = new View(store, status == ReviewQueue.Pending && Get("status") is null ? null : status, flag, held, Day("from"), Day("until"), Points("min"), Points("max"), sort, skip);
        return view;
    }

    // Noted once every review carries the risk key of the current form (flagged requests first).
    private static readonly DocumentPath RiskKeysDone = DocumentPath.Parse("_reviewmeta/riskKeysFlaggedFirst");
    /// <summary>
    /// Remembers, for the life of the process, which storages need no further check. The keys are
    /// held weakly, so an entry does not keep a storage alive, and the value is only a marker.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Storage.IDocumentStorage, object> RiskKeysReady = new();
    /// <summary>
    /// Lets one caller at a time check or fill in keys. It is shared by all storages in the
    /// process.
    /// </summary>
    private static readonly SemaphoreSlim Backfill = new(1, 1);

    /// <summary>
    /// Whether every review carries its risk key, so that the risk order can be read from its index. Reviews
    /// written before the key existed, or with a key of an earlier form, get it once (the first risk-ordered page of
    /// a store does that work).
    /// </summary>
    private static async Task EnsureRiskKeysAsync(OperatorService ops, CancellationToken cancellationToken)
    {
        var storage = ops.Books.Storage;
        if (RiskKeysReady.TryGetValue(storage, out _))
        {
            return;
        }
        // Taken before the try block: a wait that is cancelled never got the semaphore, so it must
        // not reach the Release in finally. Callers that queued here meanwhile find the work done
        // by the second look at RiskKeysReady.
        await Backfill.WaitAsync(cancellationToken);
        try
        {
            if (RiskKeysReady.TryGetValue(storage, out _))
            {
                return;
            }
            // The stored marker tells a restarted process, or another one on the same store, that
            // the walk was already completed.
            if (!(await storage.GetAsync(RiskKeysDone, cancellationToken)).Exists)
            {
                await foreach (var (id, review) in ConsoleExports.Queue(ops, new BooksService.QueueFilter(), cancellationToken))
                {
                    // Only reviews with a missing or outdated key are written, so a walk that was
                    // broken off and begun again passes quickly over those already done.
                    if (review.GetValueOrDefault("riskKey") as string != ReviewQueue.RiskKey(review))
                    {
                        await RekeyAsync(storage, id, cancellationToken);
                    }
                }
                // Written only after the whole walk. If it fails or is cancelled, neither this
                // marker nor the one in memory is set, and the next risk-ordered page starts the
                // walk again.
                await storage.SetAsync(RiskKeysDone, new Dictionary<string, object?> { ["done"] = FieldValue.ServerTimestamp }, null, cancellationToken);
            }
            RiskKeysReady.AddOrUpdate(storage, new object());
        }
        finally
        {
            Backfill.Release();
        }
    }

    /// <summary>
    /// One review's risk key in the current form, computed from the review as stored and written over the version it
    /// was computed from: a decision or a flag review landing meanwhile (which writes its own key) is read again, not
    /// overwritten with a key of the state before it.
    /// </summary>
    private static async Task RekeyAsync(Storage.IDocumentStorage storage, string id, CancellationToken cancellationToken)
    {
        var path = BookPaths.ReviewOf(id);
        // The loop has no bound of its own; the filter on the conflict handler sets it. Conflicts
        // on attempts 1 to 4 lead to a fresh read, and a fifth goes up to the caller, which then
        // leaves the markers unset.
        for (int attempt = 1; ; attempt++)
        {
            var stored = await storage.GetAsync(path, cancellationToken);
            // Checked again on each round, because whoever caused the conflict may have deleted
            // the review or already stored the right key.
            if (!stored.Exists || stored.Data!.GetValueOrDefault("riskKey") as string == ReviewQueue.RiskKey(stored.Data!))
            {
                return;
            }
            try
            {
                await storage.CommitAsync([Storage.DocumentWrite.Update(path,
                    new Dictionary<string, object?> { ["riskKey"] = ReviewQueue.RiskKey(stored.Data!) }).IfVersion(stored.Version)], null, cancellationToken);
                return;
            }
            catch (Storage.StorageNotFoundException)
            {
                // The review went away between the read and the write, so there is no key left to
                // set.
                return;
            }
            catch (Storage.StorageConflictException) when (attempt < 5)
            {
            }
        }
    }

    /// <summary>
    /// A page in risk order read from the risk index, the other filters checked as the requests go by: the cost
    /// grows with the page (and the requests a filter passes over), not with the queue. The count is not known.
    /// </summary>
    private static async Task<(List<(string Id, Dictionary<string, object?> Review)> Page, bool More)> RiskPageOf(OperatorService ops, View view,
        CancellationToken cancellationToken)
    {
        // Has to come first: a review without a current key would be missing from the index or
        // stand in the wrong place.
        await EnsureRiskKeysAsync(ops, cancellationToken);
        var reviews = DocumentPath.Parse(BookPaths.Reviews);
        // Flagged pending requests are the first range of the risk index: "any flag" reads that range and stops.
        var query = Storage.DocumentQuery.In(reviews).OrderBy("riskKey");
        var page = new List<(string Id, Dictionary<string, object?> Review)>();
        int skipped = 0;
        (DocumentPath Path, object? Key)? after = null;
        // The first read asks for 51 rows, which is enough to fill an unfiltered first page and to
        // learn whether more follow.
        int chunk = PageSize + 1;
        while (true)
        {
            int read = 0;
            bool jumped = false;
            var part = after is { } a ? query.StartAfter(a.Path, a.Key) : query;
            await foreach (var doc in ops.Books.Storage.QueryStreamAsync(part.Limit(chunk), cancellationToken))
            {
                read++;
                var r = doc.Data!;
                // Moved on before any filter is applied, so the next chunk also starts after rows
                // that were passed over. The path goes with the key to mark the place among
                // reviews whose keys are equal.
                after = (doc.Path, r.GetValueOrDefault("riskKey"));
                string key = r.GetValueOrDefault("riskKey") as string ?? "";
                // This test must stay ahead of the jump below. With Held "no" the held requests
                // are unwanted, so reading ends here, whereas a jump would fetch them only to drop
                // them.
                if (view.Store.Status == ReviewQueue.Pending && key.StartsWith(ReviewQueue.DecidedRiskPrefix, StringComparison.Ordinal)
                    || (view.Flag == "any" && view.Held == "no" && key.StartsWith(ReviewQueue.UnflaggedRiskPrefix, StringComparison.Ordinal)))
                {
                    // Past the pending requests (or the flagged ones not held), which come first in this order.
                    return (page.Take(PageSize).ToList(), page.Count > PageSize);
                }
                // The cursor set here is made up, not taken from a row: the prefix followed by "~"
                // is a place in ordinal order behind the prefix and ordinary characters, so the
                // unflagged requests in between are not read.
                if (view.Flag == "any" && key.StartsWith(ReviewQueue.UnflaggedRiskPrefix, StringComparison.Ordinal))
                {
                    // Held flagged requests come after the unflagged ones: on from the first held one.
                    after = (reviews.Child("0"), ReviewQueue.UnflaggedRiskPrefix + "~");
                    jumped = true;
                    break;
                }
                // The index query carries only an order, so the store's filters on status, method,
                // app and flag are repeated here by hand, together with those in Matches.
                bool fits = (view.Flag != "any" || r.GetValueOrDefault("flagged") is true)
                    && (view.Store.Status is null || Equals(r.GetValueOrDefault("status"), view.Store.Status))
                    && (view.Store.Method is null || Equals(r.GetValueOrDefault("method"), view.Store.Method))
                    && (view.Store.App is null || Equals(r.GetValueOrDefault("app"), view.Store.App))
                    && (view.Store.Flag is null || r.GetValueOrDefault("flag_" + view.Store.Flag) is true)
                    && view.Matches(r);
                if (!fits)
                {
                    continue;
                }
                // Skip counts requests that fit the view, not rows read. For a skip of 50 the
                // first 50 fitting requests are passed over, even if they are spread across
                // several chunks.
                if (skipped < view.Skip)
                {
                    skipped++;
                    continue;
                }
                page.Add((doc.Path.Id, r));
                // The 51st fitting request proves that there is a next page. It is not returned,
                // and the next page finds it again through its skip.
                if (page.Count > PageSize)
                {
                    return (page.Take(PageSize).ToList(), true);
                }
            }
            // A chunk left early by the jump has read fewer rows than it asked for, and without
            // this the test below would take that for the end of the index.
            if (jumped)
            {
                continue;
            }
            // Fewer rows than asked for means the index is used up. If the last chunk happens to
            // come back full, one more read returns nothing and ends the loop here.
            if (read < chunk)
            {
                return (page, false);
            }
            // Chunks grow from 51 to 204 to 816, up to the store's limit, so a filter that few
            // requests fit needs few round trips.
            chunk = Math.Min(chunk * 4, Storage.DocumentQuery.MaxLimit);
        }
    }

    /// <summary>
    /// Reads all requests the store filter lets through and keeps the matching ones in memory,
    /// because the sort by points and the totals need the whole set. The cost therefore grows with
    /// the queue, unlike RiskPageOf.
    /// </summary>
    private static async Task<(List<(string Id, Dictionary<string, object?> Review)> Page, bool More, int Total, long Points)> PageOf(OperatorService ops, View view,
        CancellationToken cancellationToken)
    {
        var all = new List<(string Id, Dictionary<string, object?> Review)>();
        await foreach (var row in ConsoleExports.Queue(ops, view.Store, cancellationToken))
        {
            if ((view.Flag != "any" || row.Review.GetValueOrDefault("flagged") is true) && view.Matches(row.Review))
            {
                all.Add(row);
            }
        }
        IEnumerable<(string Id, Dictionary<string, object?> Review)> ordered = all;
        if (view.Sort == "points")
        {
            // The sort is stable, so requests with equal amounts keep the order in which
            // ConsoleExports.Queue gave them.
            ordered = all.OrderByDescending(r => r.Review.GetValueOrDefault("amount") as long? ?? 0);
        }
        else if (view.Sort == "risk")
        {
            ordered = all.OrderBy(r => ReviewQueue.RiskKey(r.Review), StringComparer.Ordinal);
        }
        // With 120 matches, a skip of 50 takes 51 and shows 50 with more to come; a skip of 100
        // takes the last 20 and reports no further page.
        var page = ordered.Skip(view.Skip).Take(PageSize + 1).ToList();
        // The count and the sum of points cover all matches, not just this page.
        return (page.Take(PageSize).ToList(), page.Count > PageSize, all.Count, all.Sum(r => r.Review.GetValueOrDefault("amount") as long? ?? 0));
    }

    public static async Task<IResult> Queue(ConsoleSession session, OperatorService ops, HttpContext http)
    {
        // Parsed first, so an address with a bad filter is refused before the notice cookie is
        // used up.
        var view = ViewOf(http.Request.Query);
        if (http.Request.Query["format"] == "csv")
        {
            return ConsoleExports.Csv("cashouts.csv", ConsoleExports.QueueHeader, Rows(ops, view, http.RequestAborted));
        }
        string? notice = http.Request.Cookies[NoticeCookie] is { Length: > 0 and < 2000 } n ? Uri.UnescapeDataString(n) : null;
        bool error = notice?.StartsWith('!') == true;
        if (notice is not null)
        {
            // A browser removes a cookie only when the path matches the one it was set with, so
            // this has to be the same Root that ActOnMany uses.
            http.Response.Cookies.Delete(NoticeCookie, new CookieOptions { Path = Root });
            notice = notice.TrimStart('!');
        }
        List<(string Id, Dictionary<string, object?> Review)> page;
        bool more;
        // Stays null for risk order and for cursor pages, which do not read the whole queue and so
        // cannot give a count.
        int? total = null;
        long points = 0;
        string? after = Optional(http.Request.Query["after"]);
        string? next = null;
        if (view.Sort == "risk")
        {
            (page, more) = await RiskPageOf(ops, view, http.RequestAborted);
        }
        else if (view.ByIndex)
        {
            // Newest first with only what the store's indexes narrow by: a page read from the cursor, not the queue.
            var (found, cursor) = await ops.Books.QueueAsync(view.Store, after, PageSize, http.RequestAborted);
            page = [.. found];
            next = cursor;
            more = cursor is not null;
        }
        else
        {
            int count;
            (page, more, count, points) = await PageOf(ops, view, http.RequestAborted);
            total = count;
        }
        // The address of the page as shown, handed on as "Back" so that a bulk decision can return
        // to it. The "&" is added only when the view itself produced some text.
        string here = view.Query(view.Skip) + (after is null ? "" : (view.Query(view.Skip).Length > 0 ? "&" : "") + "after=" + Uri.EscapeDataString(after));
        var pager = new List<(string Href, string Text, string? Rel)>();
        string query = view.Query(null);
        // A cursor only leads forward, so these views offer the first page in place of a previous
        // one.
        if (view.ByIndex)
        {
            if (after is not null)
            {
                pager.Add(($"/console/cashouts?{query}", "« First page", null));
            }
            if (next is not null)
            {
                pager.Add(($"/console/cashouts?{query}{(query.Length > 0 ? "&" : "")}after={Uri.EscapeDataString(next)}", "Next page »", "next"));
            }
        }
        else
        {
            // Risk and points order page by position.
            if (view.Skip > 0)
            {
                // Stops at the start: a hand-typed skip of 30 goes back to 0, not to -20.
                int back = Math.Max(0, view.Skip - PageSize);
                pager.Add(($"/console/cashouts?{(view with { Skip = back }).Query(back)}", "« Previous page", "prev"));
            }
            if (more)
            {
                pager.Add(($"/console/cashouts?{view.Query(view.Skip + PageSize)}", "Next page »", "next"));
            }
        }
        return Component<Components.QueuePage>(200, ("Session", session), ("View", view), ("Rows", (IReadOnlyList<(string, Dictionary<string, object?>)>)page),
            ("Total", total), ("Points", points), ("Back", here), ("Pager", (IReadOnlyList<(string, string, string?)>)pager), ("Notice", notice), ("Error", error));

    }

    /// <summary>
    /// Applies the same filters as PageOf but no page: the view's skip is ignored, and the export
    /// runs to the end of the queue.
    /// </summary>
    private static async IAsyncEnumerable<IReadOnlyList<string?>> Rows(OperatorService ops, View view,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // The export keeps the queue's own order (pending first, newest first) and streams it; the view's other filters apply.
        await foreach (var row in ConsoleExports.QueueRowsOf(ConsoleExports.Queue(ops, view.Store, cancellationToken)
                           .Where(r => (view.Flag != "any" || r.Review.GetValueOrDefault("flagged") is true) && view.Matches(r.Review))))
        {
            yield return row;
        }
    }

    /// <summary>
    /// Builds the decision for one request from the posted form, for single and bulk actions alike.
    /// The seen value is what the form recorded about the request when it was shown, and it stays
    /// null if the form sent none.
    /// </summary>
    private static OperatorService.Decision DecisionOf(IFormCollection form, string id, string? seen)
    {
        var action = form["action"].ToString() switch
        {
            "approve" => OperatorService.ReviewAction.Approve,
            "reject" => OperatorService.ReviewAction.Reject,
            "paid" => OperatorService.ReviewAction.MarkPaid,
            "hold" => OperatorService.ReviewAction.Hold,
            "release" => OperatorService.ReviewAction.Release,
            "undo" => OperatorService.ReviewAction.Undo,
            _ => throw CloudError.InvalidArgument("Choose a decision with its button: approve, hold, reject or mark paid."),
        };
        // Each action takes its note from a field of its own, so text typed for a rejection is not
        // stored as a payment reference. A blank field gives null.
        string? note = action switch
        {
            OperatorService.ReviewAction.Reject => Optional(form["reason"]),
            OperatorService.ReviewAction.MarkPaid => Optional(form["reference"]),
            OperatorService.ReviewAction.Hold or OperatorService.ReviewAction.Release => Optional(form["holdNote"]),
            _ => Optional(form["note"]),
        };
        // A rejection without an explicit yes or no is refused, so that a missing choice is not
        // taken as keeping the points.
        if (action == OperatorService.ReviewAction.Reject && form["returnPoints"].ToString() is not ("yes" or "no"))
        {
            throw CloudError.InvalidArgument("Say whether the points go back to the player.");
        }
        return new OperatorService.Decision(id, action, note, seen, form["returnPoints"] == "yes", Optional(form["assignee"]));
    }

    private static string Verb(OperatorService.ReviewAction action) => action switch
    {
        OperatorService.ReviewAction.Approve => "Approved",
        OperatorService.ReviewAction.Reject => "Rejected",
        OperatorService.ReviewAction.MarkPaid => "Marked paid",
        OperatorService.ReviewAction.Hold => "Held",
        OperatorService.ReviewAction.Release => "Released",
        _ => "Undid",
    };

    /// <summary>
    /// Applies one decision to each selected request in turn. They are not one transaction: a
    /// refusal is noted and the rest go on, so some may be decided and others not.
    /// </summary>
    public static async Task<IResult> ActOnMany(ConsoleSession session, OperatorService ops, HttpContext http, IFormCollection form)
    {
        string back = form["back"].ToString();
        // Only a query string the queue itself made goes back into the address.
        back = back.Length < 1000 && back.All(c => char.IsAsciiLetterOrDigit(c) || c is '=' or '&' or '%' or '-' or '.' or '_') ? back : "";
        // Blank and repeated ids are dropped and at most 50 are taken, which is as many as one
        // page of the queue shows.
        var ids = form["ids"].Select(i => i ?? "").Where(i => i.Length > 0).Distinct().Take(PageSize).ToList();
        string notice;
        if (ids.Count == 0)
        {
            notice = "!Select at least one request first.";
        }
        else
        {
            var failures = new List<string>();
            int done = 0;
            long points = 0;
            OperatorService.ReviewAction action = default;
            foreach (var id in ids)
            {
                try
                {
                    // Each request has its own "seen:" field, since what was shown differs from
                    // one to the next, while the action and its note are shared by the whole
                    // selection.
                    var decision = DecisionOf(form, id, Optional(form["seen:" + id]));
                    action = decision.Action;
                    await ops.ReviewAsync(decision, session.Actor, http.RequestAborted);
                    done++;
                    // The amount is read from the review entry, and a missing one adds 0. Only
                    // requests whose decision went through are counted.
                    points += (await ops.Books.ReviewEntryAsync(id, http.RequestAborted))?.GetValueOrDefault("amount") as long? ?? 0;
                }
                catch (CloudError e)
                {
                    // Catches CloudError only. Another kind of exception, such as a cancelled
                    // request, ends the loop and leaves the decisions already made in place.
                    failures.Add(e.Message);
                }
            }
            // With three selected and one refused, the notice begins "!Approved 2 requests" and
            // ends with the reason. Equal messages are given once, and no more than ten are
            // listed.
            notice = (failures.Count > 0 ? "!" : "") + $"{Verb(action)} {done} request{(done == 1 ? "" : "s")} ({Number(points)} points)."
                + (failures.Count == 0 ? "" : " Not done: " + string.Join(" ", failures.Distinct().Take(10)));
        }
        // Escaped because a cookie value cannot hold spaces or semicolons as they are; Queue
        // reverses it. One minute is enough for the redirect, and a notice that is never shown
        // then expires.
        http.Response.Cookies.Append(NoticeCookie, Uri.EscapeDataString(notice), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            Path = Root,
            MaxAge = TimeSpan.FromMinutes(1),
        });
        // A temporary redirect that the browser follows with a GET, so reloading the queue does
        // not send the decisions again.
        return Results.Redirect("/console/cashouts" + (back.Length > 0 ? "?" + back : ""), permanent: false, preserveMethod: false);
    }

    /// <summary>
    /// Unlike ActOnMany this catches nothing, so a refused decision goes up to the caller as an
    /// error and the page is not rendered.
    /// </summary>
    public static async Task<IResult> ActOnOne(ConsoleSession session, OperatorService ops, string id, IFormCollection form, HttpContext http)
    {
        var decision = DecisionOf(form, CheckId(id), Optional(form["seen"]));
        string status = await ops.ReviewAsync(decision, session.Actor, http.RequestAborted);
        // Only approving and marking paid use the status that came back; the other actions have
        // wording of their own. A rejection also says what became of the points.
        string text = decision.Action switch
        {
            OperatorService.ReviewAction.Hold => "The request is held.",
            OperatorService.ReviewAction.Release => "The request is back in the queue.",
            OperatorService.ReviewAction.Undo => "The approval is undone; the request is pending.",
            OperatorService.ReviewAction.Reject => decision.ReturnPoints ? "The request is rejected; its points are back with the player." : "The request is rejected; its points stay taken.",
            _ => $"The request is {OperatorService.Short(status)}.",
        };
        // Request reads the documents again, so the page shows the state after the decision, not
        // what the form was made from.
        return await Request(session, ops, id, text, false, http);
    }
}
