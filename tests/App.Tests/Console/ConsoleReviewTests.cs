/*
 * Plays through the operators' review work with accounts of their own, from a full queue down to
 * exports and layout checks. InitializeAsync starts the browser and a SQLite server; tests that
 * also run on PostgreSQL call OnAsync first, which points serve at a new server, and the others
 * call Ready. After that FileAsync fills the queue, OperatorAsync makes an account and SignInAsync
 * opens a page for it, and these work on whatever serve is at that moment. Servers are collected
 * in a list as they start, so DisposeAsync can stop them after serve has moved on.
 */
using System.Globalization;
using System.Text.Json;
using Deque.AxeCore.Playwright;
using Microsoft.Playwright;
using OtpNet;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Console;

/// <summary>
/// The daily review as operators do it, in Debian's Chromium against a real `pairmint-cloud serve` on SQLite:
/// operators with their own accounts and roles, a queue of requests worked through by keyboard, two operators
/// on one request, flags that follow the devices, exports that add up, and every page at 390 px and through axe.
/// </summary>
public sealed class ConsoleReviewTests : IAsyncLifetime
{
    /// <summary>
    /// FileAsync sends many calls from one address in a short time. For 200 requests, 10 of them
    /// with a twin account, that is 200 x 6 + 10 x 3 = 1,230 calls, so the limits are raised far
    /// beyond that.
    /// </summary>
    private static readonly string[] Generous =
    [
        "--Cloud:RateLimit:PerAddressPerSecond=1000000", "--Cloud:RateLimit:PerAddressBurst=1000000",
        "--Cloud:RateLimit:PerUserPerSecond=1000000", "--Cloud:RateLimit:PerUserBurst=1000000",
    ];

    /// <summary>
    /// The server the current test works on. OnAsync may replace it, so it is not what decides
    /// which servers get stopped.
    /// </summary>
    private ServeProcess serve = null!;
    private ConsoleBrowser? chromium;
    private IBrowser browser = null!;

    public async Task InitializeAsync()
    {
        chromium = await ConsoleBrowser.LaunchAsync();
        if (chromium is null)
        {
            return;
        }
        browser = chromium.Browser;
        serve = await StartServeAsync("sqlite");
    }

    /// <summary>
    /// Holds each server StartServeAsync started, which for a PostgreSQL run means the unused
    /// SQLite one as well.
    /// </summary>
    private readonly List<ServeProcess> servers = [];

    private async Task<ServeProcess> StartServeAsync(string storage)
    {
        var started = await ServeProcess.StartAsync(storage, Generous);
        // Listed before the settings are written, so a test that fails on that write still leaves
        // a server that DisposeAsync can stop.
        servers.Add(started);
        var info = JsonDocument.Parse(await started.Operator.GetStringAsync("v1/admin/info")).RootElement;
        // Cash-outs from 200 points: one game reaches one.
        await started.PostAsync("v1/write", "{\"writes\":[{\"op\":\"update\",\"path\":\"settings/" + info.GetProperty("settingsDocumentId").GetString()
            + "\",\"data\":{\"minCashAmount\":200.0}}]}", asOperator: true);
        // The minimum of 200 is also the smallest award FileAsync gives, so one game is enough for
        // each player to file.
        return started;
    }

    /// <summary>The test's server: the SQLite one, or one of its own on PostgreSQL (skipped without PAIRMINT_TEST_PG).</summary>
    private async Task OnAsync(string storage)
    {
        // Comes before any player or operator is made, because those would otherwise be written to
        // the SQLite server.
        Ready();
        if (storage == "postgres")
        {
            Skip.If(ServeProcess.Postgres is null, "PAIRMINT_TEST_PG is not set: the PostgreSQL run of this console test is skipped.");
            serve = await StartServeAsync("postgres");
        }
    }

