/*
 * Plays complete games in a headless run and follows the points between the menu, the record the
 * game holds and the cloud. The first test goes outward, from a won game to the stored user
 * document and its activities. The second goes the other way, from a balance written in the cloud
 * to the label on the open menu. Both rely on PlayRun to turn the cards and to wait for a settled
 * menu.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Play;

public sealed class PlayFlowTests : FixturePerTest
{
    [Fact]
    public async Task A_whole_game_from_the_menu_pays_its_points_into_the_account_and_the_menu_shows_them()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "winner@example.com");
        Assert.True(run.Host.IsShowing("20/20"));
        Assert.True(run.Host.IsShowing("0"));
        var userId = run.HeldUser.UserId!;

        run.Host.Click("PlayButton");
        PlayRun.WinGame(run);
        // The reward is read while the game scene is still up, since the click on "WinPnl.Anamenu"
        // below leaves it. It is then the reference for every later check.
        var game = PlayRun.Game(run);
        var reward = int.Parse(game.popUpWinText!.Text, CultureInfo.InvariantCulture);
        // An even number from 100 to 298, so 100, 102 and 298 pass while 101 and 300 fail.
        Assert.InRange(reward, 100, 298);
        Assert.Equal(0, reward % 2);
        Assert.True(run.Host.IsActive("WinPnl"));
        Assert.True(run.Host.IsShowing("All 12 pairs!"));
        Assert.True(run.Host.IsShowing("You earned " + reward.ToString(CultureInfo.InvariantCulture) + " points"));

        run.Host.Click("WinPnl.Anamenu");
        PlayRun.WaitForMenu(run);
        run.RunUntil(() => run.Host.IsShowing(reward.ToString(CultureInfo.InvariantCulture)), "the new balance on the menu");
        // One play used up one credit: 20/20 before the game, 20/19 after it.
        Assert.True(run.Host.IsShowing("20/19"));

        var stored = (await fixture.ReadUserAsync(userId))!;
        Assert.Equal(reward, stored.TotalPoints);
        Assert.Equal(19, stored.UserAdlenght!.Single().AdLenght);
        Assert.Equal(1, stored.CountPlays!.Single().CountPlay);
        Assert.NotNull(stored.lastPlayTime!.Single().LastPlay);

        // The menu can show the new balance before both activities are stored, so the query is
        // repeated until two entries are there.
        run.RunUntil(() => fixture.QueryAsync("activities", "UserId", userId).Result.Count == 2, "both activities");
        var activities = await fixture.QueryAsync("activities", "UserId", userId);
        var start = Assert.Single(activities, a => (string?)a["Type"] == "gameStart");
        Assert.Equal("Start Game", start["Description"]);
        var award = Assert.Single(activities, a => (string?)a["Type"] == "reward");
        Assert.Equal("Game Reward: " + reward.ToString(CultureInfo.InvariantCulture), award["Description"]);
        // The award's entry carries 0, the balance from before the game, although the account
        // already holds the reward.
        Assert.Equal(0L, award["TotalPoints"]);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_balance_change_reaches_the_open_menu_through_the_document_listener()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "listener@example.com");
        var userId = run.HeldUser.UserId!;
        // The listener runs from the first play on; start one and come back.
        run.Host.Click("PlayButton");
        PlayRun.WinGame(run);
        run.Host.Click("WinPnl.Anamenu");
        PlayRun.WaitForMenu(run);
        // The award has to be in the held record first, so the balance written next is the later
        // change and not one the award could still add to.
        run.RunUntil(() => run.HeldUser.TotalPoints > 0, "the award in the held record");

        // Far above the highest reward of 298, so the number on the menu can only come from this
        // write. No scene is loaded in between, which leaves the listener to deliver it.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 123456L });
        run.RunUntil(() => run.Host.IsShowing("123456"), "the operator's balance on the menu");
        Assert.Contains("MainScene Manage Listen Points 123456", run.LogLines);
        await run.DisposeAsync();
    }
}
