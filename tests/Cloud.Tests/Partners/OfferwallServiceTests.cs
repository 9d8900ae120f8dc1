/*
 * Checks the offerwall over HTTP from two sides: partners sending signed credit and reversal
 * postbacks, and the game's kit reading balances, spending currency, listing offers and starting
 * them. A typical test makes a fresh player, sends requests through the shared test cloud, then
 * compares the HTTP status with the ledger balance and the player's points. Credited currency sits
 * in the ledger until a spend moves it into points, so many tests read both places. The
 * sibling-app and house-video tests earn currency through offers instead of postbacks, using the
 * sign-in, load, watch and report helpers that stand beside them. One cloud serves the whole
 * class, so tests stay apart by using new players and new transaction ids.
 */
using System.Net;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>The offerwall service over real HTTP: the kit's key, partner postbacks, reversals, the spend that credits points.</summary>
public sealed class OfferwallServiceTests(PartnerCloudFixture fixture) : IClassFixture<PartnerCloudFixture>
{
    /// <summary>
    /// xUnit builds a new test-class instance for each test but hands them the same fixture, so
    /// ledger entries and settings written by one test are still there for the next.
    /// </summary>
    private TestCloud Cloud => fixture.Cloud;

    /// <summary>
    /// A fresh id on every call matters because the service recognises repeats by transaction id: a
    /// fixed id reused by two tests in the shared cloud would be answered as a duplicate or a
    /// conflict instead of a credit.
    /// </summary>
    private static string Tx() => "tx-" + Guid.NewGuid().ToString("N");

