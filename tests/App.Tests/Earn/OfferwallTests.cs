/*
 * Plays a signed-in user through the offerwall and checks the outcome on the screen, in the log
 * and in the cloud's stored documents. Tests usually start with OnMenu, put points on the
 * offerwall's ledger with a postback, then trigger a balance check by a resume or by closing the
 * wall. The balance answer leads to a spend, and the spend's answer to the pop-up, the added
 * TotalPoints and one "tapjoy" activity. The postback has to come before the check that should
 * find it. The controller, the pop-up manager and the platform's offerwall are reached through
 * static members, so a test ends one run before it launches the next.
 */
using PairMint.App.Account;
using PairMint.App.Earn;
using PairMint.App.Play;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;
using PairMint.Cloud.Client;
using PairMint.Cloud.Client.Offerwall;
using PairMint.Platform;
using PairMint.Platform.Auth;

namespace PairMint.App.Tests.Earn;

/// <summary>The offerwall controller on the headless host against the real offerwall service of the in-process cloud.</summary>
public sealed class OfferwallTests : FixturePerTest
{
    protected override Task<GameFixture> StartFixtureAsync() => EarnRun.StartFixtureAsync();

    /// <summary>
    /// Signs the account in, waits for the menu and then for the offerwall, and returns the run
    /// with the user id the client holds. The caller owns the run and disposes it. Tests that need
    /// a failed or an earlier connection start their run another way, because this one waits for
    /// the normal connection.
    /// </summary>
    private async Task<(GameRun Run, string UserId)> OnMenu(string email)
    {
        var run = await PlayRun.SignedInOnMenu(fixture, email);
        EarnRun.WaitForOfferwall(run);
        return (run, run.HeldUser.UserId!);
    }

    /// <summary>
    /// The query selects by user in the cloud, and the type is filtered here in memory; no match
    /// gives an empty list. It reads the stored documents, not the client's copy, so a count of 1
    /// means the write has arrived.
    /// </summary>
    private async Task<List<Dictionary<string, object?>>> Activities(string userId, string type) =>
        (await fixture.QueryAsync("activities", "UserId", userId)).Where(a => (string?)a["Type"] == type).ToList();

