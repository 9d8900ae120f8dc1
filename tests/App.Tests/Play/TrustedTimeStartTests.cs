using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Platform;

namespace PairMint.App.Tests.Play;

/// <summary>The menu's plays and the trusted time: what comes back while the menu is open, and what a failed fetch may not stamp.</summary>
public sealed class TrustedTimeStartTests : IAsyncLifetime
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private GameFixture fixture = null!;
    private readonly TinyHttpServer timeServer = new();
    private DateTimeOffset? timeServerNow = T0;

    /// <summary>The time server's time; the cloud's clock goes on from each one it is set to (null: the server is down).</summary>
    private DateTimeOffset? ServerNow
    {
        get => timeServerNow;
        set
        {
            timeServerNow = value;
            if (value is { } time)
                fixture.Clock.Set(time);
        }
    }

    public async Task InitializeAsync()
    {
        fixture = await GameFixture.StartAsync();
        fixture.UseTimeServer(timeServer, () => ServerNow);
    }

    /// <summary>
    /// The fixture goes first, so the time server is still there while the fixture shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        await fixture.DisposeAsync();
        timeServer.Dispose();
    }

    /// <summary>
    /// Gives the text the game would store for this instant: local to TimeManager.Zone and cut to
    /// whole seconds, which is also all that a Date header carries.
    /// </summary>
    private static string Text(DateTimeOffset instant)
    {
        var local = TimeZoneInfo.ConvertTime(instant, TimeManager.Zone);
        return DateText.From(new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, DateTimeKind.Unspecified));
    }

    private static string Countdown(GameRun run) => run.Host.Get<PairMint.Engine.UI.Label>("nextPlayText").Text;

    [Fact]
    public async Task A_returning_player_at_no_plays_gets_the_play_back_while_the_menu_is_open_and_sees_it_coming()
    {
        var first = await PlayRun.SignedInOnMenu(fixture, "waiting@example.com");
        var userId = first.HeldUser.UserId!;
        var appId = ApplicationIdentifier.applicationIdentifier!;
        await first.DisposeAsync();

        // Played out: no plays left, the last one 59 min 50 s before the time server's now.
        var stored = (await fixture.ReadUserAsync(userId))!;
        stored.UserAdlenght!.FindEntry(appId)!.AdLenght = 0;
        stored.UserAdlenght!.FindEntry(appId)!.LastUpdate = Text(T0.AddHours(-3));
        stored.lastPlayTime!.FindEntry(appId)!.LastPlay = Text(T0.AddMinutes(-59).AddSeconds(-50));
        var fields = stored.ToDictionary();
        await fixture.WriteAsync("update", "users/" + userId,
            new Dictionary<string, object?> { ["UserAdlenght"] = fields["UserAdlenght"], ["lastPlayTime"] = fields["lastPlayTime"] });

        var run = await fixture.Launch(beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        PlayRun.WaitForMenu(run);
        Assert.True(run.Host.IsShowing("20/0"));
        Assert.False(run.Host.CanClick("PlayButton"));
        Assert.Matches(@"^Next play in 0:(0\d|10)$", Countdown(run));

        // The time server's clock goes on; the menu fetches it when the play is due and gives it back.
        ServerNow = T0.AddSeconds(30);
        run.RunUntil(() => run.Host.IsShowing("20/1"), "the play to come back", 60 * 40);
        Assert.True(run.Host.CanClick("PlayButton"));
        Assert.True(run.Host.Engine.FindObjectOfType<MainSceneManager>()!.PlayButtonAnimating);
        Assert.Equal(Text(T0.AddSeconds(30)), PlayRun.Credits(run).LastUpdate);
        // The next one is an hour after this give-back.
        run.Host.Step();
        Assert.Matches(@"^Next play in (1:00:00|59:\d\d)$", Countdown(run));
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.UserAdlenght!.FindEntry(appId)!.AdLenght == 1, "the stored play");

        // With the set full again the line goes.
        PlayRun.InFrame(run, () => PlayRun.Credits(run).AdLenght = 20);
        run.Host.Step();
        Assert.Equal("", Countdown(run));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_sign_in_after_a_long_wait_at_the_sign_in_screen_is_stamped_with_the_time_of_now()
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        run.AcceptConsents();
        // The player leaves the sign-in screen open; the time server's clock goes on meanwhile.
        ServerNow = T0.AddMinutes(30);
        run.Host.AdvanceRealSeconds(TimeManager.FreshTimeSeconds + 1);
        run.SignInLocally("late@example.com");
        run.WaitForMainScene();
        Assert.Equal(Text(T0.AddMinutes(30)), run.HeldUser.RegisterDate);
        Assert.Equal(Text(T0.AddMinutes(30)), run.HeldUser.UserAdlenght!.Single().LastUpdate);
        await run.DisposeAsync();
    }

    [Theory]
    [InlineData(20)]
    [InlineData(7)]
    public async Task A_start_whose_time_fetch_fails_takes_nothing_stamps_nothing_and_says_so(int credits)
    {
        var run = await PlayRun.SignedInOnMenu(fixture, $"nofetch{credits}@example.com", 1.0);
        var userId = run.HeldUser.UserId!;
        run.RunUntil(() => PlatformServices.RewardedVideo!.IsRewardedAdReady(BuildSettings.Current.RewardedAdUnitId), "a loaded video");
        PlayRun.Credits(run).AdLenght = credits;
        run.Host.Scenes.Load(MainScene.Name);
        run.Host.Step();
        PlayRun.WaitForMenu(run);

        // The start has a time from the sign-in, but its own fetch fails: it must not stamp the old one.
        ServerNow = null;
        run.Host.Click("PlayButton");
        run.RunUntil(() => LoadSceneManager.instance.IsShowingProblem, "the start's problem");
        Assert.True(run.Host.IsShowing(TimeController.TimeUnavailable));
        Assert.Equal(credits, PlayRun.Credits(run).AdLenght);
        Assert.Null(run.HeldUser.lastPlayTime!.Single().LastPlay);
        Assert.Equal(0, run.HeldUser.CountPlays!.Single().CountPlay);
        Assert.False(run.Host.IsActive(HouseAdView.ObjectName));
        run.Host.Step(30);
        Assert.Equal(MainScene.Name, run.Scene);

        // Back online, "Try again" starts the game with the time of now.
        ServerNow = T0.AddMinutes(5);
        run.Host.Click("RetryButton");
        if (credits < 20)
        {
            run.RunUntil(() => run.Host.IsActive(HouseAdView.ObjectName), "the video");
            run.Host.AdvanceRealSeconds(3.1);
            run.Host.Click("HouseAdClose");
        }
        run.RunUntil(() => run.Scene == GameScene.Name, "\"GameScene\"");
        Assert.Equal(credits - 1, PlayRun.Credits(run).AdLenght);
        // The held record is the game's own stamp, or the cloud's once the listener has brought it.
        PlayRun.AssertStampedAt(Text(T0.AddMinutes(5)), run.HeldUser.lastPlayTime!.Single().LastPlay);
        run.RunUntil(() => PlayRun.StampedAt(Text(T0.AddMinutes(5)), fixture.ReadUserAsync(userId).Result!.lastPlayTime!.Single().LastPlay), "the stored play");
        await run.DisposeAsync();
    }
}