    [Theory]
    [InlineData("")]
    [InlineData("pm_offerwall_0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijX")]
    [InlineData("pm_offerwall_0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghij")]
    [InlineData("pm-offerwall-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijk")]
    public async Task A_wrong_sdk_key_never_connects_nor_reads_a_balance(string key)
    {
        var player = await Cloud.PlayerAsync();
        // Pins the fixture's own key as well formed, so the refusals below can't come from a
        // format rule that the working key would fail too.
        Assert.True(OfferwallService.IsWellFormedSdkKey(PartnerCloudFixture.SdkKey));
        var connect = await Cloud.Kit("connect", null, sdkKey: key);
        Assert.Equal(HttpStatusCode.Unauthorized, connect.Status);
        var balance = await Cloud.Kit("currency/balance", player, sdkKey: key);
        Assert.Equal(HttpStatusCode.Unauthorized, balance.Status);
        // The same call without a key override succeeds, which shows that the 401 above was caused
        // by the key and not by the missing player.
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("connect", null)).Status);
    }

    /// <summary>
    /// The kit's default key is in force here, so what is missing is the player: connect accepts a
    /// null player, the balance does not.
    /// </summary>
    [Fact]
    public async Task The_kit_needs_a_signed_in_player_for_the_balance()
    {
        var answer = await Cloud.Kit("currency/balance", null);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
    }

    /// <summary>
    /// A repeat is answered with 200 and a "duplicate" status rather than an error, so a partner
    /// that retries sees success while the ledger keeps a single entry.
    /// </summary>
    [Fact]
    public async Task A_signed_postback_sent_three_times_is_credited_once_and_the_ledger_and_balance_agree()
    {
        var player = await Cloud.PlayerAsync();
        var tx = Tx();
        var body = Partners.Credit(player.UserId, 150, tx);
        var answers = new List<Answer>();
        // Sent one after another on purpose: the checks below need answers[0] to be the request
        // that was credited.
        for (var i = 0; i < 3; i++)
            answers.Add(await Cloud.PostbackAsync(body));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal("credited", answers[0].Json.GetProperty("status").GetString());
        Assert.All(answers.Skip(1), a => Assert.Equal("duplicate", a.Json.GetProperty("status").GetString()));
        // The kit's balance and the ledger's own sum are read separately, so a double credit
        // showing in just one of them would still fail the test.
        Assert.Equal(150, await Cloud.BalanceAsync(player));
        Assert.Equal(150, await Cloud.LedgerBalanceAsync(player));
        var entry = Assert.Single(await Cloud.Ledger().EntriesAsync(player.UserId, PartnerCloudFixture.App));
        Assert.Equal((LedgerSources.Postback, 150L, tx, PartnerCloudFixture.Partner, player.UserId), (entry.Source, entry.Amount, entry.PartnerTransactionId, entry.Partner, entry.UserId));
        Assert.NotNull(entry.Time);
    }

    [Fact]
    public async Task Sixteen_partners_posting_at_once_lose_no_credit()
    {
        var player = await Cloud.PlayerAsync();
        // ToList starts the sixteen requests before the first await and fixes the set of tasks.
        // Left as a lazy query, the later Assert.All would enumerate it again and send sixteen new
        // postbacks.
        var posts = Enumerable.Range(0, 16).Select(i => Cloud.PostbackAsync(Partners.Credit(player.UserId, 10 + i, Tx()))).ToList();
        await Task.WhenAll(posts);
        Assert.All(posts, p => Assert.Equal(HttpStatusCode.OK, p.Result.Status));
        // The second argument of Range is a count, so this sums 10 to 25, which is 280. Differing
        // amounts make a lost credit show up as a particular shortfall.
        Assert.Equal(Enumerable.Range(10, 16).Sum(), await Cloud.LedgerBalanceAsync(player));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the expected status and a change code read
    /// by the test below. A code is either a bare keyword, "amount:" followed by a raw JSON value,
    /// or "body:" followed by a whole body in which "U" stands for the player's id.
    /// </summary>
    public static IEnumerable<object[]> Refused() =>
    [
        ["bad signature", HttpStatusCode.Unauthorized, "sig"],
        ["other partner's secret", HttpStatusCode.Unauthorized, "secret"],
        ["unknown partner", HttpStatusCode.NotFound, "partner"],
        ["stale timestamp", HttpStatusCode.Unauthorized, "stale"],
        ["negative amount", HttpStatusCode.BadRequest, "amount:-5"],
        ["zero amount", HttpStatusCode.BadRequest, "amount:0"],
        ["huge amount", HttpStatusCode.BadRequest, "amount:9000000000"],
        ["real amount", HttpStatusCode.BadRequest, "amount:1.5"],
        ["unknown user", HttpStatusCode.NotFound, "user"],
        ["not json", HttpStatusCode.BadRequest, "body:{not json"],
        ["no transaction id", HttpStatusCode.BadRequest, "body:{\"userId\":\"U\",\"appId\":\"com.pairmint.game\",\"amount\":5}"],
        ["bad app id", HttpStatusCode.BadRequest, "app"],
        ["unknown type", HttpStatusCode.BadRequest, "body:{\"type\":\"bonus\",\"transactionId\":\"t\",\"userId\":\"U\",\"appId\":\"com.pairmint.game\",\"amount\":5}"],
    ];

    /// <summary>
    /// Every case starts from a credit of 100 that differs from a good one in a single respect, or
    /// from a replacement body. The refusal must carry the expected status and an error code, and
    /// leave the player's ledger balance as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_postback_that_does_not_hold_is_refused_and_changes_nothing(string name, HttpStatusCode status, string change)
    {
        var player = await Cloud.PlayerAsync();
        var before = await Cloud.LedgerBalanceAsync(player);
        var body = Partners.Credit(player.UserId, 100, Tx());
        // The slices match the prefix lengths: "amount:-5"[7..] gives -5, and "body:"[5..] gives
        // the body. The amount swap relies on the credit body containing exactly "amount":100
        // without spaces; otherwise Replace changes nothing and a valid credit is sent. The last
        // arm takes whatever is left, so a new keyword needs its own arm above it or it will be
        // cut at five characters and posted as a body.
        Answer answer = change switch
        {
            "sig" => await Cloud.PostbackAsync(body, signature: new string('0', 64)),
            "secret" => await Cloud.PostbackAsync(body, secret: "another-secret"),
            "partner" => await Cloud.PostbackAsync(body, partner: "nobody"),
            "stale" => await Cloud.PostbackAsync(body, unixTime: DateTimeOffset.UtcNow.AddHours(-2).ToUnixTimeSeconds()),
            "user" => await Cloud.PostbackAsync(Partners.Credit("NoSuchUser00000000000", 100, Tx())),
            "app" => await Cloud.PostbackAsync(Partners.Credit(player.UserId, 100, Tx(), app: "../../etc")),
            _ when change.StartsWith("amount:") => await Cloud.PostbackAsync(body.Replace("\"amount\":100", "\"amount\":" + change[7..])),
            _ => await Cloud.PostbackAsync(change[5..].Replace("\"U\"", "\"" + player.UserId + "\"")),
        };
        // Assert.True with a message is used so that a failing row reports its label and the full
        // answer, not just two status codes.
        Assert.True(answer.Status == status, $"{name}: {answer}");
        Assert.NotNull(answer.ErrorCode);
        Assert.Equal(before, await Cloud.LedgerBalanceAsync(player));
    }

    /// <summary>
    /// A known transaction id counts as a harmless repeat when its values match. Here the amount
    /// differs first, then the user, and both are answered 409: the first player keeps 40 and the
    /// second gets nothing.
    /// </summary>
    [Fact]
    public async Task A_replayed_transaction_id_with_other_values_changes_nothing()
    {
        var player = await Cloud.PlayerAsync();
        var other = await Cloud.PlayerAsync();
        var tx = Tx();
        Assert.Equal(HttpStatusCode.OK, (await Cloud.PostbackAsync(Partners.Credit(player.UserId, 40, tx))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Cloud.PostbackAsync(Partners.Credit(player.UserId, 4000, tx))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Cloud.PostbackAsync(Partners.Credit(other.UserId, 40, tx))).Status);
        Assert.Equal(40, await Cloud.LedgerBalanceAsync(player));
        Assert.Equal(0, await Cloud.LedgerBalanceAsync(other));
    }

    [Fact]
    public async Task A_reversal_takes_the_credit_back_once()
    {
        var player = await Cloud.PlayerAsync();
        var original = Tx();
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 150, original));
        // This second credit must survive. With it the final balance is 150 + 20 - 150 = 20, which
        // tells taking back one named credit apart from emptying the account.
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 20, Tx()));
        var reversal = Tx();
        var first = await Cloud.PostbackAsync(Partners.Reversal(player.UserId, reversal, original));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(("reversed", -150L), (first.Json.GetProperty("status").GetString(), first.Json.GetProperty("amount").GetInt64()));
        // Three ways to reverse again, told apart by ids: the same reversal id is a duplicate, a
        // new id for an already reversed credit is a conflict, and an original that was never
        // credited is not found.
        var again = await Cloud.PostbackAsync(Partners.Reversal(player.UserId, reversal, original));
        Assert.Equal("duplicate", again.Json.GetProperty("status").GetString());
        var second = await Cloud.PostbackAsync(Partners.Reversal(player.UserId, Tx(), original));
        Assert.Equal(HttpStatusCode.Conflict, second.Status);
        var unknown = await Cloud.PostbackAsync(Partners.Reversal(player.UserId, Tx(), "never-sent"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(20, await Cloud.LedgerBalanceAsync(player));
        var entries = await Cloud.Ledger().EntriesAsync(player.UserId, PartnerCloudFixture.App);
        // Single throws on a second reversal entry, so this also proves that the repeats above
        // wrote nothing to the ledger.
        Assert.Equal(original, entries.Single(e => e.Source == LedgerSources.Reversal).Reverses);
    }

    /// <summary>
    /// Traced: 40 points and a credit of 100, then a spend of 70 leaves 30 in the ledger and 110
    /// points. The reversal of 100 takes the 30 from the ledger and the other 70 from the points,
    /// ending at 0 and 40.
    /// </summary>
    [Fact]
    public async Task A_reversal_after_the_currency_was_collected_takes_the_rest_back_from_the_points()
    {
        var player = await Cloud.PlayerAsync(points: 40);
        var original = Tx();
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 100, original));
        await Cloud.BalanceAsync(player);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("currency/spend", player, "\"amount\":70,\"key\":\"k1\"")).Status);
        Assert.Equal(110, await Cloud.PointsAsync(player));
        var reversal = await Cloud.PostbackAsync(Partners.Reversal(player.UserId, Tx(), original));
        Assert.Equal((-100L, 70L), (reversal.Json.GetProperty("amount").GetInt64(), reversal.Json.GetProperty("fromPoints").GetInt64()));
        // The 30 and the 70 cover the whole reversal, so the answer has no uncollectable part to
        // report.
        Assert.False(reversal.Json.TryGetProperty("uncollectable", out _));
        Assert.Equal(0, await Cloud.LedgerBalanceAsync(player));
        Assert.Equal(40, await Cloud.PointsAsync(player));

        // Collected and spent further: the reversal leaves a debt that later earnings clear first.
        var second = Tx();
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 100, second));
        await Cloud.BalanceAsync(player);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("currency/spend", player, "\"amount\":100,\"key\":\"k2\"")).Status);
        // The operator write stands for points used up elsewhere. The ledger is already empty
        // after the spend of 100, so the reversal has to come wholly from points: 0 - 100 = -100.
        // The total is allowed to go below zero rather than stop there.
        Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync($$$"""[{"op":"update","path":"users/{{{player.UserId}}}","data":{"TotalPoints":0}}]""", asOperator: true)).Status);
        await Cloud.PostbackAsync(Partners.Reversal(player.UserId, Tx(), second));
        Assert.Equal(-100, await Cloud.PointsAsync(player));
    }

    [Fact]
    public async Task Spend_twice_with_one_key_spends_once_and_credits_the_points_once()
    {
        var player = await Cloud.PlayerAsync(points: 1000);
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 150, Tx()));
        var balance = await Cloud.Kit("currency/balance", player);
        // The key joins the spendKey from the balance answer with the amount. What counts below is
        // that both spends send this same string, since the key is what marks the second as a
        // repeat.
        var key = balance.Json.GetProperty("spendKey").GetString() + "-150";
        var first = await Cloud.Kit("currency/spend", player, $"\"amount\":150,\"key\":\"{key}\"");
        var second = await Cloud.Kit("currency/spend", player, $"\"amount\":150,\"key\":\"{key}\"");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.Status, second.Status));
        // The repeat is answered 200 with the balance left after the first spend, so a client that
        // lost the first answer still learns the outcome. Points go from 1000 to 1150, not 1300.
        Assert.Equal(0, second.Json.GetProperty("balance").GetInt64());
        Assert.Equal(1150, await Cloud.PointsAsync(player));
        Assert.Equal(0, await Cloud.LedgerBalanceAsync(player));
        var otherAmount = await Cloud.Kit("currency/spend", player, $"\"amount\":10,\"key\":\"{key}\"");
        Assert.Equal(HttpStatusCode.Conflict, otherAmount.Status);
    }

    /// <summary>
    /// The fields are a JSON fragment without outer braces. Asking for 151 from a balance of 150 is
    /// a well-formed request the account can't meet, hence 409; the other rows break the request's
    /// own rules (amount above zero, a key present and without spaces, a number rather than a
    /// string) and get 400.
    /// </summary>
    [Theory]
    [InlineData("\"amount\":151,\"key\":\"k\"", HttpStatusCode.Conflict)]
    [InlineData("\"amount\":0,\"key\":\"k\"", HttpStatusCode.BadRequest)]
    [InlineData("\"amount\":-5,\"key\":\"k\"", HttpStatusCode.BadRequest)]
    [InlineData("\"amount\":5", HttpStatusCode.BadRequest)]
    [InlineData("\"amount\":5,\"key\":\"has space\"", HttpStatusCode.BadRequest)]
    [InlineData("\"amount\":\"5\",\"key\":\"k\"", HttpStatusCode.BadRequest)]
    public async Task A_spend_that_does_not_hold_changes_nothing(string fields, HttpStatusCode status)
    {
        // Starting from 7 points rather than none lets the last check notice a reset as well as an
        // unwanted credit.
        var player = await Cloud.PlayerAsync(points: 7);
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 150, Tx()));
        var answer = await Cloud.Kit("currency/spend", player, fields);
        Assert.True(answer.Status == status, answer.ToString());
        Assert.Equal(150, await Cloud.LedgerBalanceAsync(player));
        Assert.Equal(7, await Cloud.PointsAsync(player));
    }

    /// <summary>
    /// With a different key per request, repeat detection can't absorb the extra spends, so the
    /// balance check itself has to hold under concurrency. One of the ten collects the 100 and the
    /// other nine get 409.
    /// </summary>
    [Fact]
    public async Task Racing_spends_of_one_balance_under_different_keys_collect_it_once()
    {
        var player = await Cloud.PlayerAsync();
        await Cloud.PostbackAsync(Partners.Credit(player.UserId, 100, Tx()));
        var spends = Enumerable.Range(0, 10).Select(i => Cloud.Kit("currency/spend", player, $"\"amount\":100,\"key\":\"race{i}\"")).ToList();
        await Task.WhenAll(spends);
        Assert.Equal(1, spends.Count(s => s.Result.Status == HttpStatusCode.OK));
        Assert.All(spends.Where(s => s.Result.Status != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.Conflict, s.Result.Status));
        Assert.Equal(100, await Cloud.PointsAsync(player));
        Assert.Equal(0, await Cloud.LedgerBalanceAsync(player));
    }

    /// <summary>
    /// The player is signed in and the kit's key is accepted, yet the award is still refused with
    /// 403: currency can't be created by a request from the client.
    /// </summary>
    [Fact]
    public async Task The_app_cannot_award_itself_currency()
    {
        var player = await Cloud.PlayerAsync();
        var answer = await Cloud.Kit("currency/award", player, "\"amount\":500");
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Equal(0, await Cloud.LedgerBalanceAsync(player));
    }

    /// <summary>
    /// Static because xUnit makes a new instance per test while the cloud is shared. The "G" date
    /// format stops at whole seconds, so this counter is what keeps two quick sign-ins from
    /// carrying the same date.
    /// </summary>
    private static int signIns;

    /// <summary>The record of the account's logins written by one app of the family, as the game writes it when it signs in.</summary>
    private async Task<Answer> SignInFromAsync(Session player, string app, params string[] apps)
    {
        // Each sign-in stamps a new login date.
        var date = DateTime.UtcNow.ToString("G", System.Globalization.CultureInfo.InvariantCulture) + "." + Interlocked.Increment(ref signIns);
        // The names listed in the record (apps) are separate from the app that sends the write
        // (app), so a test can claim a sign-in to a sibling app without coming from it. The list
        // is written whole, so a name left out disappears from the record.
        var entries = string.Join(",", apps.Select(a => $$$"""{"GameName":"{{{a}}}","LoginDate":"{{{date}}}"}"""));
        return await Cloud.PostJsonAsync("v1/write", $$$"""{"writes":[{"op":"update","path":"users/{{{player.UserId}}}","data":{"LastLogin":[{{{entries}}}]}}]}""",
            player.IdToken, app: app);
    }

    /// <summary>
    /// The reward depends on which app the write comes from, not on what the record says. The two
    /// sign-ins below send the same app names; the first, from this app, earns nothing, and the
    /// second, from the sibling, earns 300.
    /// </summary>
    [Fact]
    public async Task A_sibling_app_offer_is_credited_once_when_the_account_first_signs_in_there()
    {
        var player = await Cloud.PlayerAsync();
        var wall = await Cloud.Kit("placements/request", player, "\"placement\":\"offerwall_ad\"");
        var offers = wall.Json.GetProperty("offers").EnumerateArray().Select(o => o.GetProperty("id").GetString()).ToList();
        Assert.Contains("orvane-menu", offers);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("offers/start", player, "\"offerId\":\"orvane-menu\"")).Status);
        Assert.Equal(0, await Cloud.BalanceAsync(player));

        // The record names Orvane, written from this app: the client's own writing proves nothing.
        Assert.Equal(HttpStatusCode.OK, (await SignInFromAsync(player, PartnerCloudFixture.App, PartnerCloudFixture.App, "com.pairmint.orvane")).Status);
        Assert.Equal(0, await Cloud.BalanceAsync(player));

        // The account signs in from Orvane itself.
        Assert.Equal(HttpStatusCode.OK, (await SignInFromAsync(player, "com.pairmint.orvane", PartnerCloudFixture.App, "com.pairmint.orvane")).Status);
        Assert.Equal(300, await Cloud.BalanceAsync(player));
        // Read twice because a completed offer must not pay again on the next balance request; the
        // single ledger entry below confirms it.
        Assert.Equal(300, await Cloud.BalanceAsync(player));
        var entry = Assert.Single(await Cloud.Ledger().EntriesAsync(player.UserId, PartnerCloudFixture.App));
        Assert.Equal((LedgerSources.SiblingApp, "orvane-menu"), (entry.Source, entry.OfferId));
        var after = await Cloud.Kit("placements/request", player, "\"placement\":\"offerwall_ad\"");
        Assert.Equal("completed", after.Json.GetProperty("offers").EnumerateArray().Single(o => o.GetProperty("id").GetString() == "orvane-menu").GetProperty("status").GetString());
    }

    /// <summary>
    /// Order matters here: the sibling signs in before the offer is started, then a write from this
    /// app drops its name from the record. The offer must stay off the wall, refuse to start, and
    /// pay nothing on a further sibling sign-in.
    /// </summary>
    [Fact]
    public async Task An_account_that_signed_in_from_the_sibling_app_before_the_offer_gets_nothing_for_hiding_its_entry()
    {
        var player = await Cloud.PlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await SignInFromAsync(player, "com.pairmint.pellix", PartnerCloudFixture.App, "com.pairmint.pellix")).Status);
        // The entry hidden from the record: the cloud remembers the sign-in all the same.
        Assert.Equal(HttpStatusCode.OK, (await SignInFromAsync(player, PartnerCloudFixture.App, PartnerCloudFixture.App)).Status);
        var wall = await Cloud.Kit("placements/request", player, "\"placement\":\"offerwall_ad\"");
        Assert.DoesNotContain("pellix-menu", wall.Json.GetProperty("offers").EnumerateArray().Select(o => o.GetProperty("id").GetString()));
        Assert.Equal(HttpStatusCode.Conflict, (await Cloud.Kit("offers/start", player, "\"offerId\":\"pellix-menu\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SignInFromAsync(player, "com.pairmint.pellix", PartnerCloudFixture.App, "com.pairmint.pellix")).Status);
        Assert.Equal(0, await Cloud.BalanceAsync(player));
    }

    /// <summary>
    /// Here the record alone, written with the player's own token, is enough to withhold the offer,
    /// although the same kind of write can't earn one. Starting a known but withheld offer gives
    /// 409, while an unknown offer id gives 404.
    /// </summary>
    [Fact]
    public async Task A_sibling_app_the_account_already_plays_is_not_offered()
    {
        var player = await Cloud.PlayerAsync();
        await Cloud.WriteAsync($$$"""
            [{"op":"update","path":"users/{{{player.UserId}}}","data":{"LastLogin":[{"GameName":"com.pairmint.game","LoginDate":""},{"GameName":"com.pairmint.pellix","LoginDate":""}]} }]
            """, player.IdToken);
        var wall = await Cloud.Kit("placements/request", player, "\"placement\":\"offerwall_ad\"");
        Assert.DoesNotContain("pellix-menu", wall.Json.GetProperty("offers").EnumerateArray().Select(o => o.GetProperty("id").GetString()));
        Assert.Equal(HttpStatusCode.Conflict, (await Cloud.Kit("offers/start", player, "\"offerId\":\"pellix-menu\"")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Cloud.Kit("offers/start", player, "\"offerId\":\"no-such-offer\"")).Status);
        Assert.Equal(0, await Cloud.BalanceAsync(player));
    }

    [Fact]
    public async Task A_house_video_offer_counts_each_watched_video_once_and_pays_at_three()
    {
        var player = await Cloud.PlayerAsync();
        // LoadAsync fails unless an ad is filled, so the fill rate is raised first. The setting
        // lives in the shared cloud and outlasts this test, but the other video tests set it
        // themselves and don't depend on running order.
        await Cloud.WriteAsync($$$"""[{"op":"update","path":"settings/{{{TestCloud.SettingsId}}}","data":{"adFillRate":1.0}}]""", asOperator: true);
        // A video watched before the offer was taken does not count.
        var early = await WatchAsync(player);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("offers/start", player, "\"offerId\":\"watch-3\"")).Status);
        var first = await WatchAsync(player);
        // The replayed report is refused by the house-ad service and counts nowhere.
        await Report(first, HttpStatusCode.Conflict);
        // Count so far: the early video 0, the first watched video 1, its replay still 1, and this
        // one 2. That is why the wall shows 2 of 3 and the balance is still 0.
        await WatchAsync(player);
        Assert.Equal(0, await Cloud.BalanceAsync(player));
        var wall = await Cloud.Kit("placements/request", player, "\"placement\":\"offerwall_ad\"");
        var offer = wall.Json.GetProperty("offers").EnumerateArray().Single(o => o.GetProperty("id").GetString() == "watch-3");
        Assert.Equal((2, 3), (offer.GetProperty("progress").GetInt32(), offer.GetProperty("goal").GetInt32()));
        await WatchAsync(player);
        Assert.Equal(60, await Cloud.BalanceAsync(player));
        // A fourth counted video must not pay again, so the balance stays at 60.
        await WatchAsync(player);
        Assert.Equal(60, await Cloud.BalanceAsync(player));
        Assert.NotNull(early);
    }

    /// <summary>
    /// Report expects 200 by default, so these rewards are accepted and still add no progress: an
    /// OK answer to a report doesn't mean the video counted. The two rows show that sending
    /// impressions doesn't help when no time passes before the reward.
    /// </summary>
    [Theory]
    [InlineData("three loads and three rewards at once, no impression", false)]
    [InlineData("three impressions and rewards at once", true)]
    public async Task House_videos_reported_sooner_than_their_length_count_for_nothing(string name, bool impressions)
    {
        var player = await Cloud.PlayerAsync();
        await Cloud.WriteAsync($$$"""[{"op":"update","path":"settings/{{{TestCloud.SettingsId}}}","data":{"adFillRate":1.0}}]""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("offers/start", player, "\"offerId\":\"watch-3\"")).Status);
        var tokens = new List<string>();
        for (int i = 0; i < 3; i++)
            tokens.Add(await LoadAsync(player));
        if (impressions)
            foreach (var token in tokens)
                await Report(token, kind: "impression");
        foreach (var token in tokens)
            await Report(token);
        Assert.True(await ProgressAsync(player) == 0, name);
        Assert.Equal(0, await Cloud.BalanceAsync(player));
    }

    /// <summary>
    /// The three impressions go out back to back and share one wait, so each video was on screen
    /// long enough taken alone. Their viewing times overlap, though, and progress reaches 1,
    /// whereas watching them in turn would reach 3.
    /// </summary>
    [Fact]
    public async Task House_videos_shown_side_by_side_count_as_one()
    {
        var player = await Cloud.PlayerAsync();
        await Cloud.WriteAsync($$$"""[{"op":"update","path":"settings/{{{TestCloud.SettingsId}}}","data":{"adFillRate":1.0}}]""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.Kit("offers/start", player, "\"offerId\":\"watch-3\"")).Status);
        var tokens = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            tokens.Add(await LoadAsync(player));
            await Report(tokens[^1], kind: "impression");
        }
        await Task.Delay(1600);
        foreach (var token in tokens)
            await Report(token);
        Assert.Equal(1, await ProgressAsync(player));
    }

    /// <summary>
    /// Reads the progress from the wall, as the kit sees it. Single throws if the watch-3 offer is
    /// not listed, so the player must be one to whom it is shown.
    /// </summary>
    private async Task<int> ProgressAsync(Session player)
    {
        var wall = await Cloud.Kit("placements/request", player, "\"placement\":\"offerwall_ad\"");
        return wall.Json.GetProperty("offers").EnumerateArray().Single(o => o.GetProperty("id").GetString() == "watch-3").GetProperty("progress").GetInt32();
    }

    /// <summary>
    /// The player is named by userId in the body and no sign-in token is passed. Needs the fill
    /// rate set beforehand, or the filled check fails with the answer as its message.
    /// </summary>
    private async Task<string> LoadAsync(Session player)
    {
        var load = await Cloud.PostJsonAsync("v1/ads/rewarded/load",
            $$$"""{"sdkKey":"{{{PairMint.Cloud.Ads.AdsOptions.DefaultSdkKey}}}","adUnitId":"{{{PairMint.Cloud.Ads.AdsOptions.DefaultRewardedAdUnitId}}}","userId":"{{{player.UserId}}}"}""");
        Assert.True(load.Json.GetProperty("filled").GetBoolean(), load.ToString());
        return load.Json.GetProperty("ad").GetProperty("token").GetString()!;
    }

    /// <summary>Loads a house video for the player and watches it to its end (on screen for the length the test cloud asks); answers its token.</summary>
    private async Task<string> WatchAsync(Session player)
    {
        var token = await LoadAsync(player);
        await Report(token, kind: "impression");
        // The wait has to fall between the impression and the reward and must stay longer than the
        // video length the test cloud is set to require; rewards sent without it add no progress.
        // Every call therefore costs about 1.6 seconds.
        await Task.Delay(1600);
        await Report(token);
        return token;
    }

    /// <summary>
    /// Checks the status itself, so callers needn't look at the answer. Pass an expected status
    /// when a refusal is the point, as with the replayed reward that must give 409.
    /// </summary>
    private async Task Report(string token, HttpStatusCode expected = HttpStatusCode.OK, string kind = "reward")
    {
        var answer = await Cloud.PostJsonAsync("v1/ads/rewarded/events",
            $$$"""{"sdkKey":"{{{PairMint.Cloud.Ads.AdsOptions.DefaultSdkKey}}}","token":"{{{token}}}","kind":"{{{kind}}}"}""");
        Assert.Equal(expected, answer.Status);
    }
}
