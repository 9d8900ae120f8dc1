/*
 * Puts documents straight into the cloud's storage, signs in through ConsoleClient, and checks the
 * CSV and HTML that the console answers with. Tests on the fixture's shared cloud keep out of each
 * other's way by putting a random tag into their ids and app names, or by undoing what they
 * changed. Tests that depend on state held for the whole cloud, such as the risk keys or the count
 * of failed sign-ins, start a TestCloud of their own. Rows reads exports, LinkedInOrder checks the
 * order of a list page, and ReadAsOperatorAsync shows what was really stored.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Books;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>The operator's console over real HTTP against an in-memory cloud: exports, error pages, settings, sign-in limits, search.</summary>
public sealed class ConsoleTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    /// <summary>
    /// The running host's own storage service, so seeding skips the HTTP interface and its checks;
    /// a test must write the fields the console expects.
    /// </summary>
    private IDocumentStorage Storage => Cloud.Host.Services.GetRequiredService<IDocumentStorage>();

    private static string SettingsPath => "settings/" + TestCloud.SettingsId;

    /// <summary>
    /// Splits at each comma and knows nothing of quoting, so it suits only exports whose values
    /// hold no comma or line break. Row 0 is the header, which is why callers skip it.
    /// </summary>
    private static List<string[]> Rows(string csv) =>
        csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(',')).ToList();

    private async Task SeedAsync(IEnumerable<DocumentWrite> writes)
    {
        // Commits at most 500 writes at a time. Each batch is a commit of its own, so a failure
        // part of the way leaves the earlier batches stored.
        foreach (var batch in writes.Chunk(500))
        {
            await Storage.CommitAsync(batch);
        }
    }

    [Fact]
    public async Task Queue_and_player_exports_go_past_the_stores_largest_page_with_numbers_as_numbers()
    {
        // More requests and players than one query of the store may return.
        int count = DocumentQuery.MaxLimit + 37;
        // Eight random hexadecimal digits mark this test's documents among the others on the
        // shared cloud.
        string tag = Guid.NewGuid().ToString("N")[..8];
        var start = Timestamp.Now();
        await SeedAsync(Enumerable.Range(0, count).SelectMany(i =>
        {
            string user = $"x{tag}u{i:D6}";
            // Each request is filed one second before the previous one, so the queue keys differ
            // and give the pages a definite order.
            var filed = new Timestamp(start.ToDateTimeOffset().AddSeconds(-i));
            return new[]
            {
                DocumentWrite.Set(DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?> { ["UserEmail"] = $"{user}@example.com", ["TotalPoints"] = (long)i }),
                DocumentWrite.Set(BookPaths.ReviewOf($"r{tag}{i:D6}"), new Dictionary<string, object?>
                {
                    ["userId"] = user, ["email"] = $"{user}@example.com", ["method"] = "FaucetPay", ["app"] = "export." + tag, ["amount"] = 1000L + i,
                    ["status"] = ReviewQueue.Pending, ["queueKey"] = ReviewQueue.QueueKey(ReviewQueue.Pending, filed), ["filedAt"] = filed,
                    ["reviewed"] = true, ["explained"] = true, ["flagged"] = false,
                }),
            };
        }));
        using var console = await ConsoleClient.SignInAsync(Cloud);

        var (status, csv) = await console.GetAsync($"console/cashouts?app=export.{tag}&format=csv");
        Assert.Equal(HttpStatusCode.OK, status);
        var rows = Rows(csv);
        Assert.Equal("request", rows[0][0]);
        // The column is looked up by its header, so a column added to the export does not break
        // the sum.
        int points = Array.IndexOf(rows[0], "points");
        Assert.Equal(count, rows.Count - 1);
        // The amounts are 1000, 1001, 1002 and so on, so a lost or repeated row changes the total.
        // long.Parse also fails on a number that was exported as quoted or prefixed text.
        Assert.Equal(Enumerable.Range(0, count).Sum(i => 1000L + i), rows.Skip(1).Sum(r => long.Parse(r[points])));
        // Together with the row count this shows that no request came twice where one page of the
        // store ends and the next begins.
        Assert.Equal(count, rows.Skip(1).Select(r => r[0]).Distinct().Count());

        (status, csv) = await console.GetAsync("console/players?format=csv");
        Assert.Equal(HttpStatusCode.OK, status);
        // This export is asked for without a filter and holds other tests' players too, so only
        // ids with this test's prefix are kept. Column 0 is the id, and column 2 is read as the
        // points.
        var players = Rows(csv).Skip(1).Where(r => r[0].StartsWith($"x{tag}", StringComparison.Ordinal)).ToList();
        Assert.Equal(count, players.Count);
        Assert.Equal(Enumerable.Range(0, count).Sum(i => (long)i), players.Sum(r => long.Parse(r[2])));
    }

    /// <summary>The requests <paramref name="tag"/> + each letter are all linked from the page, in this order.</summary>
    private static void LinkedInOrder(string html, string tag, params string[] letters)
    {
        // The closing quote in the search text makes the whole id match, not just its beginning. A
        // missing link gives -1, which the next check catches before the order is compared.
        var at = letters.Select(l => html.IndexOf($"/console/cashouts/{l}{tag}\"", StringComparison.Ordinal)).ToList();
        Assert.All(at, i => Assert.True(i > 0));
        // Positions that are already ascending equal their sorted copy, so the links stand in the
        // order in which the letters were given.
        Assert.Equal(at.Order().ToList(), at);
    }

    [Fact]
    public async Task The_queue_opens_riskiest_first_held_last_also_for_requests_filed_before_the_risk_order()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        var now = Timestamp.Now();
        // Written as older servers wrote them: no risk key yet.
        Dictionary<string, object?> Review(int minutesAgo, long amount, bool flagged, bool held = false, bool explained = true) => new()
        {
            ["userId"] = "u" + tag, ["email"] = $"{minutesAgo}.{tag}@example.com", ["method"] = "FaucetPay", ["app"] = "risk." + tag, ["amount"] = amount,
            ["status"] = ReviewQueue.Pending, ["queueKey"] = ReviewQueue.QueueKey(ReviewQueue.Pending, new Timestamp(now.ToDateTimeOffset().AddMinutes(-minutesAgo))),
            ["filedAt"] = new Timestamp(now.ToDateTimeOffset().AddMinutes(-minutesAgo)), ["reviewed"] = true, ["explained"] = explained,
            ["unexplainedBy"] = explained ? 0L : amount / 2, ["flagged"] = flagged || !explained, ["flag_" + FlagCodes.SharedDevice] = flagged,
            ["flag_" + FlagCodes.Unexplained] = !explained, ["held"] = held,
        };
        // A cloud of its own: the risk keys are filled in once per store, at its first risk-ordered page.
        await using var own = await TestCloud.StartAsync();
        // Filed from a, the newest, to e, the oldest. Neither age nor amount alone gives the order
        // expected below, so a page sorted by just one of them fails.
        await own.Host.Services.GetRequiredService<IDocumentStorage>().CommitAsync(
        [
            DocumentWrite.Set(BookPaths.ReviewOf($"a{tag}"), Review(1, 1000, false)),
            DocumentWrite.Set(BookPaths.ReviewOf($"b{tag}"), Review(2, 1000, true)),
            DocumentWrite.Set(BookPaths.ReviewOf($"c{tag}"), Review(3, 1000, true, held: true)),
            DocumentWrite.Set(BookPaths.ReviewOf($"d{tag}"), Review(4, 64000, false)),
            DocumentWrite.Set(BookPaths.ReviewOf($"e{tag}"), Review(5, 1000, true, explained: false)),
        ]);
        using var console = await ConsoleClient.SignInAsync(own);
        var (status, html) = await console.GetAsync($"console/cashouts?app=risk.{tag}");
        Assert.Equal(HttpStatusCode.OK, status);
        // The unexplained request e comes first, then b with its shared device flag. The clean
        // ones follow, d with 64000 before a with 1000. c has the same flag and amount as b but is
        // held, and so goes last.
        LinkedInOrder(html, tag, "e", "b", "d", "a", "c");

        var (_, flaggedOnly) = await console.GetAsync($"console/cashouts?app=risk.{tag}&flag=none");
        Assert.Contains($"/console/cashouts/a{tag}\"", flaggedOnly);
        Assert.DoesNotContain($"/console/cashouts/b{tag}\"", flaggedOnly);

        // Any flag: the flagged requests, riskiest first, the held one last; no clean one.
        var (_, anyFlag) = await console.GetAsync($"console/cashouts?app=risk.{tag}&flag=any");
        LinkedInOrder(anyFlag, tag, "e", "b", "c");
        Assert.DoesNotContain($"/console/cashouts/a{tag}\"", anyFlag);
        Assert.DoesNotContain($"/console/cashouts/d{tag}\"", anyFlag);
        var (_, heldFlagged) = await console.GetAsync($"console/cashouts?app=risk.{tag}&flag=any&held=yes");
        Assert.Contains($"/console/cashouts/c{tag}\"", heldFlagged);
        // e is flagged but not held, so the two filters have to apply together and not as
        // alternatives.
        Assert.DoesNotContain($"/console/cashouts/e{tag}\"", heldFlagged);
    }

    [Fact]
    public async Task Requests_keyed_in_the_earlier_risk_order_are_found_by_every_flag_filter()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        var now = Timestamp.Now();
        // As the release before stored them: risk keys ranked pending, then held, then decided, and the store marked keyed.
        Dictionary<string, object?> Review(int minutesAgo, bool flagged, bool held = false, string status = ReviewQueue.Pending)
        {
            var filed = new Timestamp(now.ToDateTimeOffset().AddMinutes(-minutesAgo));
            var review = new Dictionary<string, object?>
            {
                ["userId"] = "u" + tag, ["email"] = $"{minutesAgo}.{tag}@example.com", ["method"] = "FaucetPay", ["app"] = "old." + tag, ["amount"] = 1000L,
                ["status"] = status, ["queueKey"] = ReviewQueue.QueueKey(status, filed), ["filedAt"] = filed, ["reviewed"] = true, ["explained"] = true,
                ["unexplainedBy"] = 0L, ["flagged"] = flagged, ["flag_" + FlagCodes.SharedDevice] = flagged, ["held"] = held,
            };
            // A pending request gets 0, a held pending one 1, and a decided one 2 whether it is
            // held or not.
            int rank = status != ReviewQueue.Pending ? 2 : held ? 1 : 0;
            // The parts are subtracted from a maximum so that plain ascending text order puts the
            // highest score first and, among equal scores, the newest request. A score of 0 gives
            // 999999 and a score of 1000 gives 998999, which sorts ahead of it. The zero padding
            // keeps text order equal to number order, for scores from 0 to 999999.
            review["riskKey"] = $"{rank}-{999_999 - ReviewQueue.RiskScore(review):D6}-{long.MaxValue - filed.UnixMicroseconds:D19}";
            return review;
        }
        await using var own = await TestCloud.StartAsync();
        // The marker document is committed together with the reviews, so the store already counts
        // as keyed when the console first reads it.
        await own.Host.Services.GetRequiredService<IDocumentStorage>().CommitAsync(
        [
            DocumentWrite.Set(BookPaths.ReviewOf($"a{tag}"), Review(1, false)),
            DocumentWrite.Set(BookPaths.ReviewOf($"b{tag}"), Review(2, true)),
            DocumentWrite.Set(BookPaths.ReviewOf($"c{tag}"), Review(3, true, held: true)),
            DocumentWrite.Set(BookPaths.ReviewOf($"d{tag}"), Review(4, true, status: ReviewQueue.Approved)),
            DocumentWrite.Set(DocumentPath.Parse("_reviewmeta/riskKeys"), new Dictionary<string, object?> { ["done"] = now }),
        ]);
        using var console = await ConsoleClient.SignInAsync(own);

        // The held flagged request is one of the flagged ones, held or not; the approved one is in no pending view.
        var (status, anyFlag) = await console.GetAsync($"console/cashouts?app=old.{tag}&flag=any");
        Assert.Equal(HttpStatusCode.OK, status);
        // b has rank 0 and c rank 1 in these keys, so a filter that looked under a single rank
        // would miss one of them.
        LinkedInOrder(anyFlag, tag, "b", "c");
        Assert.DoesNotContain($"/console/cashouts/a{tag}\"", anyFlag);
        Assert.DoesNotContain($"/console/cashouts/d{tag}\"", anyFlag);
        var (_, heldFlagged) = await console.GetAsync($"console/cashouts?app=old.{tag}&flag=any&held=yes");
        Assert.Contains($"/console/cashouts/c{tag}\"", heldFlagged);
        Assert.DoesNotContain($"/console/cashouts/b{tag}\"", heldFlagged);
        var (_, all) = await console.GetAsync($"console/cashouts?app=old.{tag}");
        // Without a flag filter the clean request a joins in, after the flagged b and before the
        // held c.
        LinkedInOrder(all, tag, "b", "a", "c");
    }

    [Fact]
    public async Task A_ledger_export_keeps_debits_as_numbers_and_formulas_neutralised()
    {
        string user = "ledger" + Guid.NewGuid().ToString("N")[..10];
        await SeedAsync(
        [
            DocumentWrite.Set(DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?> { ["UserEmail"] = user + "@example.com" }),
            DocumentWrite.Add(BookPaths.EntriesOf(user), new BookEntry { Kind = BookKinds.Points, UserId = user, Amount = 3000, Time = Timestamp.Now() }.ToDocument()),
            DocumentWrite.Add(BookPaths.EntriesOf(user), new BookEntry { Kind = BookKinds.Cashout, UserId = user, Amount = -2900, Detail = "-1+SUM(A1)", Time = Timestamp.Now() }.ToDocument()),
        ]);
        using var console = await ConsoleClient.SignInAsync(Cloud);
        var (status, csv) = await console.GetAsync($"console/players/{user}?list=ledger&format=csv");
        Assert.Equal(HttpStatusCode.OK, status);
        var rows = Rows(csv);
        int amount = Array.IndexOf(rows[0], "amount");
        // The debit must come out as a bare -2900. It begins with a minus sign just like the
        // detail text, so the export has to tell numbers from text and not judge by the first
        // character.
        Assert.Equal(["3000", "-2900"], rows.Skip(1).Select(r => r[amount]));
        // 3000 - 2900 = 100, which a spreadsheet can add up only if both cells are numbers.
        Assert.Equal(100, rows.Skip(1).Sum(r => long.Parse(r[amount])));
        // The leading apostrophe makes a spreadsheet show the text as it stands instead of
        // calculating it.
        Assert.Contains("'-1+SUM(A1)", csv);
    }

    [Theory]
    [InlineData("console/no-such-page", HttpStatusCode.NotFound, "/console")]
    [InlineData("console/cashouts/nothere/extra", HttpStatusCode.NotFound, "/console")]
    [InlineData("console/cashouts/NoSuchRequest1", HttpStatusCode.NotFound, "/console/cashouts")]
    [InlineData("console/players/NoSuchPlayer1", HttpStatusCode.NotFound, "/console/players")]
    [InlineData("console/cashouts?status=nonsense", HttpStatusCode.BadRequest, "/console")]
    public async Task Errors_and_unknown_addresses_are_html_pages_with_a_back_link_the_policy_allows(string path, HttpStatusCode expected, string back)
    {
        using var console = await ConsoleClient.SignInAsync(Cloud);
        // The whole response is needed here, since the content type and the policy header are
        // checked along with the body.
        using var answer = await console.GetResponseAsync(path);
        string html = await answer.Content.ReadAsStringAsync();
        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("<!DOCTYPE html>", html);
        // A policy of script-src 'self' blocks javascript: addresses, so a back link built on the
        // browser history would do nothing when clicked. It has to be an ordinary address.
        Assert.DoesNotContain("javascript:", html);
        Assert.Contains($"<a href=\"{back}\">", html);
        Assert.Contains("script-src 'self'", answer.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task A_post_that_fails_leads_back_to_the_page_it_came_from()
    {
        using var console = await ConsoleClient.SignInAsync(Cloud);
        var (status, html) = await console.PostAsync("console/cashouts/NoSuchRequest2/act", [("action", "approve")]);
        Assert.Equal(HttpStatusCode.NotFound, status);
        // The back link is the posted address without its last part, /act, which is the request's
        // own page.
        Assert.Contains("<a href=\"/console/cashouts/NoSuchRequest2\">Back</a>", html);
    }

    /// <summary>
    /// Each row holds a field, the value to post and a part of the expected message. Messages with
    /// an upper limit stop at "to", so the limit itself is not pinned here. The value 151 is a
    /// number in its own right and fails only against the stored gamePointsUp of 150, which shows
    /// that a posted field is also checked against those left as they are.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "minCashAmountWallet", "-5", "minCashAmountWallet is a number from 1 to" },
        { "cashCurrency", "0", "cashCurrency is a number from 0.000001 to" },
        { "gamePointsUp", "3000000000", "gamePointsUp is a whole number from 1 to" },
        { "gamePointsDown", "151", "gamePointsDown (151) must not be above gamePointsUp (150)." },
        { "gamePointsCurrency", "2.5", "\"2.5\" is not a whole number." },
        { "version", "", "version is a text of 1 to 32 characters." },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_setting_out_of_its_range_is_refused_and_nothing_is_written(string field, string value, string message)
    {
        var before = await Cloud.ReadAsOperatorAsync(SettingsPath);
        using var console = await ConsoleClient.SignInAsync(Cloud);
        // The confirmation is sent along, so the refusal comes from the value and not from a
        // confirm step still to be done.
        var (status, html) = await console.PostAsync("console/settings", [("v:" + field, value), ("confirm", "yes")]);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The page encodes the message, so the quotes around 2.5 appear as entities and the
        // expected text has to be encoded alike.
        Assert.Contains(WebUtility.HtmlEncode(message), html);
        // The raw JSON is compared, so a change to any other field of the document would be
        // noticed as well.
        Assert.Equal(before.GetRawText(), (await Cloud.ReadAsOperatorAsync(SettingsPath)).GetRawText());
    }

    [Fact]
    public async Task A_settings_change_goes_live_only_after_its_confirm_naming_old_and_new_values()
    {
        using var console = await ConsoleClient.SignInAsync(Cloud);
        var (status, html) = await console.PostAsync("console/settings", [("v:minCashAmountWallet", "600000"), ("v:surveyActive", "true")]);
        Assert.Equal(HttpStatusCode.OK, status);
        // Two fields were posted but one change is counted: surveyActive was sent with the value
        // it already had.
        Assert.Contains("1 change to the live settings", html);
        Assert.Contains("<code>500000</code>", html);
        Assert.Contains("<code>600000</code>", html);
        // The first post only shows the change; the stored value is still the old one.
        Assert.Equal(500000.0, (await Cloud.ReadAsOperatorAsync(SettingsPath)).GetProperty("data").GetProperty("minCashAmountWallet").GetDouble());

        (status, html) = await console.PostAsync("console/settings", ConsoleClient.HiddenFields(html));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Saved minCashAmountWallet.", html);
        // The second post sent nothing but the hidden fields of the confirm page, so that page
        // carries all that is needed to save. HiddenFields leaves out the CSRF token, and
        // PostAsync adds it again.
        Assert.Equal(600000.0, (await Cloud.ReadAsOperatorAsync(SettingsPath)).GetProperty("data").GetProperty("minCashAmountWallet").GetDouble());

        // Back as it was, through the same confirm.
        (_, html) = await console.PostAsync("console/settings", [("v:minCashAmountWallet", "500000")]);
        // The cloud is shared with the other tests of this class, so the old amount has to be put
        // back.
        await console.PostAsync("console/settings", ConsoleClient.HiddenFields(html));
        Assert.Equal(500000.0, (await Cloud.ReadAsOperatorAsync(SettingsPath)).GetProperty("data").GetProperty("minCashAmountWallet").GetDouble());
    }

    [Fact]
    public async Task Wrong_keys_sent_at_once_are_counted_before_they_are_checked()
    {
        // The failed tries hold off later sign-ins, the operator's key included, so on the shared
        // cloud they would shut out the other tests.
        await using var own = await TestCloud.StartAsync();
        // Select is lazy: the requests start when WhenAll walks the sequence, each from its own
        // client, and so they overlap.
        var tries = Enumerable.Range(0, 60).Select(async i =>
        {
            using var client = ConsoleClient.Anonymous(own);
            return (await client.PostAsync("console/login", [("key", "wrong-key-" + i)], csrf: false)).Status;
        });
        var answers = await Task.WhenAll(tries);
        // At most 5 of the 60 keys may be checked and found wrong; the rest are turned away with
        // TooManyRequests. If a try were counted only after its check, many overlapping ones could
        // slip through before the count rose. The lower bound of 1 makes sure that some key was
        // checked at all.
        Assert.InRange(answers.Count(a => a == HttpStatusCode.Unauthorized), 1, 5);
        Assert.All(answers, a => Assert.Contains(a, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
        // The right key is held off too, until the pause is over.
        using var late = ConsoleClient.Anonymous(own);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await late.PostAsync("console/login", [("key", own.OperatorKey)], csrf: false)).Status);
    }

    [Fact]
    public async Task Player_search_finds_the_start_of_an_email_in_any_case_an_id_prefix_and_a_device()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        await SeedAsync(
        [
            DocumentWrite.Set(DocumentPath.Parse($"users/s{tag}a1"), new Dictionary<string, object?> { ["UserEmail"] = $"Mixed.Case.{tag}@Example.com" }),
            DocumentWrite.Set(DocumentPath.Parse($"users/s{tag}b2"), new Dictionary<string, object?> { ["UserEmail"] = $"other.{tag}@example.com" }),
        ]);
        using var console = await ConsoleClient.SignInAsync(Cloud);
        // Each case names a query, a player it must find and one it must not. The plain s and tag
        // prefix matches both players, so that case uses an id that does not exist as its
        // counterpart.
        foreach (var (q, found, notFound) in new[]
                 {
                     ($"mixed.case.{tag}", $"s{tag}a1", $"s{tag}b2"),
                     ($"MIXED.CASE.{tag}@EXAMPLE", $"s{tag}a1", $"s{tag}b2"),
                     ($"s{tag}", $"s{tag}a1", "no-such"),
                     ($"s{tag}b", $"s{tag}b2", $"s{tag}a1"),
                 })
        {
            // The query is escaped because one of them holds an @, which becomes %40 in the
            // address.
            var (status, html) = await console.GetAsync("console/players?q=" + Uri.EscapeDataString(q));
            Assert.Equal(HttpStatusCode.OK, status);
            // The closing quote ties the match to the complete player id at the end of a link.
            Assert.Contains($"/console/players/{found}\"", html);
            Assert.DoesNotContain($"/console/players/{notFound}\"", html);
        }
    }
}
