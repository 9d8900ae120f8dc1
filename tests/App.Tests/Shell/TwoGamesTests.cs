using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Platform;

namespace PairMint.App.Tests.Shell;

/// <summary>
/// Two games in one process, each on its own engine and cloud: what one holds (its player, its
/// platform handles, its running settings) is never what the other sees, while both play at once.
/// </summary>
public sealed class TwoGamesTests
{
    [Fact]
    public async Task Two_games_side_by_side_each_keep_their_own_player_handles_and_settings()
    {
        await using var first = await GameFixture.StartAsync();
        await using var second = await GameFixture.StartAsync();
        first.Settings.StoreUrl = "https://store.example/first/{app}";
        second.Settings.StoreUrl = "https://store.example/second/{app}";

        // Each game is made in a flow of its own, both at once.
        var runs = await Task.WhenAll(
            Task.Run(() => { EngineHost.BeginFlow(); return Seen(first, "first@example.com"); }),
            Task.Run(() => { EngineHost.BeginFlow(); return Seen(second, "second@example.com"); }));

        Assert.Equal("first@example.com", runs[0].Email);
        Assert.Equal("second@example.com", runs[1].Email);
        Assert.NotSame(runs[0].Database, runs[1].Database);
        Assert.StartsWith("https://store.example/first/", runs[0].StoreUrl, StringComparison.Ordinal);
        Assert.StartsWith("https://store.example/second/", runs[1].StoreUrl, StringComparison.Ordinal);
        Assert.NotEqual(runs[0].UserId, runs[1].UserId);
    }

    private sealed record Sight(string? Email, string? UserId, object Database, string StoreUrl);

    /// <summary>Signs a player in on the menu, then reads what the game's names give inside one of its frames.</summary>
    private static async Task<Sight> Seen(GameFixture fixture, string email)
    {
        var run = await PlayRun.SignedInOnMenu(fixture, email);
        Sight? sight = null;
        run.InFrame(() => sight = new Sight(UserManager.instance.currentUser?.UserEmail, UserManager.instance.currentUser?.UserId,
            PlatformServices.Database, BuildSettings.Current.StoreUrl));
        // And after an await, on whatever thread the test goes on: still its own game.
        await Task.Yield();
        Assert.Equal(sight!.Email, UserManager.instance.currentUser?.UserEmail);
        Assert.Same(sight.Database, PlatformServices.Database);
        await run.DisposeAsync();
        return sight;
    }
}
