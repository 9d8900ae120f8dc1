/*
 * Serves the operator console's pages and form posts. Map wires each route through Guarded with
 * the role it needs and hands the session, and for posts the form, to a page method. A page method
 * reads documents and books through OperatorService, shapes them and passes them by name to a
 * Razor component. Posts that change a player, the settings or a game write first and then call
 * the same page method with a notice, so the page shows the state after the write. Queue listing
 * and cash-out decisions go to ConsoleQueue, which in turn uses PageSize, CheckId, Optional and
 * Request from here.
 */
using System.Globalization;
using System.Text;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Books;
using PairMint.Cloud.Operator;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleApi;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleHtml;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>The console's pages: overview, the cash-out review queue and a request's detail, players, settings, games, push.</summary>
public static class ConsolePages
{
    /// <summary>
    /// Also sets the page length in ConsoleQueue and how many ids one bulk decision takes. Readers
    /// ask for one more than this, 51, so that the extra row shows whether a next page exists.
    /// </summary>
    public const int PageSize = 50;

    /// <summary>Most players a search lists for each way of matching (id, e-mail, device).</summary>
    public const int SearchMatches = 100;

    /// <summary>
    /// LabelOf looks codes up here and falls back to the bare code, so a flag code without an entry
    /// still shows, only without friendly words.
    /// </summary>
    private static readonly (string Code, string Label)[] FlagLabels =
    [
        (FlagCodes.Unexplained, "balance unexplained"), (FlagCodes.SharedDevice, "shared device"), (FlagCodes.TooManyGames, "too many games"),
        (FlagCodes.UnknownApps, "unknown apps"), (FlagCodes.PartnerBurst, "partner burst"), (FlagCodes.CountryMismatch, "country differs"),
        (FlagCodes.ReversedCredit, "credit reversed"), (FlagCodes.Blocked, "account blocked"),
    ];

