using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;
using PairMint.Platform;

namespace PairMint.App.Tests.Play;

public sealed class CreditGateTests : FixturePerTest
{
    /// <summary>Gives the held record <paramref name="credits"/> and opens the menu afresh, as a return to it would.</summary>
    private static void ReopenMenuWith(GameRun run, int credits)
    {
        // The credits go in before the scene loads, so that the menu which wakes next reads them
        // for its label and its button.
        PlayRun.Credits(run).AdLenght = credits;
        run.Host.Scenes.Load(MainScene.Name);
        run.Host.Step();
        PlayRun.WaitForMenu(run);
    }

    /// <summary>
    /// Written as a condition without arguments so that RunUntil can poll it frame by frame while
    /// the video loads.
    /// </summary>
    private static bool VideoReady() =>
        PlatformServices.RewardedVideo!.IsRewardedAdReady(BuildSettings.Current.RewardedAdUnitId);

    [Theory]
    [InlineData(20, false, 19, true, false)]
    [InlineData(20, true, 19, true, false)]
    [InlineData(19, true, 18, true, true)]
    [InlineData(19, false, 19, false, false)]
    [InlineData(5, false, 5, false, false)]
    public async Task The_play_button_follows_the_credit_rule(int credits, bool videoReady, int creditsAfter, bool gameStarts, bool videoShown)
    {
        var run = await PlayRun.SignedInOnMenu(fixture, $"gate{credits}{videoReady}@example.com", videoReady ? 1.0 : 0.0);
        var userId = run.HeldUser.UserId!;
        if (videoReady)
        {
            try
            {
                run.RunUntil(VideoReady, "a loaded video");
            }
            catch (Exception)
            {
                throw new Exception(string.Join("\n", run.LogLines.TakeLast(40)));
            }
        }
        ReopenMenuWith(run, credits);
        Assert.True(run.Host.IsShowing("20/" + credits));

        run.Host.Click("PlayButton");
        run.RunUntil(() => PlayRun.Credits(run).AdLenght != credits || run.Host.IsActive("NoAdsPopUp"), "the gate's answer");
        Assert.Equal(creditsAfter, PlayRun.Credits(run).AdLenght);
        Assert.Equal(videoShown, run.Host.IsActive(HouseAdView.ObjectName));
        Assert.Equal(!gameStarts, run.Host.IsActive("NoAdsPopUp"));
        if (credits < 20)
            Assert.False(run.OverlayShown);

        if (videoShown)
        {
            // The game loads one second after the video is put on screen, under the video.
            run.Host.AdvanceGameSeconds(0.9);
            Assert.Equal(MainScene.Name, run.Scene);
            run.Host.AdvanceGameSeconds(0.2);
        }
        else
            run.Host.Step(2);
        Assert.Equal(gameStarts ? GameScene.Name : MainScene.Name, run.Scene);
        Assert.Equal(videoShown, run.Host.IsActive(HouseAdView.ObjectName));
        if (videoShown)
        {
            // The countdown waits for the video to be closed.
            run.Host.AdvanceRealSeconds(2.5);
            Assert.Equal(0f, PlayRun.Game(run).GecenZaman);
            run.Host.Click("HouseAdClose");
            run.Host.AdvanceRealSeconds(1);
            Assert.InRange(PlayRun.Game(run).GecenZaman, 0.9f, 1.1f);
        }

        var stored = (await fixture.ReadUserAsync(userId))!;
        if (gameStarts)
        {
            run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays!.Single().CountPlay == 1, "the written record");
            stored = (await fixture.ReadUserAsync(userId))!;
            Assert.Equal(creditsAfter, stored.UserAdlenght!.Single().AdLenght);
            PlayRun.AssertStampedAt(DateText.From(TimeManager.instance.time), stored.lastPlayTime!.Single().LastPlay);
        }
        else
        {
            Assert.Equal(0, PlayRun.Credits(run) is { } ? run.HeldUser.CountPlays!.Single().CountPlay : -1);
            Assert.Null(run.HeldUser.lastPlayTime!.Single().LastPlay);
            run.Host.Click("NoAdsCloseButton");
            Assert.False(run.Host.IsActive("NoAdsPopUp"));
        }
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_player_holding_plays_gets_the_house_video_while_its_load_waits_out_a_retry()
    {
        // No video could be served when the menu opened: the loads failed and the next waits seconds away.
        var run = await PlayRun.SignedInOnMenu(fixture, "waitedvideo@example.com", 0.0);
        run.RunUntil(() => AdManager.instance.retryAttempt >= 2, "two failed loads");
        Assert.True(AdManager.instance.PendingRetryDelay >= 4);
        await fixture.WriteAsync("update", fixture.SettingsPath, new Dictionary<string, object?> { ["adFillRate"] = 1.0 });
        ReopenMenuWith(run, 19);
        Assert.False(VideoReady());

        // The house inventory can serve one now: the press asks for it and plays it, without the no-video pop-up.
        run.Host.Click("PlayButton");
        run.RunUntil(() => PlayRun.Credits(run).AdLenght != 19 || run.Host.IsActive("NoAdsPopUp"), "the gate's answer");
        Assert.False(run.Host.IsActive("NoAdsPopUp"));
        Assert.Equal(18, PlayRun.Credits(run).AdLenght);
        Assert.True(run.Host.IsActive(HouseAdView.ObjectName));
        run.Host.AdvanceGameSeconds(1.1);
        Assert.Equal(GameScene.Name, run.Scene);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_start_with_all_credits_stamps_the_play_with_a_fresh_time_not_the_time_of_the_last_fetch()
    {
        // The time server's clock: fetched once at start, then three hours pass with the app open.
        using var timeServer = new TinyHttpServer();
        var serverNow = new DateTimeOffset(2026, 12, 23, 8, 58, 51, TimeSpan.Zero);
        fixture.UseTimeServer(timeServer, () => serverNow);
        var run = await PlayRun.SignedInOnMenu(fixture, "fresh@example.com");
        var userId = run.HeldUser.UserId!;
        var stale = TimeManager.instance.time;
        Assert.Equal(Local(serverNow), stale);
        serverNow = serverNow.AddHours(3).AddMinutes(11);
        fixture.Clock.Set(serverNow);

        // The start waits for the fetch behind the overlay and takes nothing before it has ended.
        timeServer.Hold.Reset();
        var requests = timeServer.Requests;
        run.Host.Click("PlayButton");
        run.RunUntil(() => timeServer.Requests > requests, "the time request");
        run.Host.Step(5);
        Assert.True(run.OverlayShown);
        Assert.Equal(MainScene.Name, run.Scene);
        Assert.Equal(20, PlayRun.Credits(run).AdLenght);
        Assert.Null(run.HeldUser.lastPlayTime!.Single().LastPlay);
        timeServer.Hold.Set();

        run.RunUntil(() => run.Scene == GameScene.Name, "\"GameScene\"");
        var fresh = DateText.From(Local(serverNow));
        Assert.Equal(19, PlayRun.Credits(run).AdLenght);
        // The held record is the game's own stamp, or the cloud's once the listener has brought it.
        PlayRun.AssertStampedAt(fresh, run.HeldUser.lastPlayTime!.Single().LastPlay);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays!.Single().CountPlay == 1, "the written record");
        var stored = (await fixture.ReadUserAsync(userId))!;
        PlayRun.AssertStampedAt(fresh, stored.lastPlayTime!.Single().LastPlay);
        Assert.NotEqual(DateText.From(stale), stored.lastPlayTime!.Single().LastPlay);
        Assert.Equal(19, stored.UserAdlenght!.Single().AdLenght);
        await run.DisposeAsync();
    }

