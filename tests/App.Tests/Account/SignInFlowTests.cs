using PairMint.App.Account;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Account;

[Collection(GlobalStateCollection.Name)]
public sealed class SignInFlowTests : IAsyncLifetime
{
    private GameFixture game = null!;

    public async Task InitializeAsync() => game = await GameFixture.StartAsync();

    public async Task DisposeAsync() => await game.DisposeAsync();

    [Fact]
    public async Task A_new_account_is_created_with_the_defaults_before_MainScene_loads()
    {
        var run = await game.Launch();
        run.WaitForLoginReady();
        Assert.Equal(LoginScene.Name, run.Scene);
        Assert.True(run.Host.IsActive("PrivacyPopUp"));
        Assert.True(run.Host.IsActive("OtherPermPopUp"));
        run.AcceptConsents();
        run.SignInLocally("new.player@example.com");
        run.WaitForMainScene();

        var userId = run.HeldUser.UserId!;
        var stored = await game.ReadUserAsync(userId);
        Assert.NotNull(stored);
        Assert.Equal("new.player@example.com", stored.UserEmail);
        Assert.Equal(0, stored.TotalPoints);
        Assert.Equal("", stored.FaucetPayEmail);
        Assert.Null(stored.Country);
        var credits = Assert.Single(stored.UserAdlenght!);
        Assert.Equal(("com.pairmint.game", 20), (credits.GameName, credits.AdLenght));
        Assert.Equal("1.0.0", Assert.Single(stored.GameVersions!).GameVersion);
        Assert.Equal("", Assert.Single(stored.LastLogin!).LoginDate);
        Assert.Null(Assert.Single(stored.lastPlayTime!).LastPlay);
        Assert.Equal(0, Assert.Single(stored.CountPlays!).CountPlay);
        Assert.False(UserManager.instance.IsListening);
        Assert.True(run.OverlayShown || run.Host.IsShowing("Points: 0"));
    }
}