    /// <summary>
    /// The boolean given to Guarded is false on the GET routes and true on the POST routes, whose
    /// handlers use the form as non-null. A new route that reads the form has to pass true. Viewers
    /// read the queue and players, reviewers decide and block, and admins handle settings, games
    /// and push.
    /// </summary>
    public static void Map(RouteGroupBuilder console)
    {
        console.MapGet("", (HttpContext http, ConsoleSessions s, OperatorService ops) => Guarded(http, s, false, OperatorRoles.Viewer, (session, _) => Overview(session, ops, http)));
        console.MapGet("/cashouts", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Viewer, (session, _) => ConsoleQueue.Queue(session, ops, http)));
        console.MapPost("/cashouts/act", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Reviewer, (session, form) => ConsoleQueue.ActOnMany(session, ops, http, form!)));
        console.MapGet("/cashouts/{id}", (string id, HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Viewer, (session, _) => Request(session, ops, id, null, false, http)));
        console.MapPost("/cashouts/{id}/act", (string id, HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Reviewer, (session, form) => ConsoleQueue.ActOnOne(session, ops, id, form!, http)));
        console.MapGet("/players", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Viewer, (session, _) => Players(session, ops, http)));
        console.MapGet("/players/{id}", (string id, HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Viewer, (session, _) => Player(session, ops, id, null, false, http)));
        console.MapPost("/players/{id}/block", (string id, HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Reviewer, async (session, form) =>
            {
                // Only the exact text "true" blocks. Another value, or a form without the field,
                // unblocks.
                bool blocked = form!["blocked"] == "true";
                // CheckId throws on a malformed id before anything is written. The Player call
                // that follows reads the record again, so the page shows the new state.
                await ops.SetBlockedAsync(CheckId(id), blocked, session.Actor, http.RequestAborted);
                return await Player(session, ops, id, blocked ? "The player is blocked." : "The player is unblocked.", false, http);
            }));
        console.MapGet("/settings", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Admin, (session, _) => Settings(session, ops, null, null, http)));
        console.MapPost("/settings", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Admin, (session, form) => SaveSettings(session, ops, form!, http)));
        console.MapGet("/games", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Admin, (session, _) => Games(session, ops, null, false, http)));
        console.MapPost("/games", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Admin, async (session, form) =>
            {
                string id = form!["id"].ToString().Trim();
                // The write is awaited before Games reads the list, so the page that carries the
                // notice already reflects the saved game.
                await ops.PutGameAsync(id, form["name"].ToString(), form["icon"].ToString(), form["link"].ToString(), session.Actor, http.RequestAborted);
                return await Games(session, ops, $"Saved the game \"{id}\".", false, http);
            }));
        console.MapPost("/games/{id}/delete", (string id, HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Admin, async (session, _) =>
            {
                await ops.DeleteGameAsync(id, session.Actor, http.RequestAborted);
                return await Games(session, ops, $"Removed the game \"{id}\".", false, http);
            }));
        console.MapGet("/push", (HttpContext http, ConsoleSessions s) =>
            Guarded(http, s, false, OperatorRoles.Admin, (session, _) => Task.FromResult(PushPage(session, null, false))));
        console.MapPost("/push", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Admin, async (session, form) =>
            {
                string topic = form!["topic"].ToString().Trim();
                string? title = Optional(form["title"]);
                string? body = Optional(form["body"]);
                // Optional has turned blank text into null, so a title of spaces with an empty
                // body is refused here, while either one alone is enough to send.
                if (title is null && body is null)
                {
                    return PushPage(session, "A message needs a title or a text.", true);
                }
                // The count returned goes into the notice: 1 reads "1 running game received it",
                // while 0 or 3 reads "running games".
                int delivered = await ops.SendPushAsync(topic, title, body, session.Actor, http.RequestAborted);
                return PushPage(session, $"Sent to \"{topic}\": {delivered} running game{(delivered == 1 ? "" : "s")} received it.", false);
            }));
    }

    public static async Task<IResult> Overview(ConsoleSession session, OperatorService ops, HttpContext http)
    {
        var counts = await ReviewCounts.ReadAsync(ops.Books.Storage, http.RequestAborted);
        // Player builds its own 30-day window by going back 29 days from today, so a change to
        // this 30 needs the same change there.
        var days = await ops.Books.DaysAsync(30, http.RequestAborted);
        return Component<Components.OverviewPage>(200, ("Session", session), ("Pending", counts.Pending), ("Flagged", counts.Flagged), ("Held", counts.Held),
            ("Owed", counts.Points), ("Days", days));

    }

    /// <summary>
    /// Shows one request, both for its own route and after ConsoleQueue.ActOnOne, which passes the
    /// outcome as the notice. The id is checked first because it becomes part of a document path.
    /// </summary>
    public static async Task<IResult> Request(ConsoleSession session, OperatorService ops, string id, string? notice, bool error, HttpContext http)
    {
        CheckId(id);
        var request = await ops.Documents.GetAsync(Caller.Operator, DocumentPath.Parse($"{AccessRules.Cashouts}/{id}"), http.RequestAborted);
        var (reconciliation, flags) = await ops.Books.ReviewAsync(id, http.RequestAborted);
        var review = await ops.Books.ReviewEntryAsync(id, http.RequestAborted);
        // Either the request document or its review entry is enough to show the page. With only
        // one of them the other's part is passed as null or empty, and the not-found answer comes
        // only when both are missing.
        if (!request.Exists && review is null)
        {
            throw CloudError.NotFound($"There is no cash-out request {id}.");
        }
        // The owner is taken from the review entry first and from the request document second. The
        // status goes the other way round: the request document wins and the review entry only
        // fills in.
        string userId = Text(review?.GetValueOrDefault("userId") ?? request.Data?.GetValueOrDefault("userId"));
        string status = Text(request.Data?.GetValueOrDefault("status") ?? review?.GetValueOrDefault("status"));
        var (links, emails) = await LinksOf(ops, userId, http);
        var entries = (await ops.Books.EntriesAsync(userId, http.RequestAborted)).Select(e => e.Entry).ToList();
        return Component<Components.RequestPage>(200, ("Session", session), ("Id", id), ("UserId", userId), ("Status", status),
            ("Fields", (IReadOnlyDictionary<string, object?>)(request.Data ?? [])), ("Review", review), ("Reconciliation", reconciliation), ("Flags", flags),
            ("Links", links), ("Emails", emails), ("Entries", (IReadOnlyList<BookEntry>)entries), ("Notice", notice), ("Error", error));

    }

    /// <summary>The player's devices with the accounts seen on each, and those accounts' e-mail addresses.</summary>
    private static async Task<(IReadOnlyList<(string Kind, string Value, IReadOnlyList<string> Accounts)> Links, IReadOnlyDictionary<string, string> Emails)> LinksOf(
        OperatorService ops, string userId, HttpContext http)
    {
        var links = await ops.Books.LinkedAccountsAsync(userId, http.RequestAborted);
        var emails = new Dictionary<string, string>(StringComparer.Ordinal);
        // Each account costs one document read, so the work stops at 200 distinct accounts.
        // Accounts past that still appear in the links but have no key in the e-mail dictionary,
        // so a reader of both must cope with a missing key.
        foreach (var account in links.SelectMany(l => l.Accounts).Distinct().Take(200))
        {
            var user = await ops.Documents.GetAsync(Caller.Operator, DocumentPath.Parse($"{AccessRules.Users}/{account}"), http.RequestAborted);
            emails[account] = Text(user.Data?.GetValueOrDefault(UserFields.UserEmail));
        }
        return (links, emails);
    }

    /// <summary>
    /// Works in three ways: a search when q is given, an export of all players when only format=csv
    /// is given, and otherwise one page by id. A search ignores the after cursor and leaves next
    /// null, so its results are not paged.
    /// </summary>
    private static async Task<IResult> Players(ConsoleSession session, OperatorService ops, HttpContext http)
    {
        string? q = Optional(http.Request.Query["q"]);
        string? after = Optional(http.Request.Query["after"]);
        var users = DocumentPath.Parse(AccessRules.Users);
        List<StoredDocumentView> found;
        string? next = null;
        if (q is not null)
        {
            found = [];
            // The text becomes a path segment, so it is looked up as an id only if it has the form
            // CheckId accepts. Unlike CheckId this does not throw: "ann@example" merely skips the
            // lookup and goes on to the searches below.
            if (q.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') && q.Length <= 128)
            {
                var byId = await ops.Documents.GetAsync(Caller.Operator, users.Child(q), http.RequestAborted);
                if (byId.Exists)
                {
                    found.Add(new(byId.Path.Id, byId.Data!));
                }
            }
            // Ids, e-mail addresses and devices that start with the text, in any case, from the search's entries.
            await PlayerSearch.EnsureIndexedAsync(ops.Books.Storage, http.RequestAborted);
            foreach (var (userId, record) in await PlayerSearch.FindAsync(ops.Books.Storage, q, SearchMatches, http.RequestAborted))
            {
                found.Add(new(userId, record));
            }
            // The same text is tried as each kind of device identifier. An account found this way
            // is listed even when its user document is missing, with empty data in place of the
            // record.
            foreach (var kind in new[] { "device", "advertising" })
            {
                foreach (var account in await ops.Books.AccountsOnAsync(kind, q, http.RequestAborted))
                {
                    var user = await ops.Documents.GetAsync(Caller.Operator, users.Child(account), http.RequestAborted);
                    found.Add(new(account, user.Data ?? []));
                }
            }
            // One player can be found by id, by prefix and by device. DistinctBy keeps the first
            // hit, so an exact id match, added first, stays at the top.
            found = found.DistinctBy(f => f.Id).ToList();
        }
        else if (http.Request.Query["format"] == "csv")
        {
            // Without a search the export covers the players as PlayerRows yields them, with
            // neither the cursor nor the page size applied.
            return ConsoleExports.Csv("players.csv", ConsoleExports.PlayersHeader, ConsoleExports.PlayerRows(ops, http.RequestAborted));
        }
        else
        {
            // By id, a page at a time from the cursor of the last id shown: the first page reads 51 records, not the store.
            var cursor = after is null ? null : new PairMint.Cloud.Documents.QueryCursor(users.Child(CheckId(after)), null);
            found = [];
            await foreach (var doc in ops.Documents.QueryStream(Caller.Operator, users, null, null, false, null, false, PageSize + 1, cursor, http.RequestAborted))
            {
                found.Add(new StoredDocumentView(doc.Path.Id, doc.Data!));
            }
            // The cursor is the last id shown, not the extra one read. With 51 found, next is the
            // id at index 49; the 51st record is cut off below and comes first on the next page.
            // With exactly 50 found, next is null.
            next = found.Count > PageSize ? found[PageSize - 1].Id : null;
            found = found.Take(PageSize).ToList();
        }
        // Only a search gets here with format=csv, because the export without a search has already
        // returned. The file therefore holds just the players found.
        if (http.Request.Query["format"] == "csv")
        {
            return ConsoleExports.Csv("players.csv", ConsoleExports.PlayersHeader, found.Select(f => ConsoleExports.PlayerRow(f.Id, f.Data)).ToAsyncEnumerable());
        }
        return Component<Components.PlayersPage>(200, ("Session", session), ("Query", q), ("After", after), ("Next", next),
            ("Players", (IReadOnlyList<(string, Dictionary<string, object?>)>)found.Select(f => (f.Id, f.Data)).ToList()));

    }

    /// <summary>
    /// Gives hits from the id lookup, the search entries, the devices and the page query one shape,
    /// so that they can share a list and be told apart by Id.
    /// </summary>
    private sealed record StoredDocumentView(string Id, Dictionary<string, object?> Data);

    private static async Task<IResult> Player(ConsoleSession session, OperatorService ops, string id, string? notice, bool error, HttpContext http)
    {
        CheckId(id);
        var user = await ops.Documents.GetAsync(Caller.Operator, DocumentPath.Parse($"{AccessRules.Users}/{id}"), http.RequestAborted);
        string? list = Optional(http.Request.Query["list"]);
        // Exports return before the check that the player exists, so books or activities kept
        // under an id without a user document can still be downloaded. Any list other than
        // "ledger" gives the activities. The id has passed CheckId, so the file name holds only
        // letters, digits, "-" and "_".
        if (http.Request.Query["format"] == "csv")
        {
            return list == "ledger"
                ? ConsoleExports.Csv($"ledger-{id}.csv", ConsoleExports.LedgerHeader, ConsoleExports.LedgerRows(ops, id, http.RequestAborted))
                : ConsoleExports.Csv($"activities-{id}.csv", ConsoleExports.ActivitiesHeader, ConsoleExports.ActivityRows(ops, id, http.RequestAborted));
        }
        if (!user.Exists)
        {
            throw CloudError.NotFound($"There is no player {id}.");
        }
        var data = user.Data!;
        // A missing field, or one that is not a boolean, counts as not blocked.
        bool blocked = data.GetValueOrDefault(AccessRules.BlockedField) is true;
        var flags = await ops.Books.FlagsAsync(id, null, null, http.RequestAborted);
        var cashouts = await ops.Documents.QueryAsync(Caller.Operator, DocumentPath.Parse($"{AccessRules.Users}/{id}/{AccessRules.Cashouts}"), null, null, false, "date", true, 100,
            http.RequestAborted);
        // Read once and used three times: as the ledger on the page, to tie the player's cash-out
        // copies to queue requests, and for the 30-day totals. That window opens at midnight UTC,
        // so on the 30th of a month it begins with the 1st.
        var entries = (await ops.Books.EntriesAsync(id, http.RequestAborted)).Select(e => e.Entry).ToList();
        // The same 30 days as the overview's: today and the 29 before, in UTC.
        var since = new Timestamp(new DateTimeOffset(ops.Books.Clock.GetUtcNow().UtcDateTime.Date.AddDays(-29), TimeSpan.Zero));
        // The books tie each of the player's own copies to the request the queue reviews.
        var reviewed = entries.Where(e => e.Kind == BookKinds.Cashout && e.Source is not null && e.Reference is not null)
            .GroupBy(e => e.Source!).ToDictionary(g => g.Key, g => g.First().Reference!, StringComparer.Ordinal);
        var (links, emails) = await LinksOf(ops, id, http);
        // The e-mail address serves as the page's name for the player, and the id stands in when
        // the address is empty.
        string name = Text(data.GetValueOrDefault("UserEmail")) is { Length: > 0 } email ? email : id;
        // Each cash-out copy is paired with a queue request by looking its path up among the book
        // entries' sources; the first entry for a source wins. A copy the books do not tie to a
        // request is passed with null for the request id and still shown.
        return Component<Components.PlayerPage>(200, ("Session", session), ("Id", id), ("Name", name), ("Record", (IReadOnlyDictionary<string, object?>)data),
            ("Blocked", blocked), ("Flags", flags),
            ("Requests", (IReadOnlyList<(string?, Dictionary<string, object?>)>)cashouts.Select(c => (reviewed.GetValueOrDefault(c.Path.ToString()), c.Data!)).ToList()),
            ("Activities", (IReadOnlyList<Dictionary<string, object?>>)await Activities(ops, id, http)), ("Links", links), ("Emails", emails),
            ("Entries", (IReadOnlyList<BookEntry>)entries), ("Earned30", DayTotals.Of(entries.Where(e => e.Time >= since))), ("Notice", notice), ("Error", error));

    }

    /// <summary>
    /// Limits what the page loads to 1000 activities. The CSV export does not come through here but
    /// reads its rows from ConsoleExports.ActivityRows.
    /// </summary>
    private static async Task<List<Dictionary<string, object?>>> Activities(OperatorService ops, string id, HttpContext http) =>
        (await ops.Documents.QueryAsync(Caller.Operator, DocumentPath.Parse(AccessRules.Activities), AccessRules.ActivityOwnerField, id, true, "date", true, 1000,
            http.RequestAborted)).Select(d => d.Data!).ToList();

    /// <summary>
    /// Shows the stored settings, or after a refused save the operator's own input with the errors
    /// beside it. SaveSettings passes its form as entered only in that refused case.
    /// </summary>
    private static async Task<IResult> Settings(ConsoleSession session, OperatorService ops, string? notice, IReadOnlyDictionary<string, string>? errors,
        HttpContext http, IFormCollection? entered = null)
    {
        var doc = await ops.Documents.GetAsync(Caller.Operator, ops.SettingsPath, http.RequestAborted);
        // Sorted by key in ordinal order, so the rows keep their places from one load to the next
        // whatever order the document holds them in.
        var rows = (doc.Data ?? []).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p =>
        {
            // A null kind marks a value this page cannot edit. SaveSettings skips the same keys by
            // the same test, so the two must stay in step.
            var kind = SettingsSchema.KindOf(p.Key, p.Value);
            var field = SettingsSchema.Find(p.Key);
            string type = kind is null ? "other (not editable here)" : SettingsSchema.Name(kind.Value) + RangeOf(field);
            // Without a posted form the first expression is null and the stored value shows. With
            // one, the typed text shows even if it is empty, so a bad entry can be corrected
            // instead of typed again.
            return new Components.SettingsPage.Row(p.Key, kind, type, field?.Meaning, entered?["v:" + p.Key].ToString() ?? Text(p.Value), errors?.GetValueOrDefault(p.Key));
        }).ToList();
        // Only a non-empty set of errors makes this a 400. A notice alone, such as "Nothing
        // changed.", still answers 200.
        bool failed = errors is { Count: > 0 };
        return Component<Components.SettingsPage>(failed ? 400 : 200, ("Session", session), ("Rows", (IReadOnlyList<Components.SettingsPage.Row>)rows),
            ("Notice", notice), ("Error", failed));

    }

    /// <summary>
    /// Gives the text added after the type's name. A whole number from 0 to 5000 reads ", 0 to
    /// 5,000", and a limit of 0.25 keeps its decimals, up to six. A key the schema does not know
    /// has no range to show.
    /// </summary>
    private static string RangeOf(SettingsSchema.Field? field) => field switch
    {
        null => "",
        { Kind: SettingsSchema.Kind.Whole or SettingsSchema.Kind.Number } => $", {field.Min.ToString("#,0.######", CultureInfo.InvariantCulture)} to {field.Max.ToString("#,0.######", CultureInfo.InvariantCulture)}",
        { Kind: SettingsSchema.Kind.Text } => $", {field.Min:0} to {field.Max:0} characters",
        _ => "",
    };

    /// <summary>
    /// A settings form: every field read as its type and checked against its range, then a page naming each change
    /// (old and new value) with a confirm; only the confirmed form writes, and only what changed.
    /// </summary>
    private static async Task<IResult> SaveSettings(ConsoleSession session, OperatorService ops, IFormCollection form, HttpContext http)
    {
        // This one read supplies both the values to compare with and the version that the
        // confirmation is held against.
        var doc = await ops.Documents.GetAsync(Caller.Operator, ops.SettingsPath, http.RequestAborted);
        var current = doc.Data ?? [];
        var changes = new Dictionary<string, object?>(StringComparer.Ordinal);
        var errors = new Dictionary<string, string>(StringComparer.Ordinal);
        // Walks the stored settings, not the form, so a posted field with an unknown name is
        // ignored and a save cannot add a setting.
        foreach (var (key, old) in current)
        {
            // A field the form left out, or one of a kind that is not editable, keeps its stored
            // value and counts as neither a change nor an error.
            if (!form.TryGetValue("v:" + key, out var raw) || SettingsSchema.KindOf(key, old) is null)
            {
                continue;
            }
            var (value, error) = SettingsSchema.Parse(key, raw.ToString(), old);
            if (error is not null)
            {
                errors[key] = error;
                continue;
            }
            // Equals on boxed values compares the type as well as the number: 5 as a long and 5.0
            // as a double would count as a change.
            if (!Equals(value, old))
            {
                changes[key] = value;
            }
        }
        // The joint check needs the whole set as it would stand after the save, since a changed
        // value may clash with one left alone. Fields that failed to parse are still at their old
        // value here.
        var after = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            after[key] = value;
        }
        // TryAdd keeps the error from a field's own parsing when the joint check also complains
        // about that key.
        foreach (var (key, error) in SettingsSchema.CheckTogether(after))
        {
            errors.TryAdd(key, error);
        }
        // One bad field stops the whole save, so the valid changes beside it are not written
        // either. The form is passed on to keep what was typed.
        if (errors.Count > 0)
        {
            return await Settings(session, ops, "Nothing was saved: fix the fields marked below.", errors, http, form);
        }
        if (changes.Count == 0)
        {
            return await Settings(session, ops, "Nothing changed.", null, http);
        }
        // Writing needs both the confirmation and the version the operator was shown. If the page
        // was made at version 7 and another save moved it to 8, a confirm carrying 7 lands here
        // again, now with version 8 and a fresh list of changes. The confirming post goes through
        // all the checks above once more, which is why the confirm page is given the entered
        // texts.
        if (form["confirm"] != "yes" || form["seen"] != doc.Version.ToString(CultureInfo.InvariantCulture))
        {
            // The confirm: what changes, from what to what, and that running games take it at once.
            string stale = form["confirm"] == "yes" ? "The settings changed since you reviewed them; check the changes again." : "Check the changes before they go live.";
            return Component<Components.SettingsConfirmPage>(200, ("Session", session), ("Seen", doc.Version.ToString(CultureInfo.InvariantCulture)),
                ("Entered", (IReadOnlyList<(string, string)>)current.Keys.Where(k => form.ContainsKey("v:" + k)).Select(k => (k, form["v:" + k].ToString())).ToList()),
                ("Changes", (IReadOnlyList<(string, string, string)>)changes.Select(c => (c.Key, Text(current.GetValueOrDefault(c.Key)), Text(c.Value))).ToList()),
                ("Notice", stale), ("Error", form["confirm"] == "yes"));

        }
        await ops.UpdateSettingsAsync(changes, session.Actor, http.RequestAborted);
        return await Settings(session, ops, $"Saved {string.Join(", ", changes.Keys)}. Running games have the new values.", null, http);
    }

    /// <summary>
    /// Reads at most 500 games, and the CSV and the page are both made from that same list.
    /// </summary>
    private static async Task<IResult> Games(ConsoleSession session, OperatorService ops, string? notice, bool error, HttpContext http)
    {
        var games = await ops.Documents.QueryAsync(Caller.Operator, DocumentPath.Parse(AccessRules.Games), null, null, false, null, false, 500, http.RequestAborted);
        if (http.Request.Query["format"] == "csv")
        {
            return Csv("games.csv", new[] { new[] { "id", "name", "icon", "link" } }
                .Concat(games.Select(g => new[] { g.Path.Id, Text(g.Data!.GetValueOrDefault("name")), Text(g.Data!.GetValueOrDefault("icon")), Text(g.Data!.GetValueOrDefault("link")) })));
        }
        return Component<Components.GamesPage>(200, ("Session", session), ("Notice", notice), ("Error", error),
            ("Games", (IReadOnlyList<(string, string, string, string)>)games.Select(g => (g.Path.Id, Text(g.Data!.GetValueOrDefault("name")),
                Text(g.Data!.GetValueOrDefault("icon")), Text(g.Data!.GetValueOrDefault("link")))).ToList()));

    }

    private static IResult PushPage(ConsoleSession session, string? notice, bool error) =>
        Component<Components.PushPage>(error ? 400 : 200, ("Session", session), ("Notice", notice), ("Error", error));

    /// <summary>
    /// Accepts 1 to 128 ASCII letters, digits, "-" or "_" and returns the id, so it can wrap an
    /// argument in place. Ids are put into document paths, so "a/b", which would add a segment, is
    /// refused.
    /// </summary>
    internal static string CheckId(string id) =>
        id.Length is > 0 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? id : throw CloudError.InvalidArgument("That is not an id.");

    /// <summary>
    /// Missing, empty and blank values all become null, which lets callers treat "not given" in one
    /// way; other text is trimmed. A field sent twice comes out joined by a comma, as StringValues
    /// does it.
    /// </summary>
    internal static string? Optional(Microsoft.Extensions.Primitives.StringValues value) =>
        string.IsNullOrWhiteSpace(value.ToString()) ? null : value.ToString().Trim();

    /// <summary>
    /// A review holds each flag as a boolean field named "flag_" plus the code. The result follows
    /// the order of FlagCodes.All, not the order of the review's fields.
    /// </summary>
    public static IEnumerable<string> FlagsOf(IReadOnlyDictionary<string, object?> review) => FlagCodes.All.Where(c => review.GetValueOrDefault("flag_" + c) is true);

    /// <summary>
    /// When nothing matches, FirstOrDefault returns a default tuple whose Label is null, and so the
    /// code itself is returned.
    /// </summary>
    public static string LabelOf(string code) => FlagLabels.FirstOrDefault(f => f.Code == code).Label ?? code;

    /// <summary>A status's short text and badge kind.</summary>
    public static (string Text, string Kind) StatusOf(string status) => (OperatorService.Short(status), status switch
    {
        ReviewQueue.Paid => "ok",
        ReviewQueue.Approved => "ok",
        ReviewQueue.Rejected => "flag",
        _ => "warn",
    });

    /// <summary>The reconciliation's word on a request with its badge kind, or null while it is being checked; "explained" only when no flag contradicts it.</summary>
    public static (string Text, string Kind)? ReconciledOf(IReadOnlyDictionary<string, object?> review) => review.GetValueOrDefault("reviewed") is not true
        ? null
        : WordOf(review) is var word && word == "explained" ? (word, "ok") : (word, "flag");

    /// <summary>What a review entry's reconciliation says beside its flags (<see cref="Reconciliation.Word"/>).</summary>
    public static string WordOf(IReadOnlyDictionary<string, object?> review) =>
        Reconciliation.Word(review.GetValueOrDefault("explained") is true, Text(review.GetValueOrDefault("summary")),
            code => review.GetValueOrDefault("flag_" + code) is true);
}
