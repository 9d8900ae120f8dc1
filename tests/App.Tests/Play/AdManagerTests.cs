/*
 * Drives the rewarded video from the menu through AdManager, the ad client and the house ad view,
 * with the stored fill rate deciding whether loads fail (0.0) or succeed (1.0). The tests cover
 * the growing wait between failed loads, the life of one video from display to the loading of the
 * next, the geometry of its animation, and a menu reload that must keep the existing manager. Game
 * time and real time are advanced separately, because retries follow the game clock while the
 * video's countdown is stepped in real seconds. A test that shows a video first waits until the
 * client reports one ready.
 */
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Platform;
using PairMint.Platform.Ads;

namespace PairMint.App.Tests.Play;

public sealed class AdManagerTests : FixturePerTest
{
    private static IRewardedVideoClient Kit => PlatformServices.RewardedVideo!;

    private static string Unit => BuildSettings.Current.RewardedAdUnitId;

    private Task SetFillRate(double rate) =>
        fixture.WriteAsync("update", fixture.SettingsPath, new Dictionary<string, object?> { ["adFillRate"] = rate });

    [Fact]
    public async Task Failed_loads_wait_2_4_8_16_32_64_64_game_seconds_and_a_success_resets_the_wait()
    {
        var failures = new List<double>();
        // The handler is attached through the set-up callback because the first load may already
        // have failed by the time sign-in returns.
        var run = await PlayRun.SignedInOnMenu(fixture, "backoff@example.com", 0.0,
            r => Kit.Rewarded.OnAdLoadFailedEvent += (_, _) => failures.Add(r.Host.Clock.GameTime));
        run.RunUntil(() => failures.Count >= 1, "the first failed load");
        Assert.Single(failures);
        var ads = AdManager.instance;
        Assert.Equal(1, ads.retryAttempt);
        Assert.Contains(run.LogLines, l => l.StartsWith("Waterfall Name: ", StringComparison.Ordinal) && l.Contains(" and Test Name: ", StringComparison.Ordinal));
        Assert.Contains(run.LogLines, l => l.StartsWith("Network -> ", StringComparison.Ordinal) && l.Contains("\n...error: 204", StringComparison.Ordinal));

        // The wait doubles with each failure and stops at 64: attempt 1 gives 2, attempt 6 gives
        // 64, and attempt 7 gives 64 instead of 128.
        foreach (var delay in new[] { 2, 4, 8, 16, 32, 64, 64 })
        {
            Assert.Equal(delay, ads.PendingRetryDelay);
            var count = failures.Count;
            // Game time left until 0.1 s before the retry is due. With a failure at 10.0, a delay
            // of 2 and the clock at 10.1, it is 1.8, which stops at 11.9 with no new failure
            // allowed. If frames already run have passed that point, the early check is skipped.
            var shortOfIt = failures[^1] + delay - 0.1 - run.Host.Clock.GameTime;
            if (shortOfIt > 0)
            {
                run.Host.AdvanceGameSeconds(shortOfIt);
                Assert.Equal(count, failures.Count);
            }
            run.RunUntil(() => failures.Count == count + 1, $"the load after {delay} s");
            // Never sooner than the wait; later by the load's own round trip, which the frames
            // waiting for it count as game time (more of them on a loaded machine).
            Assert.InRange(failures[^1] - failures[^2], delay, delay + 5);
        }
        // One failure before the loop and seven inside it make 8; the counter goes on rising after
        // the wait has reached its cap.
        Assert.Equal(8, ads.retryAttempt);

        // The wait is on the game clock: it stands still while game time does.
        run.Host.Clock.TimeScale = 0;
        var stalled = failures.Count;
        // 100 real seconds is longer than the pending 64, so a retry timed by the real clock would
        // have fired here.
        run.Host.AdvanceRealSeconds(100);
        Assert.Equal(stalled, failures.Count);
        run.Host.Clock.TimeScale = 1;

        await SetFillRate(1.0);
        // The pending wait still has to run out before a load can succeed, which is why this wait
        // has a limit of its own.
        run.RunUntil(() => Kit.IsRewardedAdReady(Unit), "a loaded video", 20_000);
        Assert.Equal(0, ads.retryAttempt);

        // Closing a video loads the next at once; that one fails and waits 2 s again.
        await SetFillRate(0.0);
        // The rate is lowered only once a video is loaded: that video can still be shown, and the
        // load after it fails.
        var before = failures.Count;
        PlayRun.InFrame(run, ads.ShowRewardedVideo);
        Assert.True(run.Host.IsActive(HouseAdView.ObjectName));
        // The close button appears after 3 s, so 3.1 s is just enough to click it.
        run.Host.AdvanceRealSeconds(3.1);
        run.Host.Click("HouseAdClose");
        Assert.False(run.Host.IsActive(HouseAdView.ObjectName));
        run.RunUntil(() => failures.Count == before + 1, "the load after the video closed");
        Assert.Equal(1, ads.retryAttempt);
        Assert.Equal(2, ads.PendingRetryDelay);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_video_counts_down_lets_the_viewer_close_it_once_skippable_and_reports_its_events()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "viewer@example.com", 1.0);
        run.RunUntil(() => Kit.IsRewardedAdReady(Unit), "a loaded video");
        // Subscribing after the first video is ready keeps its load out of the list, so the
        // "loaded" seen at the end belongs to the next video.
        var events = new List<string>();
        var r = Kit.Rewarded;
        r.OnAdDisplayedEvent += (_, _) => events.Add("displayed");
        r.OnAdRevenuePaidEvent += (_, _) => events.Add("revenue");
        r.OnAdClickedEvent += (_, _) => events.Add("clicked");
        r.OnAdReceivedRewardEvent += (_, _, _) => events.Add("reward");
        r.OnAdHiddenEvent += (_, _) => events.Add("hidden");
        r.OnAdLoadedEvent += (_, _) => events.Add("loaded");

