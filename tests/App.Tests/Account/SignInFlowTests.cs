/*
 * Drives the app through first sign-in, returning launch and sibling-app sign-in, then compares
 * the held user, the stored user document and the log. A test starts a GameRun with
 * fixture.Launch, moves it on with SignUp or the WaitFor calls, and uses the fixture to read or
 * write "users/" plus the user id as another client would. The app's writes reach the store some
 * frames after the action, so tests that expect a changed document go through WaitForStored. A
 * test that launches more than once disposes the earlier run first.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Account;

public sealed class SignInFlowTests : FixturePerTest
{
    private const string OtherApp = "com.pairmint.orvane";
    [Fact]
    public async Task A_new_account_is_created_with_the_defaults_before_MainScene_loads()
    {
        // Stays null unless the listener below sees MainScene load, so the later NotNull check
        // also proves that it ran.
        Dictionary<string, object?>? storedWhenLoaded = null;
        // The listener goes in before the host starts, so the load of MainScene cannot be missed.
        var run = await fixture.Launch(beforeStart: r => r.Host.Scenes.Loaded.AddListener(scene =>
        {
            if (scene == GameRun.MainScene)
                {
                var path = "users/" + UserManager.instance.currentUser!.UserId;
                // A scene listener is synchronous, so the read has to be waited for here. Task.Run
                // starts it away from the calling thread's context, so its continuations do not
                // need the thread that is blocked.
                storedWhenLoaded = Task.Run(() => fixture.ReadAsync(path)).GetAwaiter().GetResult();
            }
        }));
        run.WaitForLoginReady();
        Assert.Equal(LoginScene.Name, run.Scene);
        Assert.False(run.OverlayShown);
        run.AcceptConsents();
        run.SignInLocally("new.player@example.com");
        run.WaitForMainScene();

        Assert.NotNull(storedWhenLoaded);
        var stored = User.FromDocument(storedWhenLoaded);
        Assert.Equal(run.HeldUser.UserId, stored.UserId);
        Assert.Equal("new.player@example.com", stored.UserEmail);
        Assert.Equal(0, stored.TotalPoints);
        Assert.All(new[] { stored.CoinbaseEmail, stored.FaucetPayEmail, stored.UsersWalletAddress, stored.LastCashoutTime, stored.Ip }, v => Assert.Equal("", v));
        Assert.Null(stored.Country);
        Assert.Empty(stored.AdvertiseIds!);
        Assert.Empty(stored.DeviceIds!);
        Assert.False(stored.IsBlocked);
        Assert.False(stored.IsRatedByGame);
        Assert.False(string.IsNullOrEmpty(stored.RegisterDate));
        var credits = Assert.Single(stored.UserAdlenght!);
        // LastUpdate must equal RegisterDate, so the credits entry and the account have to carry
        // the same creation time text.
        Assert.Equal(("com.pairmint.game", 20, stored.RegisterDate), (credits.GameName, credits.AdLenght, credits.LastUpdate));
        Assert.Equal("1.0.0", Assert.Single(stored.GameVersions!).GameVersion);
        // Creating an account leaves the login date empty; the returning launch in the next test
        // is what fills it.
        Assert.Equal("", Assert.Single(stored.LastLogin!).LoginDate);
        Assert.Null(Assert.Single(stored.lastPlayTime!).LastPlay);
        Assert.Equal(0, Assert.Single(stored.CountPlays!).CountPlay);
        // Creating an account does not attach the document listener, whereas the returning launch
        // below ends with IsListening true.
        Assert.False(UserManager.instance.IsListening);
        // This log line belongs to an existing account that has no entries for the running app, as
        // in the sibling test, so neither a new nor a returning account may log it.
        Assert.DoesNotContain("BURADAYIM HAYIRRR", run.LogLines);
        Assert.True(run.Host.IsShowing("Points: 0"));
        Assert.True(run.Host.IsShowing("20/20"));
    }

    [Fact]
    public async Task A_returning_player_goes_straight_on_and_the_sign_in_is_stored()
    {
        var first = await fixture.Launch();
        first.SignUp("back.again@example.com");
        var userId = first.HeldUser.UserId!;
        await first.DisposeAsync();

        // No SignUp follows, since the sign-in of the first run has to carry over; the new version
        // number is what makes this launch's write recognisable.
        var again = await fixture.Launch(version: "1.1.0");
        again.WaitForMainScene();
        Assert.False(again.Host.IsActive("PrivacyPopUp"));
        Assert.False(again.Host.IsActive("AccountChooser"));
        var stored = await WaitForStored(again, userId, u => u.GameVersions![0].GameVersion == "1.1.0");
        var login = Assert.Single(stored.LastLogin!);
        Assert.True(DateText.TryParse(login.LoginDate, out var when));
        // Parsing the stored text must give back exactly the clock's value, so the text may not
        // lose any part that the clock has set.
        Assert.Equal(TimeManager.instance.time, when);
        Assert.Single(stored.UserAdlenght!);
        Assert.Contains(again.LogLines, l => l == "LASTLOGIN " + login.LoginDate);
        Assert.Contains("currentUser back.again@example.com", again.LogLines);
        Assert.DoesNotContain("BURADAYIM HAYIRRR", again.LogLines);
        Assert.True(UserManager.instance.IsListening);
    }

    [Fact]
    public async Task Sibling_apps_share_the_account_and_keep_their_own_entries()
    {
        var home = await fixture.Launch();
        home.SignUp("family@example.com");
        var userId = home.HeldUser.UserId!;
        await home.DisposeAsync();
        // Written while no app is running, so the sibling can show 340 only by taking it from the
        // stored record, not from the new-account default of 0.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 340L });

        // A different player and app id make this run sign in by hand. The same address must then
        // lead to the same user id instead of a second account.
        var sibling = await fixture.Launch(appId: OtherApp, version: "3.2.1", player: "player-on-orvane");
        sibling.SignUp("family@example.com");
        Assert.Equal(userId, sibling.HeldUser.UserId);
        Assert.Contains("BURADAYIM HAYIRRR", sibling.LogLines);
        Assert.True(sibling.Host.IsShowing("Points: 340"));
        var both = await WaitForStored(sibling, userId, u => u.GameVersions!.Count == 2);
        await sibling.DisposeAsync();

        // In all five per-app lists the home entry comes first and the sibling's second; the
        // checks by index 0 and 1 below rely on that order.
        foreach (var names in new[]
                 {
                     both.LastLogin!.Select(e => e.GameName), both.CountPlays!.Select(e => e.GameName), both.GameVersions!.Select(e => e.GameName),
                     both.lastPlayTime!.Select(e => e.GameName), both.UserAdlenght!.Select(e => e.GameName),
                 })
            Assert.Equal(["com.pairmint.game", OtherApp], names);
        Assert.Equal(("", 20, "3.2.1"), (both.LastLogin![1].LoginDate, both.UserAdlenght![1].AdLenght, both.GameVersions![1].GameVersion));
        Assert.Equal("1.0.0", both.GameVersions[0].GameVersion);
        Assert.Equal(340, both.TotalPoints);

        // Each app's entries are written back untouched by the other.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?>
        {
            ["UserAdlenght"] = new List<object?>
            {
                new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", ["AdLenght"] = 12L, ["LastUpdate"] = both.UserAdlenght[0].LastUpdate },
                new Dictionary<string, object?> { ["GameName"] = OtherApp, ["AdLenght"] = 7L, ["LastUpdate"] = both.UserAdlenght[1].LastUpdate },
            },
        });
        var homeAgain = await fixture.Launch();
        homeAgain.WaitForMainScene();
        // A filled home login date shows that this launch's write has landed, so the checks below
        // see the record after it.
        var after = await WaitForStored(homeAgain, userId, u => !string.IsNullOrEmpty(u.LastLogin![0].LoginDate));
        // 12 and 7 both differ from the starting 20, so a launch that reset either entry would
        // show up here.
        Assert.Equal([12, 7], after.UserAdlenght!.Select(e => e.AdLenght));
        Assert.Equal("3.2.1", after.GameVersions![1].GameVersion);
        Assert.Equal("", after.LastLogin![1].LoginDate);
        Assert.Equal(2, after.GameVersions.Count);
    }

    [Fact]
    public async Task A_whole_record_write_leaves_a_balance_it_has_not_yet_received()
    {
        var run = await fixture.Launch();
        run.SignUp("balance@example.com");
        var userId = run.HeldUser.UserId!;
        // Changes the store behind the app's back. The account is new and has no listener, so the
        // held record still says 0 points and not rated when UpdateUser writes it.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 500L, ["IsRatedByGame"] = true });
        run.HeldUser.FaucetPayEmail = "pay.me@example.com";
        UserManager.instance.UpdateUser();
        // The payout address serves as the marker that the whole-record write has arrived;
        // checking the points earlier would prove nothing.
        var stored = await WaitForStored(run, userId, u => u.FaucetPayEmail == "pay.me@example.com");
        Assert.Equal(500, stored.TotalPoints);
        Assert.True(stored.IsRatedByGame);
    }

    /// <summary>
    /// Reads the record up to 200 times and steps the host two frames after each miss, 400 frames
    /// at most. The stepping is needed for the app's pending work to go on. It returns the first
    /// record that meets the condition, and otherwise fails with the last one read, or "missing" if
    /// there was none.
    /// </summary>
    private async Task<User> WaitForStored(GameRun run, string userId, Func<User, bool> condition)
    {
        User? stored = null;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            stored = await fixture.ReadUserAsync(userId);
            if (stored is not null && condition(stored))
                return stored;
            run.Host.Step(2);
        }
        Assert.Fail("The stored record never reached the expected state: " + (stored is null ? "missing" : string.Join(", ", stored.ToDictionary())));
        // Not reached, as Assert.Fail throws; it only satisfies the return type.
        return null!;
    }
}
