/*
 * Works the console through its web pages and compares what they show with what the server stored.
 * xUnit makes a new instance for each test: InitializeAsync starts the browser and a server and
 * lowers the cash-out minimum, and DisposeAsync stops both. A test calls Ready first, because the
 * other fields stay unset where no browser was found. It then writes as players through
 * ConsolePlayer, signs in with SignedInPageAsync, acts on the page and reads documents back
 * through serve. The helpers look at serve when they are called, so one test can swap in another
 * server for a while.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Playwright;
using PairMint.App.Config;
using PairMint.App.Side;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Console;

/// <summary>
/// The operator's console in a real headless browser (Debian's Chromium driven by Playwright) against a real
/// `pairmint-cloud serve` on SQLite, with players writing to it as the game does.
/// </summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null where there is no browser, so only code that runs after Ready may use it;
    /// DisposeAsync checks it for null in spite of the declared type.
    /// </summary>
    private ServeProcess serve = null!;
    /// <summary>
    /// Null here is what makes Ready skip the test.
    /// </summary>
    private ConsoleBrowser? chromium;
    private IBrowser browser = null!;
    /// <summary>
    /// The path of the one settings document. Its id comes from the running server, so it is read
    /// once in InitializeAsync and is valid for that server only.
    /// </summary>
    private string settingsPath = "";

    public async Task InitializeAsync()
    {
        // CI installs the browser; elsewhere the tests are skipped without it.
        chromium = await ConsoleBrowser.LaunchAsync();
        // The browser comes before the server, so that no server is started for a test that Ready
        // will skip. Under CI this branch is not reached without a browser, because LaunchAsync
        // fails its assertion there instead of answering null.
        if (chromium is null)
        {
            return;
        }
        browser = chromium.Browser;
        serve = await ServeProcess.StartAsync();
        var info = JsonDocument.Parse(await serve.Operator.GetStringAsync("v1/admin/info")).RootElement;
        settingsPath = "settings/" + info.GetProperty("settingsDocumentId").GetString();
        await SettleCashOutsAsync();
    }

    /// <summary>Cash-outs from 1,000 points, so that a handful of games reach one.</summary>
    private async Task SettleCashOutsAsync()
    {
        // Looks the id up itself instead of using settingsPath, because it also runs against the
        // PostgreSQL server, whose settings document is its own. The update names one field and
        // leaves the others as they were: later tests still read gamePointsUp as 150.
        var info = JsonDocument.Parse(await serve.Operator.GetStringAsync("v1/admin/info")).RootElement;
        await serve.PostAsync("v1/write", "{\"writes\":[{\"op\":\"update\",\"path\":\"settings/" + info.GetProperty("settingsDocumentId").GetString()
            + "\",\"data\":{\"minCashAmount\":1000.0}}]}", asOperator: true);
    }

    /// <summary>
    /// Runs after a skipped test too, when serve was never set, hence the two null checks.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (chromium is not null)
        {
            await chromium.DisposeAsync();
        }
        if (serve is not null)
        {
            await serve.DisposeAsync();
        }
    }

    /// <summary>
    /// A leading slash would make the path replace any path of BaseUrl, so it is cut off and both
    /// spellings lead to the same page.
    /// </summary>
    private Uri Url(string path) => new(serve.BaseUrl, path.TrimStart('/'));

    /// <summary>
    /// Signs in with the operator key in a browser context of its own, so no cookies carry over
    /// from another page. Asking for the console first also proves that a visitor without a session
    /// lands on the login page.
    /// </summary>
    private async Task<IPage> SignedInPageAsync()
    {
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        var page = await context.NewPageAsync();
        // The console's buttons can raise confirm dialogs. Playwright dismisses a dialog nobody
        // listens to, which would cancel the action, so the handler is in place before the first
        // click.
        page.Dialog += (_, dialog) => dialog.AcceptAsync();
        await page.GotoAsync(Url("console").ToString());
        Assert.EndsWith("/console/login", page.Url);
        await page.FillAsync("#key", serve.OperatorKey);
        await page.ClickAsync("button:has-text('Sign in')");
        // The login address ends in /console/login and does not match, so this wait ends only once
        // the sign-in has gone through.
        await page.WaitForURLAsync(u => u.EndsWith("/console", StringComparison.Ordinal));
        return page;
    }

    private static Task ShotAsync(IPage page, string name) => ConsoleBrowser.ShotAsync(page, name, minBytes: 10_000);

    /// <summary>
    /// Skip.If works by throwing, and only SkippableFact and SkippableTheory report that as a skip.
    /// A plain Fact would show a failure, so each test that calls this carries one of the two.
    /// </summary>
    private void Ready() => Skip.If(chromium is null, ConsoleBrowser.Missing);

    /// <summary>
    /// A document that is not there gives no value to read, so the test fails here with an
    /// exception rather than comparing an empty status.
    /// </summary>
    private async Task<string> StatusAsync(string path) => (await serve.ReadAsync(path))!.Value.GetProperty("status").GetString()!;

    [SkippableFact]
    public async Task The_operator_reviews_the_queue_approving_a_flagged_request_after_reading_its_evidence()
    {
        Ready();
        var honest = await ConsolePlayer.SignUpAsync(serve, "honest.reviewed@example.com", "device-honest");
        var paid = await ConsolePlayer.SignUpAsync(serve, "paid.player@example.com", "device-paid");
        var cheat = await ConsolePlayer.SignUpAsync(serve, "forger@example.com", "device-forger");
        // Five games of 220 give 1,100 points, just over the minimum of 1,000. The later cash-out
        // takes the whole balance.
        foreach (var player in new[] { honest, paid })
        {
            for (int i = 0; i < 5; i++)
            {
                await player.PlayAsync(220);
            }
        }
        await cheat.PlayAsync(200);
        // Sets the balance to 50,000 rather than adding to it, so the request is for 50,000 points
        // while the books hold one game of 200. The console is expected to call 49,702 of them
        // unexplained, which is 50,000 less 298 and not less 200.
        await cheat.ForgeBalanceAsync(50_000);
        // CashOutAsync answers the id of the top-level document. The player's own copy has another
        // path and is found by query further down.
        string honestRequest = await honest.CashOutAsync();
        string paidRequest = await paid.CashOutAsync();
        string cheatRequest = await cheat.CashOutAsync();

        var page = await SignedInPageAsync();
        await ShotAsync(page, "console-overview");
        await page.ClickAsync("nav >> text=Cash-outs");
        var cheatRow = page.Locator("tr", new PageLocatorOptions { HasText = "forger@example.com" });
        await Assertions.Expect(cheatRow).ToContainTextAsync("unexplained by 49702 points");
        // A row can carry several flag badges and an expectation on a locator needs exactly one
        // element, so the last badge is picked.
        await Assertions.Expect(cheatRow.Locator(".badge.flag").Last).ToContainTextAsync("balance unexplained");
        await Assertions.Expect(page.Locator("tr", new PageLocatorOptions { HasText = "honest.reviewed@example.com" })).ToContainTextAsync("explained");
        await ShotAsync(page, "console-queue");

        // The flagged request: its evidence first, then the decision.
        await cheatRow.Locator("a[title='Review this request']").ClickAsync();
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("unexplained by 49702 points");
        // The one game the books hold, and no line for the 49,702 points that came from nowhere.
        await Assertions.Expect(page.Locator("ul.evidence").First).ToContainTextAsync("points +200 (0 -> 200)");
        // Why it ranks where it does, part by part: the account signed up minutes before it filed.
        var risk = page.Locator("section[aria-labelledby=risk]");
        await Assertions.Expect(risk).ToContainTextAsync("49,702 of");
        await Assertions.Expect(risk).ToContainTextAsync("the player's first request");
        await Assertions.Expect(risk).ToContainTextAsync("old at filing");
        await ShotAsync(page, "console-request");
        await page.ClickAsync("button:has-text('Approve')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("The request is approved.");

        // A rejection with its reason, from the queue.
        await page.ClickAsync("nav >> text=Cash-outs");
        // The queue's form acts on the ticked rows, so ticking only this row keeps the other
        // requests out of the rejection.
        await page.Locator("tr", new PageLocatorOptions { HasText = "honest.reviewed@example.com" }).Locator("input[name=ids]").CheckAsync();
        await page.FillAsync("input[name=reason]", "Same person as another account");
        await page.ClickAsync("button:has-text('Reject selected')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("Rejected 1 request (");

        // Approved, then paid with the payout's reference.
        await page.GotoAsync(Url($"console/cashouts/{paidRequest}").ToString());
        // The request has to be approved before it is marked paid; the player's books are checked
        // below for the step from approved to paid.
        await page.ClickAsync("button:has-text('Approve')");
        await page.FillAsync("input[name=reference]", "FP-TX-0042");
        await page.ClickAsync("button:has-text('Mark paid')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("The request is paid.");

        // Both copies of each request carry the operator's status.
        foreach (var (player, id, status) in new[] { (cheat, cheatRequest, "approved"), (honest, honestRequest, "rejected"), (paid, paidRequest, "paid") })
        {
            // A cash-out is filed as two documents, one at the top level and one under the player.
            // Reading both shows that a decision reaches both. The query wraps each document's
            // fields in data, while ReadAsync answers the fields directly.
            Assert.Equal("CashOutResult." + status, await StatusAsync("cashouts/" + id));
            var copies = await QueryOwnCopiesAsync(player.UserId);
            Assert.Equal("CashOutResult." + status, Assert.Single(copies).GetProperty("data").GetProperty("status").GetString());
        }
        Assert.Equal("FP-TX-0042", (await serve.ReadAsync("cashouts/" + paidRequest))!.Value.GetProperty("payoutReference").GetString());

        // Every action is in the player's books.
        await page.GotoAsync(Url($"console/players/{paid.UserId}").ToString());
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("status approved -> paid: FP-TX-0042");
        await ShotAsync(page, "console-player");

        // Found by the start of the e-mail, in other letters' case.
        await page.GotoAsync(Url("console/players").ToString());
        await page.FillAsync("input[name=q]", "FORGER@");
        await page.ClickAsync("button:has-text('Search')");
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync(cheat.UserId);
    }

    /// <summary>
    /// The overview as the operator reads it: points earned kind by kind (games, the operator's adjustment) adding
    /// up to the points earned and to what the balances received, the points cashed out, and the pending counts
    /// changing with a decision.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_overview_shows_each_kind_of_credit_adding_up_and_its_counts_follow_a_decision(string storage)
    {
        // InitializeAsync has already started the SQLite server, also for the PostgreSQL run,
        // which starts a second one beside it.
        Ready();
        if (storage == "postgres")
        {
            Skip.If(ServeProcess.Postgres is null, "PAIRMINT_TEST_PG is not set: the PostgreSQL run of this console test is skipped.");
            await using var own = await ServeProcess.StartAsync("postgres");
            var sqlite = serve;
            // OverviewKindsAsync, SignedInPageAsync and Url all work on the serve field, so the
            // PostgreSQL server takes its place. The finally block puts the first server back even
            // after a failure, so that DisposeAsync stops that one, while await using stops the
            // other.
            serve = own;
            try
            {
                // InitializeAsync lowered the minimum on the SQLite server only, so this server
                // needs it as well before 1,100 points can be cashed out.
                await SettleCashOutsAsync();
                await OverviewKindsAsync(storage);
            }
            finally
            {
                serve = sqlite;
            }
            return;
        }
        await OverviewKindsAsync(storage);
    }

    /// <summary>
    /// Needs a server without other players, because the overview adds up the points of all
    /// accounts and the expected numbers are exact.
    /// </summary>
    private async Task OverviewKindsAsync(string storage)
    {
        var player = await ConsolePlayer.SignUpAsync(serve, "kinds.player@example.com", "device-kinds");
        var adjusted = await ConsolePlayer.SignUpAsync(serve, "kinds.adjusted@example.com", "device-kinds-2");
        for (int i = 0; i < 5; i++)
        {
            await player.PlayAsync(220);
        }
        await adjusted.PlayAsync(200);
        // The number is the new balance, not an amount to add: from 200 to 1,700 the books gain an
        // adjustment of 1,500. The helper's own Balance stays at 200, so this player must not cash
        // out through it afterwards.
        await serve.PostAsync("v1/admin/users/points", $$"""{"user":"{{adjusted.UserId}}","points":1700}""", asOperator: true);
        string request = await player.CashOutAsync();

        var page = await SignedInPageAsync();
        var kinds = page.Locator("table.kinds");
        // Games give 5 x 220 + 200 = 1,300 and the adjustment 1,500, together 2,800 earned. The
        // other kinds must show a plain 0 and not be missing. The same 2,800 is what was cashed
        // out and what is held, 1,100 + 1,700.
        foreach (var (kind, points) in new[] { ("games", "1,300"), ("adjustments", "1,500"), ("offerwall", "0"), ("surveys", "0"), ("reversals", "0"), ("earned", "2,800") })
        {
            await Assertions.Expect(kinds.Locator($"tr[data-kind={kind}] .num")).ToHaveTextAsync(points);
        }
        // What the balances received: 1,100 cashed out, 1,700 still held.
        ILocator Stat(string label) => page.Locator(".stat", new PageLocatorOptions { HasText = label }).Locator("b");
        // Stat builds a locator that looks the element up at each use, so the same call reads the
        // new page after the decision.
        await Assertions.Expect(Stat("points cashed out in 30 days")).ToHaveTextAsync("1,100");
        await Assertions.Expect(Stat("cash-out requests pending")).ToHaveTextAsync("1");
        await Assertions.Expect(Stat("points asked for")).ToHaveTextAsync("1,100");
        // The storage is part of the name, so the PostgreSQL picture does not overwrite the SQLite
        // one in a shared folder.
        await ShotAsync(page, "console-overview-kinds" + (storage == "sqlite" ? "" : "-" + storage));

        await page.GotoAsync(Url($"console/cashouts/{request}").ToString());
        await page.ClickAsync("button:has-text('Approve')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("The request is approved.");
        // The counts belong to the loaded page, so the overview is opened again to see them
        // without the approved request.
        await page.ClickAsync("nav >> text=Overview");
        await Assertions.Expect(Stat("cash-out requests pending")).ToHaveTextAsync("0");
        await Assertions.Expect(Stat("points asked for")).ToHaveTextAsync("0");
    }

    private async Task<List<JsonElement>> QueryOwnCopiesAsync(string userId)
    {
        // With two dollar signs only doubled braces are filled in, and the single ones stay as the
        // JSON's own.
        var answer = await serve.PostAsync("v1/query", $$"""{"collection":"users/{{userId}}/cashouts"}""", asOperator: true);
        return answer.GetProperty("documents").EnumerateArray().ToList();
    }

    [SkippableFact]
    public async Task Without_a_session_pages_ask_for_sign_in_and_posts_are_refused()
    {
        Ready();
        var player = await ConsolePlayer.SignUpAsync(serve, "no.session@example.com", "device-ns");
        for (int i = 0; i < 5; i++)
        {
            await player.PlayAsync(250);
        }
        string request = await player.CashOutAsync();

        // A new context has no cookies, so this visitor has no session although the test's server
        // has a request waiting.
        var context = await browser.NewContextAsync();
        var page = await context.NewPageAsync();
        foreach (var path in new[] { "console", "console/cashouts", $"console/cashouts/{request}", "console/players", "console/settings" })
        {
            await page.GotoAsync(Url(path).ToString());
            Assert.EndsWith("/console/login", page.Url);
        }
        // Sent directly, without a form, because a visitor who is not signed in never gets to a
        // page with the button. The context's request client uses the same empty cookie store as
        // the page.
        var post = await context.APIRequest.PostAsync(Url($"console/cashouts/{request}/act").ToString(),
            new APIRequestContextOptions { Form = context.APIRequest.CreateFormData().Set("action", "approve").Set("csrf", "anything") });
        // The client follows redirects, so a redirect to the login page would show up as that
        // page's status. Expecting 401 pins down that the post itself is refused.
        Assert.Equal((int)HttpStatusCode.Unauthorized, post.Status);
        Assert.Equal("CashOutResult.pending", await StatusAsync("cashouts/" + request));
    }

    [SkippableFact]
    public async Task A_stale_csrf_token_is_refused_and_changes_nothing()
    {
        Ready();
        var player = await ConsolePlayer.SignUpAsync(serve, "csrf.target@example.com", "device-csrf");
        for (int i = 0; i < 5; i++)
        {
            await player.PlayAsync(250);
        }
        string request = await player.CashOutAsync();

        var page = await SignedInPageAsync();
        // The form is loaded first and then altered, so the session cookie is still good and the
        // token is the only thing wrong with the post.
        await page.GotoAsync(Url($"console/cashouts/{request}").ToString());
        // The form as an older session left it: its token is not this session's.
        await page.EvaluateAsync("() => document.querySelectorAll('input[name=csrf]').forEach(i => i.value = 'token-of-an-old-session')");
        await page.ClickAsync("button:has-text('Approve')");
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("does not belong to your session");
        // The message alone would not prove that nothing happened, so the stored status is read as
        // well.
        Assert.Equal("CashOutResult.pending", await StatusAsync("cashouts/" + request));
    }

    [SkippableFact]
    public async Task A_wrong_key_is_refused_and_repeated_wrong_keys_are_held_off()
    {
        Ready();
        // A server of its own: the pause after wrong keys holds for the whole address.
        await using var own = await ServeProcess.StartAsync();
        // The address is built from own.BaseUrl below, since Url would lead to the other server.
        var page = await browser.NewPageAsync();
        // All five wrong keys still get the ordinary answer. The sixth attempt brings the right
        // key and is held off all the same, so the pause counts attempts and does not depend on
        // the key.
        for (int i = 0; i < 5; i++)
        {
            // Loading the login page again clears the notice of the round before, so each round
            // waits for an answer of its own.
            await page.GotoAsync(new Uri(own.BaseUrl, "console/login").ToString());
            await page.FillAsync("#key", "not-the-operator-key-" + i);
            await page.ClickAsync("button:has-text('Sign in')");
            await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("The operator key is wrong.");
        }
        await page.FillAsync("#key", own.OperatorKey);
        await page.ClickAsync("button:has-text('Sign in')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("Too many failed sign-ins");
        Assert.EndsWith("/console/login", page.Url);
        // The context's cookie list includes http-only cookies, so a session that had been opened
        // would be seen here.
        var cookies = await page.Context.CookiesAsync();
        Assert.DoesNotContain(cookies, c => c.Name == "pairmint_console");
    }

    [SkippableFact]
    public async Task The_session_cookie_is_http_only_strict_and_the_key_is_not_in_the_page()
    {
        Ready();
        var page = await SignedInPageAsync();
        // Checks that there is exactly one such cookie and answers it for the checks that follow.
        var cookie = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == "pairmint_console");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/console", cookie.Path);
        Assert.DoesNotContain(serve.OperatorKey, await page.ContentAsync());
        // The page's address lies under the cookie's path, so a script could read the cookie if it
        // were not http-only. The script answers null when it cannot.
        Assert.Null(await page.EvaluateAsync<string?>("() => document.cookie.includes('pairmint_console') ? 'visible' : null"));
    }

    [SkippableFact]
    public async Task Csv_exports_neutralise_cells_a_spreadsheet_would_run()
    {
        Ready();
        var player = await ConsolePlayer.SignUpAsync(serve, "csv.player@example.com", "device-csv");
        // Both descriptions begin with a character that can make a spreadsheet treat the cell as
        // more than text: an equals sign and a tab.
        await player.LogActivityAsync("=HYPERLINK(\"http://evil.example\",\"x\")");
        await player.LogActivityAsync("\tTabbed");
        var page = await SignedInPageAsync();
        // Fetched with the page's context, which sends the session cookie along; a page would
        // start a download instead of giving the text.
        var csv = await page.Context.APIRequest.GetAsync(Url($"console/players/{player.UserId}?list=activities&format=csv").ToString());
        Assert.Equal(200, csv.Status);
        string text = await csv.TextAsync();
        // An apostrophe now stands before the equals sign, each quote inside is doubled, and the
        // cell is wrapped in quotes because it holds quotes and a comma.
        Assert.Contains("\"'=HYPERLINK(\"\"http://evil.example\"\",\"\"x\"\")\"", text);
        Assert.Contains("'\tTabbed", text);
        Assert.StartsWith("text/csv", csv.Headers["content-type"]);
    }

    [SkippableFact]
    public async Task A_setting_changed_in_the_console_reaches_a_running_game()
    {
        Ready();
        await using var fixture = await GameFixture.StartAsync();
        await using var run = await fixture.Launch(cloudUrl: serve.BaseUrl, player: "console-settings");
        run.SignUp("settings.watcher@example.com");
        // Waits for the starting value first. Otherwise the later wait for 175 would not show that
        // the running game saw a change.
        run.RunUntil(() => PointsUpIs("150"), "the settings");

        var page = await SignedInPageAsync();
        await page.ClickAsync("nav >> text=Settings");
        await page.FillAsync("#v-gamePointsUp", "175");
        await page.ClickAsync("button:has-text('Review changes')");
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("1 change to the live settings");
        // The review step only lists the change, so the stored value must still be 150 until the
        // second button is pressed.
        Assert.Equal(150, (await serve.ReadAsync(settingsPath))!.Value.GetProperty("gamePointsUp").GetInt64());
        await page.ClickAsync("button:has-text('Save these changes now')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("Saved gamePointsUp");
        await ShotAsync(page, "console-settings");

        // The game is not started again in between, so it has to pick up the new value while it
        // runs.
        run.RunUntil(() => PointsUpIs("175"), "the changed setting in the running game");
        Assert.Equal(175, (await serve.ReadAsync(settingsPath))!.Value.GetProperty("gamePointsUp").GetInt64());
    }

    [SkippableFact]
    public async Task A_player_blocked_in_the_console_sees_the_banned_pop_up_at_the_next_start()
    {
        Ready();
        await using var fixture = await GameFixture.StartAsync();
        // The player name is the same in both launches. The second launch does not sign up again
        // and still reaches the main scene as this account.
        var first = await fixture.Launch(cloudUrl: serve.BaseUrl, player: "console-blocked", beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        first.SignUp("blocked.in.console@example.com");
        string userId = first.HeldUser.UserId!;
        // Shows that the pop-up is absent and time runs normally before the block, so that its
        // later appearance can be put down to the block.
        first.RunUntil(() => first.Host.Clock.TimeScale == 1f && !first.Host.IsActive("Banned_PopUp"), "the menu, not banned");
        // Stopped before the block is set, because the test is about what the next start does.
        await first.DisposeAsync();

        var page = await SignedInPageAsync();
        await page.GotoAsync(Url($"console/players/{userId}").ToString());
        await page.ClickAsync("button:has-text('Block the player')");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("The player is blocked.");
        Assert.True((await serve.ReadAsync("users/" + userId))!.Value.GetProperty("IsBlocked").GetBoolean());

        await using var again = await fixture.Launch(cloudUrl: serve.BaseUrl, player: "console-blocked", beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        again.WaitForMainScene();
        again.RunUntil(() => again.Host.IsActive("Banned_PopUp"), "the banned pop-up");
        // The pop-up also stops the game's clock: the time scale was 1 in the first run and is 0
        // here.
        Assert.Equal(0f, again.Host.Clock.TimeScale);
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("IsBlocked false -> true");
    }

    /// <summary>
    /// A condition for RunUntil, which asks again until it holds. An InvalidOperationException from
    /// reading the setting counts as not yet, so the wait goes on instead of ending the test.
    /// </summary>
    private static bool PointsUpIs(string value)
    {
        try
        {
            return SettingController.GamePointsUp == value;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    [SkippableFact]
    public async Task A_setting_that_does_not_fit_its_type_is_refused_with_the_form_kept()
    {
        Ready();
        var page = await SignedInPageAsync();
        await page.ClickAsync("nav >> text=Settings");
        await page.FillAsync("#v-gamePointsDown", "fifty");
        // A valid value beside the invalid one. It must stay in the form but must not be saved,
        // which shows that one bad field holds back the whole change.
        await page.FillAsync("#v-cashCurrency", "55.5");
        await page.ClickAsync("button:has-text('Review changes')");
        await Assertions.Expect(page.Locator(".notice.error").First).ToContainTextAsync("Nothing was saved");
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("\"fifty\" is not a whole number.");
        Assert.Equal("55.5", await page.InputValueAsync("#v-cashCurrency"));
        // Both fields still hold their starting value of 50, the valid 55.5 included.
        var stored = (await serve.ReadAsync(settingsPath))!.Value;
        Assert.Equal(50, stored.GetProperty("gamePointsDown").GetInt64());
        Assert.Equal(50.0, stored.GetProperty("cashCurrency").GetDouble());
    }
}