        PlayRun.InFrame(run, AdManager.instance.ShowRewardedVideo);
        var view = run.Host.Find(HouseAdView.ObjectName).Require<HouseAdView>();
        Assert.Contains(view.Creative.AppName, new[] { "Orvane", "Pellix", "Tamsel" });
        Assert.True(run.Host.IsShowing("AD"));
        Assert.False(run.Host.IsActive("HouseAdClose"));
        // The menu lies under the video and must not take clicks while it is shown.
        Assert.False(run.Host.CanClick("CashOutButton"));
        run.Host.AdvanceRealSeconds(1);
        // The line tells when the close button comes, and promises no reward: the play is under way already.
        Assert.Equal(3, view.Creative.SkippableAfterSeconds);
        // One of the three seconds has passed, so the line must say 2.
        Assert.True(run.Host.IsShowing(HouseAdView.ClosableIn(2)));
        Assert.DoesNotContain(run.Host.VisibleTexts(), t => t.Contains("Reward", StringComparison.OrdinalIgnoreCase));
        run.Host.Click("HouseAdGet");
        Assert.Single(run.Host.Urls.Opened);
        // Together with the first second this makes 3.1 s, just past the moment the video becomes
        // closable.
        run.Host.AdvanceRealSeconds(2.1);
        Assert.True(run.Host.IsActive("HouseAdClose"));
        Assert.True(run.Host.IsShowing(HouseAdView.ClosableNow));
        // A whole duration on top of the 3.1 s already shown takes the video past its end without
        // closing it, so completion and the reward come before the hidden event.
        run.Host.AdvanceRealSeconds(view.Creative.DurationSeconds);
        Assert.True(view.Completed);
        Assert.True(run.Host.IsShowing(HouseAdView.ClosableNow));
        Assert.DoesNotContain(run.Host.VisibleTexts(), t => t.Contains("Reward", StringComparison.OrdinalIgnoreCase));
        run.Host.Click("HouseAdClose");
        run.RunUntil(() => events.Contains("loaded"), "the next video");
        // The comparison fixes the order and also the number of events: a second reward or click
        // would fail it.
        Assert.Equal(["displayed", "revenue", "clicked", "reward", "hidden", "loaded"], events);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_videos_moving_dots_never_cross_its_title_tagline_or_countdown()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "dots@example.com", 1.0);
        run.RunUntil(() => Kit.IsRewardedAdReady(Unit), "a loaded video");
        PlayRun.InFrame(run, AdManager.instance.ShowRewardedVideo);
        var view = run.Host.Find(HouseAdView.ObjectName).Require<HouseAdView>();
        var measurer = run.Host.Engine.TextMeasurer;
        int dots = 0, texts = 0;
        // Twenty seconds of the animation, every frame.
        for (var frame = 0; frame < 1200; frame++)
        {
            run.Host.Step();
            // Text boxes are gathered in a pass of their own, since a circle may come earlier in
            // the draw list than the text it has to be checked against.
            var boxes = new List<Rect>();
            foreach (var c in run.Host.DrawList.Commands)
            {
                if (c.Kind == DrawKind.Text && c.Text is { Length: > 0 } text && (text == view.Creative.Title || text.StartsWith("You can close this", StringComparison.Ordinal)
                    // The tagline's wrapped lines, not the icon's big letter (one letter is found in most taglines).
                    || (text.Trim().Length > 1 && view.Creative.Tagline.Contains(text.Trim(), StringComparison.Ordinal))))
                {
                    // The box takes its corner from the draw command but its size from measuring
                    // the text, so it covers the words and not the whole layout rectangle.
                    var size = measurer.Measure(text, c.FontSize);
                    boxes.Add(new Rect(c.Rect.X, c.Rect.Y, size.X, size.Y));
                }
            }
            texts += boxes.Count;
            foreach (var c in run.Host.DrawList.Commands)
            {
                // Fully transparent circles cannot be seen and are left out, both from the check
                // and from the count.
                if (c.Kind != DrawKind.FillCircle || c.Color.A == 0)
                    continue;
                dots++;
                var centre = c.Rect.Center;
                foreach (var box in boxes)
                {
                    // Distance from the dot's centre to the nearest point of the box, zero on an
                    // axis where the centre lies within the box's span. For a box from x 100 to
                    // 200 and a centre at x 80 level with it, dx is 20 and dy 0: a radius of 15
                    // passes (400 ≥ 225), a radius of 25 fails (400 < 625). Touching the edge is
                    // allowed.
                    var dx = Math.Max(0, Math.Max(box.X - centre.X, centre.X - box.Right));
                    var dy = Math.Max(0, Math.Max(box.Y - centre.Y, centre.Y - box.Bottom));
                    Assert.True(dx * dx + dy * dy >= c.Radius * c.Radius, $"a dot at {centre} (radius {c.Radius}) crosses the text at {box} in frame {frame}");
                }
            }
        }
        // Without these totals the loop would also pass if nothing had been drawn. The text total
        // averages three boxes a frame over 1200 frames, the dot total more than one.
        Assert.True(texts >= 3 * 1200, "the title, tagline and countdown were drawn");
        Assert.True(dots > 1200, "the dots were drawn");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_second_AdManager_leaves_the_first_and_its_video_alone_and_a_known_advertising_id_is_not_written_again()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "twice@example.com", 1.0);
        run.RunUntil(() => Kit.IsRewardedAdReady(Unit), "a loaded video");
        var first = AdManager.instance;
        var id = AdManager.GetAndroidAdvertiserId();
        Assert.NotEqual("", id);
        Assert.Equal([id], run.HeldUser.AdvertiseIds);
        var userId = run.HeldUser.UserId!;
        // Waiting for the stored id lets the first registration finish before the log lines are
        // counted.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.AdvertiseIds!.Contains(id), "the stored advertising id");

        // Only lines logged after this count are searched below, so the first manager's own id
        // line does not matter.
        var lines = run.LogLines.Count();
        // Loading the menu scene again is what would bring in a second manager; the checks below
        // expect the first instance, its loaded video and a single id to remain.
        run.Host.Scenes.Load(MainScene.Name);
        run.Host.Step(3);
        Assert.Same(first, AdManager.instance);
        Assert.True(Kit.IsRewardedAdReady(Unit));
        Assert.Single(run.Host.Engine.FindObjectsOfType<AdManager>());
        Assert.DoesNotContain(run.LogLines.Skip(lines), l => l.StartsWith("---->AdID:", StringComparison.Ordinal));
        Assert.Equal([id], run.HeldUser.AdvertiseIds);

        // The surviving pop-up is the one the new menu shows and closes.
        Assert.Same(first.NoAdsPopUp, run.Host.Engine.FindObjectOfType<TimeController>()!.NoAdsPopUp);
        // The points manager must likewise exist only once after the reload.
        Assert.Single(run.Host.Engine.FindObjectsOfType<PairMint.App.Game.PoinstManager>());
        await run.DisposeAsync();
    }
}