    /// <summary>
    /// Gives the wall-clock time the game should hold for an instant: converted to TimeManager.Zone
    /// and cut to whole seconds, as the Date header carries no fractions. The second instant of the
    /// test, 08:58:51 plus 3:11, is 12:09:51 UTC before the conversion.
    /// </summary>
    private static DateTime Local(DateTimeOffset instant)
    {
        var local = TimeZoneInfo.ConvertTime(instant, TimeManager.Zone);
        return new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, DateTimeKind.Unspecified);
    }

    [Fact]
    public async Task With_no_credits_the_button_is_still_and_the_action_does_nothing()
    {
        // Videos can load here, so it is the zero credits and not a missing video that holds the
        // start back.
        var run = await PlayRun.SignedInOnMenu(fixture, "zero@example.com", 1.0);
        ReopenMenuWith(run, 0);
        var manager = run.Host.Engine.FindObjectOfType<MainSceneManager>()!;
        Assert.False(run.Host.CanClick("PlayButton"));
        Assert.False(manager.PlayButtonAnimating);
        // The button cannot be clicked at 0, so the action behind it is called directly, inside a
        // frame as a click would do it. This shows that the action checks the credits itself and
        // does not lean on the button's state.
        PlayRun.InFrame(run, run.Host.Engine.FindObjectOfType<TimeController>()!.LoadPlayGame);
        // Ninety frames leave time for a delayed scene load, pop-up or overlay to appear before
        // the checks.
        run.Host.Step(90);
        Assert.Equal(MainScene.Name, run.Scene);
        Assert.Equal(0, PlayRun.Credits(run).AdLenght);
        Assert.False(run.Host.IsActive("NoAdsPopUp"));
        Assert.False(run.OverlayShown);

        // Credits that come back while the menu stays open change the label and give the button back.
        PlayRun.InFrame(run, () => UserManager.instance.OnPlayGameTime.Invoke(3));
        Assert.True(run.Host.IsShowing("20/3"));
        Assert.True(run.Host.CanClick("PlayButton"));
        Assert.True(manager.PlayButtonAnimating);
        PlayRun.InFrame(run, () => UserManager.instance.OnPlayGameTime.Invoke(0));
        Assert.False(run.Host.CanClick("PlayButton"));
        Assert.False(manager.PlayButtonAnimating);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Regeneration_gives_back_an_hour_logs_its_steps_and_tells_the_menu()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "regen@example.com");
        var userId = run.HeldUser.UserId!;
        var gate = run.Host.Engine.FindObjectOfType<TimeController>()!;

        // Sets up the held record and runs the check in one frame, as the game does: a delivery of
        // the document listener between the two would replace the record set up. The set-up's dates
        // count from the trusted time the check runs with, read in that frame: a credit that falls
        // due on the open menu has it fetch the time afresh, so it moves on between checks.
        (AdLenghtModel Credits, DateTime Now) Check(Action<AdLenghtModel, LastPlayTimeModel, DateTime> setUp)
        {
            // Keeps the very entry that was checked. A later delivery of the listener can put
            // another record in its place, and the comparisons must not read that one.
            AdLenghtModel? checkedCredits = null;
            var now = DateTime.MinValue;
            PlayRun.InFrame(run, () =>
            {
                now = TimeManager.instance.time;
                checkedCredits = PlayRun.Credits(run);
                setUp(checkedCredits, run.HeldUser.lastPlayTime!.Single(), now);
                gate.IsGameReadyForPlayer();
            });
            // Still being MinValue would mean that the action never ran inside the frame.
            Assert.NotEqual(DateTime.MinValue, now);
            return (checkedCredits!, now);
        }

        // Never played: nothing comes back, whatever the credits.
        Assert.Equal(3, Check((c, _, _) => c.AdLenght = 3).Credits.AdLenght);

        // Exactly one hour since the last play gives nothing, although the last update is three
        // hours old: the hour has to be exceeded.
        var (credits, checkedAt) = Check((c, p, now) =>
        {
            c.AdLenght = 17;
            c.LastUpdate = DateText.From(now.AddHours(-3));
            p.LastPlay = DateText.From(now.AddHours(-1));
        });
        Assert.Equal(17, credits.AdLenght);

        // The log is kept from the start of the run, so its length is noted here and only lines of
        // the following check are searched. One second past the hour is enough: 3601 seconds count
        // as 1 whole hour, and 17 becomes 18.
        var before = run.LogLines.Count();
        (credits, checkedAt) = Check((c, p, now) =>
        {
            c.AdLenght = 17;
            c.LastUpdate = DateText.From(now.AddHours(-3));
            p.LastPlay = DateText.From(now.AddHours(-1).AddSeconds(-1));
        });
        Assert.Equal(18, credits.AdLenght);
        Assert.Equal(DateText.From(checkedAt), credits.LastUpdate);
        Assert.True(run.Host.IsShowing("20/18"));
        var lines = run.LogLines.Skip(before).ToList();
        var order = new[] { "LAST PLAY DATE: ", "SAYMA ÇALIŞTI", "Hours", "TOPLAM SAAT: 1" }
            .Select(prefix => lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal))).ToArray();
        // Has to come before the order check: FindIndex gives -1 for a missing line, and a -1 in
        // first place would still count as sorted.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.UserAdlenght!.Single().AdLenght == 18, "the written credits");

        // 30 hours later every credit is back.
        (credits, checkedAt) = Check((c, p, now) =>
        {
            // The credits are left as they stand; 30 whole hours would add 30, but the sum stops
            // at 20.
            p.LastPlay = DateText.From(now.AddHours(-30));
            c.LastUpdate = DateText.From(now.AddHours(-2));
        });
        Assert.Equal(20, credits.AdLenght);
        Assert.Equal(DateText.From(checkedAt), credits.LastUpdate);

        // With a full set the check stops before the hours: nothing changes, nothing is written.
        string? earlier = null;
        (credits, _) = Check((c, p, now) =>
        {
            c.AdLenght = 20;
            p.LastPlay = DateText.From(now.AddHours(-30));
            // Kept outside the lambda so that an untouched LastUpdate can be told from one set to
            // the time of the check.
            c.LastUpdate = earlier = DateText.From(now.AddHours(-2));
        });
        Assert.Equal(20, credits.AdLenght);
        Assert.Equal(earlier, credits.LastUpdate);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Points_reach_the_menu_before_the_credits_of_the_same_delivery()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "order@example.com");
        var userId = run.HeldUser.UserId!;
        var manager = run.Host.Engine.FindObjectOfType<MainSceneManager>()!;
        // Inside a frame, as the game does: the listener then delivers on the main thread.
        PlayRun.InFrame(run, UserManager.instance.ListenUserDocument);
        run.Host.Step(5);
        var seen = new List<string>();
        var offMain = 0;
        UserManager.instance.OnPointsChange.AddListener(_ =>
        {
            if (!run.Host.Engine.Context.IsMainThread)
                offMain++;
            // Notes both labels at the moment of the event. An entry with the new points beside
            // the old credits proves the order, which the final state of the menu could not show.
            seen.Add($"points: {manager.userPointText!.Text} {manager.playGameLenghtText!.Text}");
        });
        UserManager.instance.OnPlayGameTime.AddListener(_ => seen.Add($"credits: {manager.userPointText!.Text} {manager.playGameLenghtText!.Text}"));

        // The update writes the list as a whole, so GameName and LastUpdate are carried over and
        // only AdLenght moves, from 20 to 12. Points and credits go in one write, so that both
        // events stem from the same delivery.
        var entry = run.HeldUser.UserAdlenght!.Single();
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?>
        {
            ["TotalPoints"] = 150L,
            ["UserAdlenght"] = new List<object?>
            {
                new Dictionary<string, object?> { ["GameName"] = entry.GameName, ["AdLenght"] = 12L, ["LastUpdate"] = entry.LastUpdate },
            },
        });
        run.RunUntil(() => seen.Count == 2, "both events");
        Assert.Equal(["points: 150 20/20", "credits: 150 20/12"], seen);
        Assert.Equal(0, offMain);
        Assert.True(run.Host.IsShowing("150"));
        Assert.True(run.Host.IsShowing("20/12"));
        Assert.Contains("MainScene Manage Listen Points 150", run.LogLines);
        await run.DisposeAsync();
    }
}
