/*
 * Checks how a finished game's points reach the player: the amount worked out from three stored
 * settings, the balance in the store, the logged activity and the texts on the panel and menu. Two
 * tests call the award directly after writing a game start; the others play a game until its time
 * runs out. The held user record and the stored one are separate here: an award goes to the store,
 * and the document listener brings it back to the held record. Assertions on the store therefore
 * poll until the write has arrived.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.App.Game;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Game;

public sealed class PointsAwardTests : FixturePerTest
{
    /// <summary>
    /// Values are typed as object so that a test can store something other than a number, as the
    /// text "three" is below.
    /// </summary>
    private Task SetReward(object currency, object down, object up) =>
        fixture.WriteAsync("update", fixture.SettingsPath, new Dictionary<string, object?>
        {
            ["gamePointsCurrency"] = currency,
            ["gamePointsDown"] = down,
            ["gamePointsUp"] = up,
        });

    /// <summary>The game start an award belongs to, as the play button writes it: the cloud credits no award without one.</summary>
    private void StartAGame(GameRun run, string userId)
    {
        // The start is counted and handed to the store within one frame callback, so no other
        // frame falls between the two calls.
        PlayRun.InFrame(run, () =>
        {
            UserManager.instance.PlayGameLenght();
            UserManager.instance.UpdateUser();
        });
        // Comparing with exactly 1 fits only an account's first game; a second start for the same
        // user would never satisfy this wait.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays![0].CountPlay == 1, "the game start in the store");
    }

    [Fact]
    public async Task The_award_writes_the_held_balance_plus_the_reward_and_logs_the_balance_before_it()
    {
        await SetReward(10L, 3L, 4L);
        var run = await PlayRun.SignedInOnMenu(fixture, "award@example.com");
        var userId = run.HeldUser.UserId!;
        // A new account's record is listened to from its first play on; this test listens at once.
        run.InFrame(() => UserManager.instance.ListenUserDocument());
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 100L });
        run.RunUntil(() => run.HeldUser.TotalPoints == 100, "the balance of 100 in the held record");
        var points = run.Host.Engine.FindWithTag(PoinstManager.Tag)!.Require<PoinstManager>();

        StartAGame(run, userId);
        var awarded = false;
        PlayRun.InFrame(run, () => awarded = points.PuanAta());
        Assert.True(awarded);
        // 10 times the lower setting 3 is 30. A factor of 4 would give 40 and fail here, so the
        // upper setting must not be reached.
        Assert.Equal(30, points.bolumPuan);
        // The award leaves the held balance as it was; only the store moves, to 100 + 30 = 130.
        Assert.Equal(100, run.HeldUser.TotalPoints);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 130, "the new balance in the store");
        run.RunUntil(() => fixture.QueryAsync("activities", "UserId", userId).Result.Count == 1, "the activity");
        var activity = Assert.Single(await fixture.QueryAsync("activities", "UserId", userId));
        Assert.Equal("Game Reward: 30", activity["Description"]);
        Assert.Equal("reward", activity["Type"]);
        // The activity carries the balance from before the award, 100 and not 130.
        Assert.Equal(100L, activity["TotalPoints"]);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_award_is_added_to_the_stored_balance_so_a_credit_made_elsewhere_meanwhile_stays()
    {
        await SetReward(10L, 3L, 4L);
        var run = await PlayRun.SignedInOnMenu(fixture, "increment@example.com");
        var userId = run.HeldUser.UserId!;
        var points = run.Host.Engine.FindWithTag(PoinstManager.Tag)!.Require<PoinstManager>();
        run.InFrame(() => UserManager.instance.ListenUserDocument());
        // Another app of the family credits 500 that this app's held record has not caught up with.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 500L });
        run.RunUntil(() => run.HeldUser.TotalPoints == 500, "the credit in the held record");
        StartAGame(run, userId);
        // Held and stored balances are forced apart: writing held plus reward would store 0 + 30 =
        // 30, while adding to the stored value gives 500 + 30 = 530.
        run.HeldUser.TotalPoints = 0;
        PlayRun.InFrame(run, () => points.PuanAta());
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 530, "the award added to the stored 500");
        run.RunUntil(() => run.HeldUser.TotalPoints == 530, "the new balance through the listener");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_setting_that_is_not_a_whole_number_awards_nothing_and_the_panel_shows_no_amount()
    {
        // Only the lower setting is broken; the two valid ones must not be enough to produce an
        // award.
        await SetReward(10L, "three", 4L);
        var run = await PlayRun.SignedInOnMenu(fixture, "broken@example.com");
        var userId = run.HeldUser.UserId!;
        var game = PlayRun.StartGame(run);
        run.Host.AdvanceRealSeconds(game.ToplamZaman + 0.5);
        Assert.True(run.Host.IsActive("GameOverPnl"));
        Assert.Equal("", game.popUpLoseText!.Text);
        Assert.Equal("", game.LoseMessageText!.Text);
        Assert.Equal(0, game.poinstManager!.bolumPuan);
        // These frames give a wrongly sent award time to show up before its absence is checked.
        run.Host.Step(30);
        Assert.Equal(0, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        Assert.DoesNotContain(await fixture.QueryAsync("activities", "UserId", userId), a => (string?)a["Type"] == "reward");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_game_that_runs_out_of_time_pays_and_shows_its_points()
    {
        await SetReward(5L, 2L, 3L);
        var run = await PlayRun.SignedInOnMenu(fixture, "slow@example.com");
        var userId = run.HeldUser.UserId!;
        var game = PlayRun.StartGame(run);
        // Cards with equal Value form a pair, so the first and last of one group are two cards
        // that match.
        var (a, b) = run.Host.Find("Grid").Children.GroupBy(c => c.Require<Kart>().Value).Select(g => (g.First(), g.Last())).First();
        run.Host.Click(a.Name);
        run.Host.Click(b.Name);
        run.Host.AdvanceRealSeconds(game.ToplamZaman + 0.5);
        Assert.True(run.Host.IsActive("GameOverPnl"));
        Assert.Equal(1, game.AnlikBasari);
        // One matched pair with settings 5, 2 and 3 pays 5 × 2 = 10.
        Assert.Equal("10", game.popUpLoseText!.Text);
        Assert.True(run.Host.IsShowing("10"));
        // The panel says what was paid, and promises nothing per pair.
        Assert.True(run.Host.IsShowing("Time's up!"));
        Assert.True(run.Host.IsShowing("You still earned 10 points"));
        Assert.False(run.Host.IsShowing("pair"));
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 10, "the award in the store");
        run.Host.Click("GameOverPnl.Anamenu");
        PlayRun.WaitForMenu(run);
        run.RunUntil(() => run.Host.IsShowing("10"), "the balance on the menu");
        // The wait above accepts a 10 anywhere on screen; this ties it to the menu's own points
        // label.
        Assert.Equal(10.ToString(CultureInfo.InvariantCulture), run.Host.Engine.FindObjectOfType<PairMint.App.Play.MainSceneManager>()!.userPointText!.Text);
        await run.DisposeAsync();
    }
}