    [Fact]
    public async Task Connecting_sets_the_privacy_values_and_loads_the_placement()
    {
        var (run, _) = await OnMenu("connect@example.com");
        var kit = (CloudOfferwallClient)PlatformServices.Offerwall!;
        // The four values are compared as one tuple, so a failure prints them side by side.
        Assert.Equal((true, "0", false, "1YYY"), (kit.SubjectToGDPR, kit.UserConsent, kit.BelowConsentAge, kit.USPrivacy));
        Assert.Equal(OfferwallController.PlacementName, EarnRun.Controller.offerWall!.Name);
        Assert.Contains("Tapjoy Connected and content requested...", run.LogLines);
        Assert.Contains("HandlePlacementRequestSuccess: Placement Name offerwall_ad", run.LogLines);
        Assert.Contains("HandlePlacementContentReady Name: offerwall_ad", run.LogLines);
        // Exact counts catch a handler that is missing as well as one that is subscribed twice.
        Assert.Equal(6, kit.Events.CurrencyListenerCount);
        Assert.Equal(4, kit.Events.PlacementListenerCount);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task With_the_remote_switch_off_the_button_stays_hidden_but_the_controller_connects_and_collects()
    {
        // Written before the app is launched, so the switch is already off when this run first
        // reads its settings.
        await fixture.WriteAsync("update", fixture.SettingsPath, new Dictionary<string, object?> { ["tapjoyActive"] = false });
        var (run, userId) = await OnMenu("switchoff@example.com");
        // A hidden button proves little until it has had time to appear, hence the 2.5 game
        // seconds before the check.
        run.Host.AdvanceGameSeconds(2.5);
        Assert.False(run.Host.IsActive("TapjoyButton"));
        await EarnRun.PostbackAsync(fixture, userId, 15);
        EarnRun.Resume(run);
        // The condition is a plain bool, so the asynchronous read is blocked on with Result each
        // time it is evaluated.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 15, "the collected balance");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_balance_of_150_shows_the_pop_up_adds_150_points_logs_the_activity_and_spends_150()
    {
        var (run, userId) = await OnMenu("balance150@example.com");
        // A new account's record is listened to from its first play on; this test listens at once.
        run.InFrame(() => UserManager.instance.ListenUserDocument());
        // The balance starts at 1000 to tell an addition from an overwrite: 1000 + 150 must give
        // 1150, where a plain write of the reward would leave 150.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 1000L });
        // Waits until the client's record agrees with the cloud, so that the collection starts
        // from 1000 on both sides.
        run.RunUntil(() => run.HeldUser.TotalPoints == 1000, "the balance of 1000");
        await EarnRun.PostbackAsync(fixture, userId, 150);
        EarnRun.Resume(run);
        // The colon and space in the prefix matter: without them a line starting
        // "HandleSpendCurrencyResponseFailure: " would also end the wait. Once the answer is
        // logged, the pop-up and the points can be checked without waiting further.
        run.RunUntil(() => run.LogLines.Any(l => l.StartsWith("HandleSpendCurrencyResponse: ", StringComparison.Ordinal)), "the spend's answer");
        Assert.True(run.Host.IsActive("SurveyPopUp"));
        Assert.Equal("Tapjoy Offerwall Earning Points: 150", EarnRun.PopUpText);
        Assert.Contains("Show claim pop up for user balance...", run.LogLines);
        Assert.Equal(1150, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        // The activity gets a wait of its own, since it can reach the cloud later than the points
        // do.
        run.RunUntil(() => Activities(userId, "tapjoy").Result.Count == 1, "the activity");
        var activity = Assert.Single(await Activities(userId, "tapjoy"));
        Assert.Equal("Tapjoy Reward: 150", activity["Description"]);
        // The ledger received 150 and the spend took 150, so the next balance check has nothing
        // left to credit.
        Assert.Equal(0, await EarnRun.LedgerBalanceAsync(fixture, userId));
        run.RunUntil(() => run.Host.IsShowing("1150"), "the new balance on the menu");
        run.Host.Click("SurveyPopUpCloseButton");
        run.Host.Step();
        Assert.False(run.Host.IsActive("SurveyPopUp"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_balance_of_0_shows_nothing_writes_nothing_and_spends_nothing()
    {
        var (run, userId) = await OnMenu("balance0@example.com");
        EarnRun.Resume(run);
        // Two answers are needed because the connection has already asked once before the resume;
        // a count of 1 could be that earlier answer.
        run.RunUntil(() => EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 0") >= 2, "the resume's balance answer");
        // Ten more frames give a wrong pop-up or spend the chance to happen before its absence is
        // asserted.
        run.Host.Step(10);
        Assert.False(run.Host.IsActive("SurveyPopUp"));
        // The prefix stops before "Response", so it rules out the success line and the failure
        // line of a spend alike.
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("HandleSpendCurrency", StringComparison.Ordinal));
        Assert.Empty(await Activities(userId, "tapjoy"));
        Assert.Equal(0, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Two_balance_checks_close_together_credit_the_balance_once()
    {
        var (run, userId) = await OnMenu("twice@example.com");
        await EarnRun.PostbackAsync(fixture, userId, 80);
        // A dismissal and a resume in the same moment: two checks, two answers.
        PlayRun.InFrame(run, () =>
        {
            // Both routines start within one frame, so neither check can finish before the other
            // has begun.
            EarnRun.Controller.StartRoutine(EarnRun.Controller.CheckUserBalance());
            EarnRun.Controller.StartRoutine(EarnRun.Controller.CheckUserBalance());
        });
        // Just past the delay between a check's start and its request; the wall test below
        // brackets that delay between 5.9 and 6.1 game seconds.
        run.Host.AdvanceGameSeconds(6.1);
        // An answer reads 80 before the spend has emptied the ledger and 0 after it, so both texts
        // count. The flag must be down as well, or the points could be read while a spend is still
        // on its way.
        run.RunUntil(() => EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 80") + EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 0") >= 2
                           && !EarnRun.Controller.SpendOutstanding, "both answers and the spend");
        // Leaves 30 frames for a second credit to show itself; it would make the balance 160 and
        // add a second activity.
        run.Host.Step(30);
        Assert.Equal(80, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        run.RunUntil(() => Activities(userId, "tapjoy").Result.Count >= 1, "the activity");
        Assert.Single(await Activities(userId, "tapjoy"));
        Assert.Equal(0, await EarnRun.LedgerBalanceAsync(fixture, userId));
        await run.DisposeAsync();
    }

    /// <summary>
    /// With false, the ledger holds nothing and 500 is claimed. With true, 150 is collected
    /// properly first and the same 150 is then claimed again from an empty ledger. The service
    /// refuses the spend in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_refused_spend_or_a_late_repeat_of_a_collected_balance_shows_and_logs_nothing(bool collectedFirst)
    {
        var (run, userId) = await OnMenu(collectedFirst ? "repeat@example.com" : "refused@example.com");
        var points = 0L;
        var claimed = 500;
        if (collectedFirst)
        {
            await EarnRun.PostbackAsync(fixture, userId, 150);
            EarnRun.Resume(run);
            // Waits for the activity as well as the pop-up, so the first collection is wholly
            // finished and the later count of 1 cannot hide a write still under way.
            run.RunUntil(() => run.Host.IsActive("SurveyPopUp") && Activities(userId, "tapjoy").Result.Count == 1, "the first collection");
            // The panel must be closed here, or the later check that no pop-up is showing would
            // see the one from the first collection.
            run.Host.Click("SurveyPopUpCloseButton");
            run.Host.Step();
            points = 150;
            claimed = 150;
        }
        int Failures() => run.LogLines.Count(l => l.StartsWith("HandleSpendCurrencyResponseFailure: ", StringComparison.Ordinal));
        // Remembers the failures logged so far, so the wait below ends only on a new refusal.
        var failures = Failures();
        // A balance answer that is no longer true: more than the service holds, or the one already collected.
        PlayRun.InFrame(run, () => EarnRun.Controller.HandleGetCurrencyBalanceResponse("Mints", claimed));
        run.RunUntil(() => Failures() > failures, "the refused spend");
        run.Host.Step(10);
        Assert.False(run.Host.IsActive("SurveyPopUp"));
        // A refusal has to lower the flag just as a success does.
        Assert.False(EarnRun.Controller.SpendOutstanding);
        Assert.Equal(collectedFirst ? 1 : 0, (await Activities(userId, "tapjoy")).Count);
        Assert.Equal(points, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_service_that_never_connects_is_tried_5_times_and_the_button_does_nothing_but_resumes_still_ask()
    {
        // The key is replaced before the launch, so every connection attempt of this run uses the
        // wrong one.
        fixture.Settings.OfferwallSdkKey = "pm_offerwall_wrongKey0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabc";
        // Goes straight to the menu without OnMenu, whose wait for the offerwall could not end
        // here.
        var run = await PlayRun.SignedInOnMenu(fixture, "never@example.com");
        // Registered before the message can be logged, because this run is meant to produce the
        // time-out error.
        run.ExpectedErrors.Add("Tapjoy bağlantısı zaman aşımına uğradı.");
        run.RunUntil(() => run.LogLines.Contains("Tapjoy bağlantısı zaman aşımına uğradı."), "the time-out");
        var kit = (CloudOfferwallClient)PlatformServices.Offerwall!;
        Assert.Equal(5, kit.ConnectAttempts);
        Assert.False(kit.IsConnected);
        Assert.Null(EarnRun.Controller.offerWall);
        // The button appears even without a connection, so a player can press it; with no
        // placement the press must open no wall.
        run.RunUntil(() => run.Host.IsActive("TapjoyButton"), "the offerwall button");
        run.Host.Click("TapjoyButton");
        run.Host.Step(5);
        Assert.False(run.Host.IsActive(OfferwallView.ObjectName));
        EarnRun.Resume(run);
        run.RunUntil(() => run.LogLines.Contains("HandleGetCurrencyBalanceResponseFailure: The offerwall is not connected."), "the resume's failed balance request");
        // Still 5 after the resume: asking for the balance fails with a logged message and does
        // not start another connection attempt.
        Assert.Equal(5, kit.ConnectAttempts);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_kit_already_connected_at_wake_creates_no_placement_but_resumes_still_collect()
    {
        // Launched by hand because the order is the point: the kit is connected before the sign-up
        // that leads to the menu, so the controller finds it connected when it wakes.
        var run = await fixture.Launch(beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        var kit = PlatformServices.Offerwall!;
        run.InFrame(() => kit.Connect(fixture.Settings.OfferwallSdkKey));
        run.RunUntil(() => kit.IsConnected, "the kit's connection");
        run.SignUp("early@example.com");
        PlayRun.WaitForMenu(run);
        Assert.Contains("TAPJOY CONNECT!", run.LogLines);
        // No placement was created, so the button press below has nothing to show; collecting on a
        // resume does not depend on one.
        Assert.Null(EarnRun.Controller.offerWall);
        run.RunUntil(() => run.Host.IsActive("TapjoyButton"), "the offerwall button");
        run.Host.Click("TapjoyButton");
        run.Host.Step(5);
        Assert.False(run.Host.IsActive(OfferwallView.ObjectName));
        var userId = run.HeldUser.UserId!;
        await EarnRun.PostbackAsync(fixture, userId, 40);
        EarnRun.Resume(run);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 40, "the collected balance");
        // The pop-up follows the spend's answer, which may come a frame after the points are stored.
        run.RunUntil(() => run.Host.IsActive("SurveyPopUp"), "the earnings pop-up");
        Assert.Equal("Tapjoy Offerwall Earning Points: 40", EarnRun.PopUpText);
        await run.DisposeAsync();
    }

    /// <summary>
    /// With the switch true, a press on unfinished content is ignored without a log line; with it
    /// false, the press takes the branch that logs the "not ready" text. Neither opens the wall.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_press_while_the_content_loads_does_nothing_unless_the_switch_says_otherwise(bool contentReadySwitch, bool requestsAgain)
    {
        var (run, _) = await OnMenu($"loading{contentReadySwitch}@example.com");
        EarnRun.Controller.isOfferWallContentReady = contentReadySwitch;
        PlayRun.InFrame(run, () =>
        {
            // Creating the content and pressing in the same frame leaves the new placement no time
            // to load between the two calls.
            EarnRun.Controller.CreateContent();
            EarnRun.Controller.ShowOfferWall();
        });
        Assert.False(run.Host.IsActive(OfferwallView.ObjectName));
        Assert.Equal(requestsAgain, run.LogLines.Contains("Code to handle situation where content is not ready goes here"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_wall_lists_the_offers_loads_a_fresh_placement_while_shown_and_its_dismissal_checks_the_balance()
    {
        var (run, userId) = await OnMenu("wall@example.com");
        // Keeps a reference to the placement about to be shown, to prove below that showing it
        // puts a different object in its place.
        var first = EarnRun.Controller.offerWall;
        run.RunUntil(() => run.Host.IsActive("TapjoyButton"), "the offerwall button");
        run.Host.Click("TapjoyButton");
        run.Host.Step();
        Assert.True(run.Host.IsActive(OfferwallView.ObjectName));
        foreach (var text in new[] { "Play Orvane", "+300", "Play Pellix", "Watch 3 videos", "Lumo Budget", "+1200" })
            Assert.True(run.Host.IsShowing(text), text);
        Assert.NotSame(first, EarnRun.Controller.offerWall);
        run.RunUntil(() => EarnRun.Controller.offerWall!.IsContentReady, "the fresh placement");

        run.Host.Click("OfferButton orvane-menu");
        run.RunUntil(() => run.Host.IsShowing("Started: sign in to the app with this account."), "the started offer");
        // The points arrive while the wall is open, so it is the dismissal's check that finds
        // them.
        await EarnRun.PostbackAsync(fixture, userId, 25);
        run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        run.Host.Step();
        Assert.False(run.Host.IsActive(OfferwallView.ObjectName));
        Assert.Contains("Called when the content is dismissed", run.LogLines);
        // Counted after the dismissal, then compared after 5.9 game seconds: the number must not
        // move yet. The further 0.2 brings the total to 6.1, past the delay, and the 25 points are
        // collected.
        var answers = EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 25");
        run.Host.AdvanceGameSeconds(5.9);
        Assert.Equal(answers, EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 25"));
        run.Host.AdvanceGameSeconds(0.2);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 25, "the collected balance");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_open_wall_follows_its_offers_and_the_menu_says_collecting_until_the_credit_comes()
    {
        var (run, userId) = await OnMenu("refresh@example.com");
        run.RunUntil(() => run.Host.IsActive("TapjoyButton"), "the offerwall button");
        Assert.True(run.Host.IsShowing(MainSceneManager.OffersText));
        run.Host.Click("TapjoyButton");
        run.Host.Step();
        run.Host.Click("OfferButton orvane-menu");
        run.RunUntil(() => run.Host.IsShowing("Started: sign in to the app with this account."), "the started offer");

        // Meanwhile the same account signs in from Orvane and reaches its menu, which enters
        // Orvane in the record: written by Orvane's own client, as the cloud must see it.
        await SignInFromOrvane("refresh@example.com", userId);

        // The wall still open shows the offer done, without being closed and opened again.
        var view = run.Host.Engine.FindObjectOfType<OfferwallView>()!;
        // No click comes between the sign-in from Orvane and this text, so only the wall's own
        // refresh can bring it; the Refreshes count below confirms that one took place.
        run.RunUntil(() => run.Host.IsShowing("Completed! Your reward is collected when you close the wall."), "the refreshed offer", 2000);
        Assert.False(run.Host.IsShowing("Started: sign in to the app with this account."));
        Assert.True(view.Refreshes > 0);

        // Closing the wall: the offers button says what is going on until the 300 points are in.
        run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        run.Host.Step();
        // Collecting begins with the dismissal, before any balance request is made, so the menu
        // has a text to show during the whole delay.
        Assert.True(EarnRun.Controller.IsCollecting);
        Assert.True(run.Host.IsShowing(MainSceneManager.CollectingText));
        run.Host.AdvanceGameSeconds(5.9);
        Assert.True(run.Host.IsShowing(MainSceneManager.CollectingText));
        run.Host.AdvanceGameSeconds(0.2);
        run.RunUntil(() => run.Host.IsActive("SurveyPopUp"), "the earnings pop-up");
        // The 300 is the reward the wall lists for this offer, credited once the sign-in from
        // Orvane completed it.
        Assert.Equal("Tapjoy Offerwall Earning Points: 300", EarnRun.PopUpText);
        // One more frame lets the menu's button change its text after the pop-up has appeared.
        run.Host.Step();
        Assert.False(EarnRun.Controller.IsCollecting);
        Assert.True(run.Host.IsShowing(MainSceneManager.OffersText));
        Assert.False(run.Host.IsShowing(MainSceneManager.CollectingText));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Closing_the_wall_with_nothing_to_collect_ends_the_collecting_state_at_the_balance_answer()
    {
        var (run, _) = await OnMenu("nothing@example.com");
        run.RunUntil(() => run.Host.IsActive("TapjoyButton"), "the offerwall button");
        run.Host.Click("TapjoyButton");
        run.Host.Step();
        run.Host.Click("OfferwallClose");
        run.Host.Step();
        Assert.True(run.Host.IsShowing(MainSceneManager.CollectingText));
        // The connection already logged an answer of 0, so the wait needs a count above this one,
        // not merely a line with that text.
        var answers = EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 0");
        run.Host.AdvanceGameSeconds(6.1);
        run.RunUntil(() => EarnRun.Count(run, "HandleGetCurrencyBalanceResponse: currencyName: Mints, balance: 0") > answers, "the balance answer");
        run.Host.Step();
        // A balance of 0 leads to no spend, so the balance answer itself must end the collecting
        // state.
        Assert.True(run.Host.IsShowing(MainSceneManager.OffersText));
        Assert.False(run.Host.IsActive("SurveyPopUp"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_sibling_app_offer_completes_when_the_same_account_signs_in_from_that_app()
    {
        var (run, userId) = await OnMenu("family@example.com");
        run.RunUntil(() => run.Host.IsActive("TapjoyButton"), "the offerwall button");
        run.Host.Click("TapjoyButton");
        run.Host.Step();
        run.Host.Click("OfferButton orvane-menu");
        run.RunUntil(() => run.Host.IsShowing("Started: sign in to the app with this account."), "the started offer");
        run.Host.Click("OfferwallClose");
        // Ended before Orvane starts, and before the delayed check could matter: the offer is
        // completed only by the sign-in that follows.
        await run.DisposeAsync();

        // The same account in Orvane, up to its menu.
        var orvane = await fixture.Launch(appId: "com.pairmint.orvane", player: "family", beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        orvane.SignUp("family@example.com");
        PlayRun.WaitForMenu(orvane);
        Assert.Equal(userId, orvane.HeldUser.UserId);
        await orvane.DisposeAsync();

        // Back in this app: the connection's balance request collects the offer's 300.
        var back = await fixture.Launch(beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        // There is no sign-up this time: the run is expected to reach the main scene with the
        // account it already has. Nor is there a resume or a closed wall, so the connection alone
        // triggers the collection.
        back.WaitForMainScene();
        back.RunUntil(() => back.Host.IsActive("SurveyPopUp"), "the earnings pop-up");
        Assert.Equal("Tapjoy Offerwall Earning Points: 300", EarnRun.PopUpText);
        back.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 300, "the credited points");
        back.RunUntil(() => back.Host.IsShowing("300"), "the balance on the menu");
        await back.DisposeAsync();
    }

    [Fact]
    public async Task Two_earnings_leave_one_panel_with_the_later_text_and_one_close_hides_it()
    {
        var (run, _) = await OnMenu("two@example.com");
        PlayRun.InFrame(run, () =>
        {
            // Surveys and the offerwall share one panel, and the call made last decides its text:
            // here 150 replaces 25, and the 7 below replaces the 150 in turn.
            SurveyPopUpManager.instance.OpenPopUp("25");
            SurveyPopUpManager.instance.OfferwallOpenPopUp("150");
        });
        Assert.Single(run.Host.Engine.FindObjectsOfType<SurveyPopUpManager>(), m => m.SurveyPopUp!.ActiveInHierarchy);
        Assert.Equal("Tapjoy Offerwall Earning Points: 150", EarnRun.PopUpText);
        PlayRun.InFrame(run, () => SurveyPopUpManager.instance.OpenPopUp("7"));
        Assert.Equal("Pollfish Survey Earning Points: 7", EarnRun.PopUpText);
        // The offerwall's close call also hides a panel last opened by a survey, and one call is
        // enough after three openings.
        PlayRun.InFrame(run, () => SurveyPopUpManager.instance.OfferwallClosePopUp());
        Assert.False(run.Host.IsActive("SurveyPopUp"));

        // A later visit to the menu builds another manager, which removes itself.
        var kept = SurveyPopUpManager.instance;
        var controller = EarnRun.Controller;
        run.Host.Scenes.Load(MainScene.Name);
        PlayRun.WaitForMenu(run);
        Assert.Same(kept, SurveyPopUpManager.instance);
        Assert.Same(controller, EarnRun.Controller);
        // Destroyed managers can still turn up in the search, so they are filtered out before
        // counting.
        Assert.Single(run.Host.Engine.FindObjectsOfType<SurveyPopUpManager>(), m => !m.IsDestroyed);
        // Still 6 after the second visit to the menu; a second set of subscriptions would make it
        // 12, with each answer handled twice.
        Assert.Equal(6, ((CloudOfferwallClient)PlatformServices.Offerwall!).Events.CurrencyListenerCount);
        await run.DisposeAsync();
    }
    /// <summary>The account signs in from the sibling app Orvane on its own client and enters Orvane in its record.</summary>
    private async Task SignInFromOrvane(string email, string userId)
    {
        // A folder of its own keeps this client's data apart from that of the run still open in
        // the test.
        var folder = Directory.CreateTempSubdirectory("pairmint-orvane-").FullName;
        try
        {
            await using var orvane = new CloudClient(new CloudClientOptions { BaseUrl = fixture.Cloud.BaseUrl, DataFolder = folder });
            // The identity is set before the sign-in, so the sign-in already counts as coming from
            // Orvane.
            orvane.Identify("com.pairmint.orvane", "orvane-device");
            var token = await orvane.LocalIdentity.IssueIdTokenAsync(email);
            var user = await orvane.Auth.SignInWithCredentialAsync(Credential.FromGoogle(token));
            // The same e-mail must lead to the same account; otherwise the record written below
            // would belong to someone else and the offer would stay open.
            Assert.Equal(userId, user.UserId);
            var record = (await fixture.ReadAsync("users/" + userId))!;
            // The update replaces the whole LastLogin field, so the stored entries are copied and
            // the new one appended: one login becomes two. Writing only the new entry would lose
            // the earlier ones. The record must already have the field, or the lookup fails.
            var logins = ((IList<object?>)record["LastLogin"]!).ToList();
            logins.Add(new Dictionary<string, object?> { ["GameName"] = "com.pairmint.orvane", ["LoginDate"] = DateTime.UtcNow.ToString("O") });
            await orvane.Database.Document("users/" + userId).UpdateAsync(new Dictionary<string, object?> { ["LastLogin"] = logins });
        }
        finally
        {
            // The client is disposed when the try block is left, before this runs, so it is closed
            // by the time its folder is deleted, also when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
