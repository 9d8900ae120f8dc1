/*
 * Drives the cash-out screen of a launched game against the fixture's cloud and checks both sides:
 * the pop-ups and labels the player meets, and the documents left in the store. CashoutRun
 * supplies the shared steps: OnCashoutScreen gives a new player a balance and opens the screen,
 * FileFaucetPay confirms a filing and returns on success or refusal, and Requests reads what was
 * filed. Changes made in the cloud reach the game later, so the tests step it with RunUntil until
 * a condition holds before they click or assert further. Tests that alter settings or culture do
 * so before the step that depends on them.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Cashout;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;
using PairMint.Testing;
using PairMint.Platform.Documents;
using static PairMint.App.Tests.Cashout.CashoutRun;

namespace PairMint.App.Tests.Cashout;

/// <summary>A confirmed cash-out: what is filed, what the player sees, and what the cloud refuses.</summary>
public sealed class CashoutFilingTests : FixturePerTest
{
    /// <summary>
    /// Compared with the keys of a filed request as a sequence, so a field that is added, dropped
    /// or moved makes the comparison fail.
    /// </summary>
    private static readonly string[] RequestFields =
        ["totalPoints", "faucetpayEmail", "CashoutType", "email", "bitcoinAmount", "status", "fullname", "gameName", "willPay", "userId", "date", "advertiseId"];

    /// <summary>
    /// Follows one filing from the click to the stored documents, then through the rating offer.
    /// The points go 12345, 0 after the filing, and 500 after the bonus.
    /// </summary>
    [Fact]
    public async Task One_confirmed_filing_writes_both_requests_the_activity_the_balance_and_the_time_then_offers_the_rating_once()
    {
        var run = await OnCashoutScreen(fixture, "filer@example.com", 12345);
        var userId = UserId(run);
        Assert.True(run.Host.IsShowing("0.00000617LTC"));
        // Taken before the filing, so the stored cash-out time can't be earlier than it; the range
        // check further down relies on that order.
        var trusted = TrustedDateText();

        FileFaucetPay(run);

        Assert.Equal(["CashOutPopUp"], OpenPopUps(run));
        Assert.Contains(run.Host.Audio.Played, p => p.Clip == "cash out");
        var own = Assert.Single(await Requests(fixture, $"users/{userId}/cashouts", userId));
        var top = Assert.Single(await Requests(fixture, "cashouts", userId));
        // The two copies have separate document ids, so they can be matched by their data but not
        // by the last segment of their paths.
        Assert.NotEqual(own.Path.Split('/')[^1], top.Path.Split('/')[^1]);
        Assert.Equal(RequestFields, own.Data.Keys);
        Assert.True(DocumentValues.ValueEquals(own.Data, top.Data));
        // The request carries the balance left after the cash-out, 0, while the 12345 points that
        // were cashed in are kept in the activity checked below.
        Assert.Equal(0L, own.Data["totalPoints"]);
        Assert.Equal("payee@example.com", own.Data["faucetpayEmail"]);
        Assert.Equal("FaucetPay", own.Data["CashoutType"]);
        Assert.Equal("filer@example.com", own.Data["email"]);
        // Filed with 11 decimals where the screen shows 8. At a rate of 50, 12345 points give
        // 12345 * 50 / 100,000,000,000 = 0.00000617250, and the screen cuts that to 0.00000617.
        Assert.Equal("0.00000617250", own.Data["bitcoinAmount"]);
        Assert.Equal("CashOutResult.pending", own.Data["status"]);
        Assert.Equal("", own.Data["fullname"]);
        Assert.Equal("com.pairmint.game", own.Data["gameName"]);
        Assert.Equal(true, own.Data["willPay"]);
        Assert.Equal(userId, own.Data["userId"]);
        Assert.IsType<Timestamp>(own.Data["date"]);
        Assert.Equal(run.HeldUser.AdvertiseIds!.Cast<object?>().ToList(), own.Data["advertiseId"]);

        var activity = Assert.Single(await fixture.QueryAsync("activities", "UserId", userId), a => (string?)a["Type"] == "cashout");
        Assert.Equal("Cash Out Succesfull", activity["Description"]);
        Assert.Equal(12345L, activity["TotalPoints"]);
        var stored = (await fixture.ReadUserAsync(userId))!;
        Assert.Equal(0, stored.TotalPoints);
        // The cloud stamps the time of its commit, in the form the game wrote: it reads back a moment after the trusted time.
        Assert.True(DateText.TryParse(stored.LastCashoutTime, out var stamped), stored.LastCashoutTime);
        Assert.InRange(stamped - DateText.Parse(trusted), TimeSpan.Zero, TimeSpan.FromSeconds(10));
        // The zero comes back from the cloud through the listener, so the game has to be stepped
        // until both labels have caught up.
        run.RunUntil(() => run.Host.IsShowing("0.00000000LTC") && Manager(run).userPointsText!.Text == "0", "the balance 0 through the listener");

        run.Host.Click("CashOutPopUpOkButton");
        Assert.Equal(["RateUsPopUp"], OpenPopUps(run));
        Assert.Equal("RATE US! & EARN 500POINTS!", Manager(run).RateUsPopUpText!.Text);
        run.Host.Click("RateUsButton");
        Assert.Empty(OpenPopUps(run));
        // The condition is a synchronous delegate, so it blocks on the read. Points and flag are
        // matched in one record: 0 + 500 with the rating marked as taken.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result is { TotalPoints: 500, IsRatedByGame: true }, "the bonus and the flag");
        // The stored flag must also reach the held record before the report is shown again, since
        // the next check expects the offer to be gone.
        run.RunUntil(() => run.HeldUser.IsRatedByGame && run.Host.IsShowing("500"), "the bonus on the screen");

        // The report of a later filing makes no offer any more.
        Manager(run).CashOutPopUp!.Show();
        // The report was opened directly by Show, because a real second filing would meet the
        // seven-day wait.
        run.Host.Click("CashOutPopUpOkButton");
        Assert.Empty(OpenPopUps(run));

        run.Host.Click("BackButton");
        PlayRun.WaitForMenu(run);
        Assert.True(run.Host.IsShowing("500"));
        await run.DisposeAsync();
    }

    /// <summary>
    /// The same 12345 points are filed under five cultures. Only the decimal separator of the filed
    /// text changes: a point, a comma, or U+066B for ar-SA and fa-IR; the digits stay ASCII. The
    /// label reads the same in all five rows.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0.00000617250")]
    [InlineData("de-DE", "0,00000617250")]
    [InlineData("tr-TR", "0,00000617250")]
    [InlineData("ar-SA", "0\u066B00000617250")]
    [InlineData("fa-IR", "0\u066B00000617250")]
    public async Task The_coin_amount_shows_in_en_US_and_is_filed_in_the_player_s_culture(string culture, string filed)
    {
        // Set before the game is launched and held until the method ends, so both the label and
        // the filed text are produced under this culture.
        using var scope = new CultureScope(culture);
        var run = await OnCashoutScreen(fixture, $"coin{culture}@example.com", 12345);
        Assert.Equal("0.00000617LTC", Manager(run).AmountOfBtcText!.Text);

        FileFaucetPay(run);

        Assert.Equal(["CashOutPopUp"], OpenPopUps(run));
        var request = Assert.Single(await Requests(fixture, "cashouts", UserId(run)));
        Assert.Equal(filed, request.Data["bitcoinAmount"]);
        await run.DisposeAsync();
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 999999 is still marked as payable and 1000000
    /// is not. The larger request is filed all the same, with only its mark changed.
    /// </summary>
    [Theory]
    [InlineData(999999, true)]
    [InlineData(1000000, false)]
    public async Task WillPay_is_false_from_a_million_points_up(int points, bool willPay)
    {
        var run = await OnCashoutScreen(fixture, $"willpay{points}@example.com", points);
        FileFaucetPay(run);
        var request = Assert.Single(await Requests(fixture, "cashouts", UserId(run)));
        Assert.Equal(willPay, request.Data["willPay"]);
        await run.DisposeAsync();
    }

    /// <summary>
    /// Checks the seven days twice: first in the game, which reads the held time, then in the
    /// cloud, once the held time has been wiped.
    /// </summary>
    [Fact]
    public async Task A_second_claim_within_seven_days_meets_the_weekly_pop_up_and_a_forged_one_is_refused_by_the_cloud_keeping_the_points()
    {
        var run = await OnCashoutScreen(fixture, "twice@example.com", 3000);
        var userId = UserId(run);
        FileFaucetPay(run);
        run.Host.Click("CashOutPopUpOkButton");
        // Declining matters for the sums: an accepted offer would add its bonus to the balance.
        run.Host.Click("RateUsNotNowButton");
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 4000L });
        // Waits for the cash-out time as well as the points, because the game can show the weekly
        // pop-up only after the held record has that time.
        run.RunUntil(() => Manager(run).pointsTotal == 4000 && run.HeldUser.LastCashoutTime != "", "the new balance");

        run.Host.Click("ClaimButton");
        Assert.Equal(["NotEnoughDatePopUp"], OpenPopUps(run));
        run.Host.Click("NotEnoughDateOkButton");

        // An app that forgets its last cash-out is stopped by the cloud, which keeps its own record.
        run.HeldUser.LastCashoutTime = "";
        // The payment choice and the saved address still stand from the first filing, so this
        // claim leads straight to the confirmation.
        run.Host.Click("ClaimButton");
        run.Host.Click("CashoutCompleteButton");
        run.RunUntil(() => run.Host.IsActive("CashoutErrorPopUp"), "the refusal");
        Assert.Contains("the next one can be filed from", Manager(run).CashoutErrorText!.Text);
        Assert.Contains("Your points are kept.", Manager(run).CashoutErrorText!.Text);
        Assert.Equal(4000, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        // The one request left in each collection is that of the first filing, so the refused one
        // wrote neither copy.
        Assert.Single(await Requests(fixture, "cashouts", userId));
        Assert.Single(await Requests(fixture, $"users/{userId}/cashouts", userId));
        await run.DisposeAsync();
    }

    /// <summary>
    /// Losing the rate must not stop the listener from passing on a new balance; only the coin
    /// amount, which needs the rate, stays as it was.
    /// </summary>
    [Fact]
    public async Task A_balance_change_while_the_rate_is_missing_reaches_the_screen_the_held_record_and_the_menu()
    {
        var run = await OnCashoutScreen(fixture, "ratelost@example.com", 3000);
        var userId = UserId(run);
        var shown = Manager(run).AmountOfBtcText!.Text;
        var settings = (await fixture.ReadAsync(fixture.SettingsPath))!;
        settings.Remove("cashCurrency");
        // Sends the document back whole without the key, since an update carrying the other fields
        // would not take the rate away.
        await fixture.WriteAsync("set", fixture.SettingsPath, settings);
        // Reading the rate throws KeyNotFoundException once the key is gone, and that exception is
        // the signal awaited here. Changing the balance sooner could let it arrive while the rate
        // is still known.
        run.RunUntil(() => { try { _ = Config.SettingController.CashCurrency; return false; } catch (KeyNotFoundException) { return true; } }, "the settings without the rate");

        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 4500L });

        run.RunUntil(() => run.HeldUser.TotalPoints == 4500 && Manager(run).userPointsText!.Text == "4500", "the new balance held and shown");
        // Still the amount for 3000 points, 0.00000150; 4500 points would have given 0.00000225 at
        // the rate of 50.
        Assert.Equal(shown, Manager(run).AmountOfBtcText!.Text);
        run.Host.Click("BackButton");
        PlayRun.WaitForMenu(run);
        Assert.True(run.Host.IsShowing("4500"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Without_a_conversion_rate_nothing_is_written_and_the_player_is_told()
    {
        // With the address already on record, FileFaucetPay skips the mail pop-up and goes
        // directly to the confirmation.
        var run = await OnCashoutScreen(fixture, "norate@example.com", 3000, new Dictionary<string, object?> { ["FaucetPayEmail"] = "payee@example.com" });
        var userId = UserId(run);
        var settings = (await fixture.ReadAsync(fixture.SettingsPath))!;
        settings.Remove("cashCurrency");
        await fixture.WriteAsync("set", fixture.SettingsPath, settings);
        run.RunUntil(() => { try { _ = Config.SettingController.CashCurrency; return false; } catch (KeyNotFoundException) { return true; } }, "the settings without the rate");

        FileFaucetPay(run);

        Assert.Equal(["CashoutErrorPopUp"], OpenPopUps(run));
        Assert.StartsWith("Cash-outs are not available right now.", Manager(run).CashoutErrorText!.Text);
        // Lets pending work finish first, so that a late write would be caught by the empty checks
        // below.
        run.Settle();
        Assert.Empty(await Requests(fixture, "cashouts", userId));
        Assert.Empty(await fixture.QueryAsync("activities", "UserId", userId).ContinueWith(t => t.Result.Where(a => (string?)a["Type"] == "cashout").ToList()));
        Assert.Equal(3000, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_filing_made_offline_is_reported_as_queued_and_goes_out_once_when_the_cloud_is_back()
    {
        // Stands between the game and the cloud, so the game can be cut off while the fixture
        // still reads and writes the store directly.
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl);
        // OnCashoutScreen takes no cloud address, so its steps are repeated here with the game
        // launched on the proxy.
        await fixture.WriteAsync("update", fixture.SettingsPath, Settings());
        var run = await fixture.Launch(player: "offline", cloudUrl: proxy.BaseUrl, beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        run.SignUp("offline@example.com");
        PlayRun.WaitForMenu(run);
        var userId = UserId(run);
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 2500L, ["FaucetPayEmail"] = "payee@example.com" });
        OpenCashout(run);
        // Both values must be held before the connection is cut; without the address, the claim
        // would ask for one instead of opening the confirmation.
        run.RunUntil(() => Manager(run).pointsTotal == 2500 && run.HeldUser.FaucetPayEmail != "", "the balance on the screen");

        proxy.Enabled = false;
        // Clicked by hand because FileFaucetPay waits for an answer, and none can come while the
        // proxy is off.
        run.Host.Click("FaucetChoiceBtn");
        run.Host.Click("ClaimButton");
        run.Host.Click("CashoutCompleteButton");
        Assert.Equal(["FilingPopUp"], OpenPopUps(run));
        // Moves the clock half a second past the limit; the step after it gives the screen a frame
        // in which to change its text.
        run.Host.AdvanceRealSeconds(CashoutSceneManager.QueuedAfterSeconds + 0.5);
        run.Host.Step();
        Assert.StartsWith("No answer from the cloud yet.", Manager(run).FilingText!.Text);
        Assert.True(run.Host.IsActive("FilingCloseButton"));
        Assert.Empty(await Requests(fixture, "cashouts", userId));

        proxy.Enabled = true;
        // Nothing is clicked after the connection returns: the queued filing has to go out by
        // itself.
        run.RunUntil(() => run.Host.IsActive("CashOutPopUp"), "the filing once the cloud is back");
        // Gives a repeated send time to arrive, so the single-request checks would notice a
        // duplicate.
        run.Settle();
        Assert.Single(await Requests(fixture, "cashouts", userId));
        Assert.Single(await Requests(fixture, $"users/{userId}/cashouts", userId));
        Assert.Equal(0, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        await run.DisposeAsync();
    }

    /// <summary>
    /// The answer of the store page decides only whether the page is opened; 40 points become 540
    /// with a 200 and with a 404.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public async Task Taking_the_rating_offer_probes_the_store_page_and_credits_the_bonus_either_way(int status, bool opened)
    {
        using var store = new TinyHttpServer { Respond = _ => new TinyHttpServer.Answer(status, [], "store") };
        // The placeholder in this address is filled with the game's id before the probe, which is
        // why the page expected below ends in com.pairmint.game.
        fixture.Settings.StoreUrl = store.Url + "store/" + Config.BuildSettings.AppPlaceholder;
        fixture.Settings.FaucetPaySignUpUrl = store.Url + "signup";
        var run = await OnCashoutScreen(fixture, $"rate{status}@example.com", 40);
        var userId = UserId(run);

        Manager(run).RateUsPopUp!.Show();
        run.Host.Click("RateUsButton");
        run.RunUntil(() => store.Requests > 0 && Manager(run).IsIdle, "the store page probe");
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result is { TotalPoints: 540, IsRatedByGame: true }, "the bonus");

        var storePage = new Uri(store.Url + "store/com.pairmint.game");
        Assert.Equal(opened, run.Host.Urls.Opened.Contains(storePage));
        if (!opened)
            Assert.Contains(run.LogLines, l => l.Contains("404", StringComparison.Ordinal));

        // The FaucetPay sign-up page opens at once, without a probe.
        var probes = store.Requests;
        Manager(run).MailPopUp!.Show();
        run.Host.Click("FaucetPaySignUpButton");
        Assert.Contains(new Uri(store.Url + "signup"), run.Host.Urls.Opened);
        Assert.Equal(probes, store.Requests);
        await run.DisposeAsync();
    }

    /// <summary>
    /// Covers order, text and time zone of the rows, then what one unreadable amount does to the
    /// rest of the list.
    /// </summary>
    [Fact]
    public async Task The_history_lists_the_requests_newest_first_in_utc_and_stops_at_a_bad_one()
    {
        var run = await OnCashoutScreen(fixture, "history@example.com", 0);
        var userId = UserId(run);
        async Task Seed(string id, object? date, object? amount) =>
            await fixture.WriteAsync("set", $"users/{userId}/cashouts/{id}", new Dictionary<string, object?> { ["userId"] = userId, ["date"] = date, ["bitcoinAmount"] = amount });
        // Seeded as 19, 21 and 20 December, so neither the ids nor the order of writing matches
        // the expected b, c, a.
        await Seed("a", Utc(2023, 12, 19, 10, 15, 30), "0.00002600000");
        await Seed("b", Utc(2023, 12, 21, 8, 0, 0), "0,00000617250");
        await Seed("c", Utc(2023, 12, 20, 23, 30, 0), "0.00000100000");
        using var culture = new CultureScope("en-US");

        run.Host.Click("ClaimHistoryButton");
        run.RunUntil(() => run.Scene == CashActivitiesScene.Name, "the history");
        var history = run.Host.Engine.FindObjectOfType<CashOutActivities>()!;
        run.RunUntil(() => history.Building is { IsCompleted: true }, "the rows");

        // en-US writes "12/21/2023 8:00:00 AM" (ICU puts a narrow space before the AM).
        static string G(int day, int hour, int minute, int second) => new DateTime(2023, 12, day, hour, minute, second).ToString("G", CultureInfo.GetCultureInfo("en-US"));
        Assert.StartsWith("12/21/2023 8:00:00", G(21, 8, 0, 0));
        // Amounts are the filed text less its last 3 characters, not parsed numbers:
        // "0,00000617250" keeps its comma under en-US and becomes "0,00000617".
        Assert.Equal(
            ["0,00000617 LTC - " + G(21, 8, 0, 0), "0.00000100 LTC - " + G(20, 23, 30, 0), "0.00002600 LTC - " + G(19, 10, 15, 30)],
            history.Rows.Select(r => r.GetInChildren<Engine.UI.Label>()!.Text).ToArray());
        Assert.All(history.Rows, r => Assert.Same(history.parent, r.Parent));
        Assert.Contains("DEMO: 2023-12-21T08:00:00.000000Z", run.LogLines);

        // A request whose amount is shorter than 3 characters stops the list there; the rows before it stay.
        await Seed("d", Utc(2023, 12, 20, 12, 0, 0), "12");
        run.ExpectedErrors.Add("The cash-out history stops here");
        run.Host.Click("BackButton");
        run.RunUntil(() => run.Scene == CashoutScene.Name && run.Host.CanClick("ClaimHistoryButton"), "the cash-out screen");
        run.Host.Click("ClaimHistoryButton");
        run.RunUntil(() => run.Scene == CashActivitiesScene.Name && run.Host.Engine.FindObjectOfType<CashOutActivities>()!.Building is { IsCompleted: true }, "the rows again");
        history = run.Host.Engine.FindObjectOfType<CashOutActivities>()!;
        // Newest first the order is b, c, d, a. The list stops at d, so b and c remain and the
        // valid but older a is not shown.
        Assert.Equal(2, history.Rows.Count);
        Assert.Contains(run.LogLines, l => l.Contains("The cash-out history stops here", StringComparison.Ordinal));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_player_without_requests_sees_an_empty_history_and_goes_back()
    {
        var run = await OnCashoutScreen(fixture, "nohistory@example.com", 0);
        run.Host.Click("ClaimHistoryButton");
        // Waits for the build to complete, since a list that is still loading has no rows either.
        run.RunUntil(() => run.Scene == CashActivitiesScene.Name && run.Host.Engine.FindObjectOfType<CashOutActivities>()!.Building is { IsCompleted: true }, "the empty list");
        Assert.Empty(run.Host.Engine.FindObjectOfType<CashOutActivities>()!.Rows);
        Assert.True(run.Host.IsShowing("No cash-outs yet. Your requests will show up here."));
        run.Host.Click("BackButton");
        run.RunUntil(() => run.Scene == CashoutScene.Name, "the cash-out screen");
        await run.DisposeAsync();
    }
}