    public async Task DisposeAsync()
    {
        if (chromium is not null)
        {
            await chromium.DisposeAsync();
        }
        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }
    }

    private void Ready() => Skip.If(chromium is null, ConsoleBrowser.Missing);

    private Uri Url(string path) => new(serve.BaseUrl, path.TrimStart('/'));

    /// <summary>
    /// What one person needs to sign in. Secret is the base32 text from which the one-time codes
    /// are computed.
    /// </summary>
    private sealed record Operator(string Email, string Password, string Secret);

    private async Task<Operator> OperatorAsync(string email, string role)
    {
        // The server makes up the password and the second-factor secret and gives them in its
        // answer, so they are taken from there and not chosen by the test.
        var made = await serve.PostAsync("v1/admin/operators", JsonSerializer.Serialize(new { email, role }), asOperator: true);
        return new Operator(email, made.GetProperty("password").GetString()!, made.GetProperty("secondFactorSecret").GetString()!);
    }

    /// <summary>A signed-in page of its own browser context; every confirm is answered yes and kept in <paramref name="dialogs"/>.</summary>
    private async Task<IPage> SignInAsync(Operator op, List<string>? dialogs = null, int width = 1280)
    {
        // A context of its own keeps each operator's cookies apart, so two operators can be signed
        // in at the same time. The time zone is fixed, so pages do not depend on the zone of the
        // machine.
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = 900 }, TimezoneId = "Europe/Berlin" });
        var page = await context.NewPageAsync();
        page.Dialog += async (_, dialog) =>
        {
            // The text is kept before the dialog is accepted. By the time the page shows the
            // result, the last entry of the list is the question that led to it.
            dialogs?.Add(dialog.Message);
            await dialog.AcceptAsync();
        };
        await page.GotoAsync(Url("console/login").ToString());
        await page.FillAsync("#email", op.Email);
        await page.FillAsync("#password", op.Password);
        // A code of its own 30-second step: one code signs in once.
        var totp = new Totp(Base32Encoding.ToBytes(op.Secret));
        // The code depends on the current time and on this operator's secret. Two operators can
        // therefore sign in within the same 30 seconds, but one operator cannot do so twice, which
        // is why the tests sign each operator in once.
        await page.FillAsync("#code", totp.ComputeTotp(DateTime.UtcNow));
        await page.ClickAsync("button:has-text('Sign in')");
        await page.WaitForURLAsync(u => u.EndsWith("/console", StringComparison.Ordinal));
        return page;
    }

    private static Task ShotAsync(IPage page, string name) => ConsoleBrowser.ShotAsync(page, name, minBytes: 5_000);

    /// <summary>Players who each file one request; each of the first <paramref name="flagged"/> shares its device with another account.</summary>
    private async Task<List<ConsolePlayer>> FileAsync(string tag, int count, int flagged)
    {
        // Each player goes into the slot of its number, so the order does not depend on who
        // finishes first. Callers rely on this: the flagged players are the first ones in the
        // answer.
        var players = new ConsolePlayer[count];
        // Lets 16 players work at a time instead of starting them all at once.
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                string device = $"{tag}-device-{i}";
                if (i < flagged)
                {
                    // The twin only signs up on the same device and files nothing, so the number
                    // of requests stays equal to count.
                    await ConsolePlayer.SignUpAsync(serve, $"{tag}.twin{i}@example.com", device);
                }
                var player = await ConsolePlayer.SignUpAsync(serve, $"{tag}.player{i:D3}@example.com", device);
                // An award the seeded settings draw (an even 100 to 298), so only the shared devices flag.
                await player.PlayAsync(200 + 2 * (i % 45));
                // Files the whole award. Player 0 has 200, player 44 has 288 and player 45 has 200
                // again, so each reaches the minimum of 200.
                await player.CashOutAsync();
                players[i] = player;
            }
            finally
            {
                // Released after a failure too; otherwise the players still waiting for a place
                // would hang and hide the error.
                gate.Release();
            }
        }));
        return [.. players];
    }

    /// <summary>The overview's count of pending requests, read with the page's own session.</summary>
    private async Task<int> PendingAsync(IPage page)
    {
        // Fetched beside the page, so the browser stays on the queue with its keyboard position
        // while the count is checked.
        var overview = await page.Context.APIRequest.GetAsync(Url("console").ToString());
        var match = System.Text.RegularExpressions.Regex.Match(await overview.TextAsync(), "<b>([0-9,]+)</b><span>cash-out requests pending");
        Assert.True(match.Success, "the overview's count");
        // The page writes thousands with a comma, so 1,234 has to be read as 1234 whatever the
        // culture of the machine.
        return int.Parse(match.Groups[1].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_reviewer_holds_the_flagged_requests_and_approves_two_hundred_by_keyboard(string storage)
    {
        await OnAsync(storage);
        // The list holds all 200 players, not just flagged ones: numbers 0 to 9 share a device and
        // the rest are clean.
        var flaggedPlayers = await FileAsync("daily", 200, 10);
        var reviewer = await OperatorAsync("rita.reviewer@example.com", "reviewer");
        var dialogs = new List<string>();
        var page = await SignInAsync(reviewer, dialogs);
        await Assertions.Expect(page.Locator("a.stat").First).ToContainTextAsync("200");
        await ShotAsync(page, "console-review-overview" + (storage == "sqlite" ? "" : "-" + storage));

        await page.ClickAsync("nav >> text=Cash-outs");
        Assert.Equal(200, await PendingAsync(page));
        // The locator finds the rows anew at each use, so it stays good when the page changes
        // after a decision.
        var rows = page.Locator("#queue tbody tr");
        // Riskiest first: the ten requests on shared devices lead the queue.
        for (int i = 0; i < 10; i++)
        {
            await Assertions.Expect(rows.Nth(i)).ToContainTextAsync("shared device");
        }
        // The eleventh row marks the border: exactly the ten flagged requests stand before the
        // clean ones.
        await Assertions.Expect(rows.Nth(10)).Not.ToContainTextAsync("shared device");
        await ShotAsync(page, "console-review-queue" + (storage == "sqlite" ? "" : "-" + storage));

        // j moves, x selects; h goes to the hold note, Enter holds what is selected.
        for (int i = 0; i < 10; i++)
        {
            // The first j goes to the first row, so ten rounds of j and x select rows 1 to 10,
            // which are the flagged ones.
            await page.Keyboard.PressAsync("j");
            await page.Keyboard.PressAsync("x");
        }
        await page.Keyboard.PressAsync("h");
        // Typed into whatever has the focus, so the note arrives only if h really moved the focus
        // to its field.
        await page.Keyboard.TypeAsync("Same device as another account; ask for ID");
        await page.Keyboard.PressAsync("Enter");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("Held 10 requests");
        // The question must name the number selected. The points are only checked for their form,
        // since their sum follows from the awards.
        Assert.Matches(@"^Hold 10 selected request\(s\) \([0-9,]+ points\)\?$", dialogs[^1]);
        // A held request is still pending, so holding ten leaves the count at 200.
        Assert.Equal(200, await PendingAsync(page));

        // The clean ones, a page at a time: select every request not held, approve with a.
        for (int round = 0; round < 4; round++)
        {
            int before = await PendingAsync(page);
            // Counts the clean rows on this page. The keys below then select that many rows from
            // the top, so this works only while held requests are listed after the clean ones.
            int clean = await rows.Filter(new LocatorFilterOptions { HasNotText = "held" }).CountAsync();
            Assert.True(clean > 0);
            for (int i = 0; i < clean; i++)
            {
                await page.Keyboard.PressAsync("j");
                await page.Keyboard.PressAsync("x");
            }
            await page.Keyboard.PressAsync("a");
            await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync($"Approved {clean} request");
            Assert.StartsWith($"Approve {clean} selected request(s)", dialogs[^1]);
            // The count falls by just the number approved, so no held request was decided along
            // with them.
            Assert.Equal(before - clean, await PendingAsync(page));
        }
        Assert.Equal(10, await PendingAsync(page));
        await Assertions.Expect(rows).ToHaveCountAsync(10);
        await Assertions.Expect(rows.First).ToContainTextAsync("Same device as another account");

        await page.ClickAsync("nav >> text=Overview");
        // Only the ten held requests are left, and they are also the flagged ones, so the first
        // three counts on the overview all show 10. The first of them showed 200 at the start.
        await Assertions.Expect(page.Locator("a.stat").Nth(0)).ToContainTextAsync("10");
        await Assertions.Expect(page.Locator("a.stat").Nth(1)).ToContainTextAsync("10");
        await Assertions.Expect(page.Locator("a.stat").Nth(2)).ToContainTextAsync("10");
        // Reads the players' own copies, to show that the key presses hit the intended requests
        // and not merely the right number of them.
        foreach (var player in flaggedPlayers.Take(10))
        {
            var copies = await serve.PostAsync("v1/query", $$"""{"collection":"users/{{player.UserId}}/cashouts"}""", asOperator: true);
            Assert.Equal("CashOutResult.pending", copies.GetProperty("documents")[0].GetProperty("data").GetProperty("status").GetString());
        }
        // Player 150 stands for the clean requests, which went through the approval rounds.
        var approved = await serve.PostAsync("v1/query", $$"""{"collection":"users/{{flaggedPlayers[150].UserId}}/cashouts"}""", asOperator: true);
        Assert.Equal("CashOutResult.approved", approved.GetProperty("documents")[0].GetProperty("data").GetProperty("status").GetString());

        await page.GotoAsync(Url("console/audit?action=hold").ToString());
        // One key press held ten requests, yet the audit has a line for each request, under the
        // reviewer's name.
        await Assertions.Expect(page.Locator("tbody tr")).ToHaveCountAsync(10);
        await Assertions.Expect(page.Locator("tbody tr").First).ToContainTextAsync("rita.reviewer@example.com");
        await ShotAsync(page, "console-audit" + (storage == "sqlite" ? "" : "-" + storage));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_second_of_two_operators_deciding_one_request_is_refused_and_told_what_changed(string storage)
    {
        await OnAsync(storage);
        var player = (await FileAsync("twoops", 1, 0))[0];
        var anna = await OperatorAsync("anna@example.com", "reviewer");
        var ben = await OperatorAsync("ben@example.com", "reviewer");
        var first = await SignInAsync(anna);
        var second = await SignInAsync(ben);
        await first.ClickAsync("nav >> text=Cash-outs");
        await first.Locator("tr", new PageLocatorOptions { HasText = player.Email }).Locator("a[title='Review this request']").ClickAsync();
        // The second operator opens the request before the first decides, so this page keeps
        // showing it as pending. Opened later, it would already show the approval and there would
        // be no conflict to test.
        await second.GotoAsync(first.Url);

        await first.ClickAsync("button:has-text('Approve')");
        await Assertions.Expect(first.Locator(".notice")).ToContainTextAsync("The request is approved.");
        await second.FillAsync("input[name=reason]", "Looks like a farm");
        await second.ClickAsync("button:has-text('Reject')");
        // The refusal says what changed and who did it, so the second operator can judge the new
        // state without searching for it.
        await Assertions.Expect(second.Locator(".notice.error")).ToContainTextAsync("changed since you loaded it: status pending → approved");
        await Assertions.Expect(second.Locator(".notice.error")).ToContainTextAsync("last action by anna@example.com");
        await ShotAsync(second, "console-stale-decision" + (storage == "sqlite" ? "" : "-" + storage));
        // The late rejection must leave the stored status as the first operator set it.
        var copies = await serve.PostAsync("v1/query", $$"""{"collection":"users/{{player.UserId}}/cashouts"}""", asOperator: true);
        Assert.Equal("CashOutResult.approved", copies.GetProperty("documents")[0].GetProperty("data").GetProperty("status").GetString());
    }

    [SkippableFact]
    public async Task A_viewer_is_refused_the_admin_pages_and_a_reviewer_the_settings()
    {
        Ready();
        var viewer = await OperatorAsync("vera.viewer@example.com", "viewer");
        var page = await SignInAsync(viewer);
        await Assertions.Expect(page.Locator("nav")).Not.ToContainTextAsync("Settings");
        foreach (var path in new[] { "console/settings", "console/operators", "console/games", "console/push" })
        {
            // Playwright gives back the response for a 403 page instead of throwing, so both the
            // status and the text can be checked. Going to the address directly shows that the
            // server refuses it, beyond leaving the link out of the menu.
            var answer = await page.GotoAsync(Url(path).ToString());
            Assert.Equal(403, answer!.Status);
            await Assertions.Expect(page.Locator("main")).ToContainTextAsync("This needs the role admin; you are a viewer.");
        }
        await ShotAsync(page, "console-refused");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_flag_appears_in_the_queue_when_a_second_account_joins_the_device(string storage)
    {
        await OnAsync(storage);
        var player = (await FileAsync("joined", 1, 0))[0];
        var reviewer = await OperatorAsync("joe.reviewer@example.com", "reviewer");
        var page = await SignInAsync(reviewer);
        await page.GotoAsync(Url("console/cashouts?flag=none").ToString());
        // Establishes that the request counts as unflagged while its device has one account.
        await Assertions.Expect(page.Locator("tr", new PageLocatorOptions { HasText = player.Email })).ToHaveCountAsync(1);

        // The request has been filed already. The flag must therefore follow from the accounts now
        // on the device and not be fixed at filing.
        await ConsolePlayer.SignUpAsync(serve, "joined.second@example.com", player.Device);

        await page.GotoAsync(Url("console/cashouts?flag=any").ToString());
        var row = page.Locator("tr", new PageLocatorOptions { HasText = player.Email });
        // The flag may take a moment to appear, and CountAsync answers at once without waiting.
        // The page is loaded again up to 50 times with 100 ms between, so about 5 seconds plus
        // loading; if the row is still missing, the next expectation fails.
        for (int i = 0; i < 50 && await row.CountAsync() == 0; i++)
        {
            await Task.Delay(100);
            await page.ReloadAsync();
        }
        await Assertions.Expect(row).ToContainTextAsync("shared device");
        await row.Locator("a[title='Review this request']").ClickAsync();
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("2 accounts on one device id");
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("joined.second@example.com");
        // Each linked account reads as its id, then its e-mail, apart.
        var linked = page.Locator("td div", new PageLocatorOptions { HasText = "(this player)" });
        // The pattern asks for white space between the marker and the address, so the two must not
        // run together. The address is escaped because its dots would otherwise match any
        // character.
        await Assertions.Expect(linked).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"\(this player\)\s+" + System.Text.RegularExpressions.Regex.Escape(player.Email)));
    }

    [SkippableFact]
    public async Task Every_export_opens_as_csv_and_its_numbers_add_up()
    {
        Ready();
        // Six players with awards of 200, 202, 204, 206, 208 and 210. Only the first shares its
        // device.
        var players = await FileAsync("export", 6, 1);
        var admin = await OperatorAsync("ada.admin@example.com", "admin");
        var page = await SignInAsync(admin);
        async Task<List<string[]>> CsvAsync(string path)
        {
            var answer = await page.Context.APIRequest.GetAsync(Url(path).ToString());
            Assert.Equal(200, answer.Status);
            Assert.StartsWith("text/csv", answer.Headers["content-type"]);
            // Splits at each comma and does not interpret quotes, so a cell with a comma in it
            // would move the columns after it. The first row is the header.
            return (await answer.TextAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToList();
        }
        long Sum(List<string[]> rows, string column, Func<string[], bool>? where = null)
        {
            // The column to add up is found by its header, while the filters passed in go by
            // position. A reordered export needs the filters changed.
            int at = Array.IndexOf(rows[0], column);
            Assert.True(at >= 0, column);
            // Accepts a leading minus sign but no thousands separators, so an export with
            // formatted numbers would fail here.
            return rows.Skip(1).Where(r => where?.Invoke(r) ?? true).Sum(r => long.Parse(r[at], CultureInfo.InvariantCulture));
        }

        var queue = await CsvAsync("console/cashouts?status=any&format=csv");
        // Both sides come to 200 + 202 + 204 + 206 + 208 + 210 = 1,230. The index gives back each
        // award because FileAsync keeps the players in order.
        Assert.Equal(players.Sum(p => 200L + 2 * (players.IndexOf(p) % 45)), Sum(queue, "points", r => r[4].StartsWith("export.", StringComparison.Ordinal)));
        var flagged = await CsvAsync("console/cashouts?flag=any&format=csv");
        Assert.Contains(flagged.Skip(1), r => r[4] == players[0].Email);
        var everyone = await CsvAsync("console/players?format=csv");
        // Each of these players cashed out everything, so the balances add up to zero.
        Assert.Equal(0, Sum(everyone, "points", r => r[1].StartsWith("export.player", StringComparison.Ordinal)));
        var ledger = await CsvAsync($"console/players/{players[2].UserId}?list=ledger&format=csv");
        // The balance's changes, the cash-out's debit among them as a negative number, come to what is left: nothing.
        Assert.Contains(ledger.Skip(1), r => r[1] == "points" && r[2].StartsWith('-'));
        // Player 2 earned 204 and cashed out 204, so the credit and the debit cancel out. Other
        // kinds of line are left out, as they do not change the balance.
        Assert.Equal(0, Sum(ledger, "amount", r => r[1] is "points" or "adjustment"));
        var activities = await CsvAsync($"console/players/{players[2].UserId}?list=activities&format=csv");
        Assert.Contains(activities.Skip(1), r => r[4] == ConsolePlayer.App);
        var audit = await CsvAsync("console/audit?format=csv");
        // The sign-in made by this very test must already be in the audit.
        Assert.Contains(audit.Skip(1), r => r[1] == "ada.admin@example.com" && r[2] == "console sign-in");
        var games = await CsvAsync("console/games?format=csv");
        // More than one row means that there is at least one game below the header.
        Assert.True(games.Count > 1);
    }

    [SkippableFact]
    public async Task Every_page_works_at_390_pixels_and_has_no_serious_accessibility_violation()
    {
        Ready();
        // One request with a shared device and one without, so the queue has both kinds of row.
        // The player taken is the one with a linked account.
        var player = (await FileAsync("narrow", 2, 1))[0];
        var admin = await OperatorAsync("nadia.admin@example.com", "admin");
        // One sign-in: a second-factor code signs in once.
        var page = await SignInAsync(admin, width: 390);
        // Three passes over eleven pages make 33 checks with axe. Size and colours are changed on
        // the one signed-in page, which keeps its session.
        foreach (var (width, scheme) in new[] { (390, ColorScheme.Light), (1280, ColorScheme.Light), (1280, ColorScheme.Dark) })
        {
            await page.SetViewportSizeAsync(width, 900);
            await page.EmulateMediaAsync(new PageEmulateMediaOptions { ColorScheme = scheme });
            await page.GotoAsync(Url("console/cashouts").ToString());
            // The request's address is taken from the queue itself. Url cuts off its leading
            // slash, if it has one.
            string request = (await page.Locator("a[title='Review this request']").First.GetAttributeAsync("href"))!;
            foreach (var (path, name) in new[]
                     {
                         ("console", "overview"), ("console/cashouts", "queue"), (request, "request"), ("console/players", "players"),
                         ($"console/players/{player.UserId}", "player"), ("console/settings", "settings"), ("console/games", "games"),
                         ("console/push", "push"), ("console/audit", "audit"), ("console/operators", "operators"), ("console/nowhere", "not-found"),
                     })
            {
                await page.GotoAsync(Url(path).ToString());
                if (scheme == ColorScheme.Dark && name == "queue")
                {
                    await ShotAsync(page, "console-dark-queue");
                }
                // The layout checks are for the narrow screen only; axe runs in all three passes.
                if (width == 390)
                {
                    // Nothing wider than the screen but the tables, which scroll inside their own box.
                    int overflow = await page.EvaluateAsync<int>("""
                        () => Array.from(document.querySelectorAll('main > *:not(.table), main form > *:not(.table), header'))
                          .filter(e => !e.closest('.table') && e.getBoundingClientRect().right > window.innerWidth + 1).length
                        """);
                    // Taken before the assertions, so a page that fails them still leaves its
                    // picture when a screenshot folder is set.
                    await ShotAsync(page, "console-390-" + name);
                    Assert.True(overflow == 0, $"{name} is wider than 390 px");
                    // The check before looks at the main blocks and the header, this one at the
                    // whole document. The script answers an empty text when the page fits, else up
                    // to three elements with their right edge, for the failure message. One pixel
                    // is allowed for rounding.
                    string wide = await page.EvaluateAsync<string>("""
                        () => document.documentElement.scrollWidth <= window.innerWidth + 1 ? '' : Array.from(document.querySelectorAll('body *'))
                          .filter(e => e.getBoundingClientRect().right > window.innerWidth + 1 && !e.closest('.table'))
                          .slice(0, 3).map(e => e.tagName + '.' + e.className + ' ' + Math.round(e.getBoundingClientRect().right)).join(', ')
                        """);
                    Assert.True(wide.Length == 0, $"{name} scrolls sideways at 390 px: {wide}");
                    // A table may scroll, but its cells keep their words readable (no id a letter a line).
                    string thin = await page.EvaluateAsync<string>("""
                        () => Array.from(document.querySelectorAll('td')).filter(td => td.getClientRects().length > 0 && td.innerText.trim().length > 4 && td.getBoundingClientRect().width < 40)
                          .slice(0, 3).map(td => td.innerText.trim().slice(0, 24)).join(', ')
                        """);
                    // Lists up to three visible cells that have more than 4 characters but are
                    // under 40 pixels wide. A short cell such as 200 may be narrow.
                    Assert.True(thin.Length == 0, $"{name} squeezes table cells at 390 px: {thin}");
                }
                var axe = await page.RunAxe();
                // Milder findings are let through. For the rest the rule, its help text and up to
                // three of the elements go into the message, so a failure can be traced without
                // running the page again.
                var bad = axe.Violations.Where(v => v.Impact is "serious" or "critical").Select(v => $"{v.Id}: {v.Help} ({string.Join(", ", v.Nodes.Take(3).Select(n => n.Html))})").ToList();
                Assert.True(bad.Count == 0, $"{name} at {width} px, {scheme}: " + string.Join("; ", bad));
            }
        }
    }
}
