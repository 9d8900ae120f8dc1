/*
 * Exercises the gate that SecurityManager puts on the menu: the update pop-up, the banned pop-up
 * and the warning about changed files. The published version and its switch live in the cloud's
 * settings document, which tests write before they start a run; the installed version is handed to
 * SideRun.OnMenu. Tests then wait on the gate's own state, through SecurityManager.instance, or on
 * a pop-up before they assert. Runs that should end up stopped are launched directly, with the
 * scenes registered before the start.
 */
using PairMint.App.Platform;
using PairMint.App.Side;
using PairMint.App.Tests.Support;
using PairMint.Platform;

namespace PairMint.App.Tests.Side;

public sealed class SecurityGateTests : FixturePerTest
{
    private Task SetVersion(bool control, string version) =>
        fixture.WriteAsync("update", fixture.SettingsPath, new Dictionary<string, object?> { ["versionControl"] = control, ["version"] = version });

    /// <summary>
    /// The third row publishes an older version and still expects the pop-up, so the rule is
    /// inequality, not "newer than". The last row differs as well, but its switch is off.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", true, "1.0.3", false)]
    [InlineData("1.0.3", true, "1.0.4", true)]
    [InlineData("1.0.3", true, "1.0.2", true)]
    [InlineData("1.0.3", false, "1.0.4", false)]
    public async Task The_version_check_after_four_seconds_of_game_time_shows_the_update_pop_up_for_any_difference(
        string installed, bool control, string published, bool popUp)
    {
        await SetVersion(control, published);
        var run = await SideRun.OnMenu(fixture, $"v{installed}{control}{published}@example.com", version: installed);
        var gate = SecurityManager.instance;
        // Waiting for the end of the check gives the negative rows their meaning: before that, the
        // pop-up would be absent in every case.
        run.RunUntil(() => gate.VersionCheck!.IsFinished, "the version check");
        Assert.Equal(popUp, run.Host.IsActive("UpdatePopUp"));
        // The line is logged only with the switch on, so it tells a comparison that found no
        // difference from one that was not made.
        Assert.Equal(control, run.LogLines.Contains("VERSION CNTRL: "));
        Assert.Equal(1f, run.Host.Clock.TimeScale);
        Assert.False(run.Host.IsActive("Banned_PopUp"));
        await run.DisposeAsync();
    }

    /// <summary>
    /// Null stands for running as the published version itself. The first row relies on the build's
    /// version being something other than 0.9.0.
    /// </summary>
    [Theory]
    [InlineData("0.9.0", true)]
    [InlineData(null, false)]
    public async Task The_version_check_compares_the_running_build_with_the_published_version(string? running, bool popUp)
    {
        // The operator publishes this build's version; a player still on an older build is asked to update.
        var built = BuildIdentity.Current.Version;
        await SetVersion(true, built);
        var run = await SideRun.OnMenu(fixture, $"build{running}@example.com", version: running ?? built);
        var user = await fixture.ReadUserAsync(run.HeldUser.UserId!);
        // The user's record must hold one entry, carrying the version the game runs as and not the
        // published one. That entry is what the check compares.
        Assert.Equal(running ?? built, Assert.Single(user!.GameVersions!).GameVersion);
        run.RunUntil(() => SecurityManager.instance.VersionCheck!.IsFinished, "the version check");
        Assert.Equal(popUp, run.Host.IsActive("UpdatePopUp"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Without_an_entry_for_this_app_the_version_check_shows_nothing()
    {
        // A version that differs from the running one, so the pop-up would appear if the entry
        // were still there.
        await SetVersion(true, "9.9.9");
        var run = await SideRun.OnMenu(fixture, "noentry@example.com");
        // Before the four seconds are up, the record loses this app's version entry (in the cloud and in memory).
        var userId = run.HeldUser.UserId!;
        // Another app's entry stays behind, so the check meets a list that has content but no
        // match, not an empty one.
        var other = new Dictionary<string, object?> { ["GameName"] = "com.pairmint.orvane", ["GameVersion"] = "1.0.0" };
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["GameVersions"] = new List<object?> { other } });
        run.InFrame(() => run.HeldUser.GameVersions!.RemoveAll(v => v.GameName == PairMint.App.Account.ApplicationIdentifier.applicationIdentifier));
        // Guards the test's own timing: if the check had already finished, the removal above would
        // have come too late to matter.
        Assert.False(SecurityManager.instance.VersionCheck!.IsFinished);
        run.RunUntil(() => SecurityManager.instance.VersionCheck!.IsFinished, "the version check");
        Assert.Contains("VERSION CNTRL: ", run.LogLines);
        Assert.False(run.Host.IsActive("UpdatePopUp"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_update_button_opens_the_store_link_after_a_probe_and_an_unreachable_one_opens_nothing()
    {
        await SetVersion(true, "2.0.0");
        fixture.Settings.Set("StoreUrl", "http://127.0.0.1:9/store/" + Config.BuildSettings.AppPlaceholder);
        var run = await SideRun.OnMenu(fixture, "update@example.com");
        run.RunUntil(() => run.Host.IsActive("UpdatePopUp"), "the update pop-up");
        run.Host.Click("UpdatePopUpButton");
        // The warning from this logger marks the end of the probe. Without the wait, the empty
        // list of opened addresses would prove nothing.
        run.RunUntil(() => run.Host.Log.Lines.Any(l => l.Logger == nameof(SecurityManager) && l.Level == Engine.Logging.LogLevel.Warning && l.Message.Length > 0),
            "the probe's error text in the log");
        Assert.Empty(run.Host.Urls.Opened);
        Assert.Equal(1f, run.Host.Clock.TimeScale);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_blocked_user_sees_the_banned_pop_up_the_clock_stays_at_0_and_the_version_check_never_runs()
    {
        // A published version that differs from the running one, so a version check that did run
        // would show its pop-up.
        await SetVersion(true, "7.7.7");
        // The first visit serves to create the user's record and learn its id; the block can be
        // written only after that.
        var run = await SideRun.OnMenu(fixture, "blocked@example.com");
        var userId = run.HeldUser.UserId!;
        run.Settle();
        await run.DisposeAsync();
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["IsBlocked"] = true });

        var again = await fixture.Launch(player: "blocked@example.com", beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        again.WaitForMainScene();
        again.RunUntil(() => again.Host.IsActive("Banned_PopUp"), "the banned pop-up");
        // With the time scale at 0, game time stands still, so the check's four-second wait cannot
        // run out however many frames pass.
        again.Host.Step(600);
        Assert.Equal(0f, again.Host.Clock.TimeScale);
        Assert.True(again.Host.IsActive("Banned_PopUp"));
        Assert.False(again.Host.IsActive("UpdatePopUp"));
        Assert.DoesNotContain("VERSION CNTRL: ", again.LogLines);
        Assert.True(SecurityManager.StopsGame);
        await again.DisposeAsync();
    }

    [Fact]
    public async Task An_installation_whose_files_were_changed_sees_the_warning_and_the_clock_stops()
    {
        using var copy = new TamperedCopy();
        var run = await fixture.Launch(player: "tampered@example.com", beforeStart: r =>
        {
            GameScenes.RegisterAll(r.Host.Scenes);
            // Replaced before the start, so the gate's check looks at the altered copy's folder
            // instead of the real installation.
            PlatformServices.DeviceIntegrity = new InstallationIntegrity(copy.Folder, enabled: true);
        });
        run.SignUp("tampered@example.com");
        run.RunUntil(() => run.Host.IsActive("WarningPopUp"), "the warning pop-up");
        // The clock is read 30 frames after the pop-up, so a stop that lasted only a frame or so
        // would fail here.
        run.Host.Step(30);
        Assert.Equal(0f, run.Host.Clock.TimeScale);
        Assert.False(SecurityManager.instance.Verdict!.Trusted);
        Assert.Contains(run.LogLines, l => l.Contains("PairMint.Engine.dll is not the file this build made."));
        Assert.False(run.Host.IsActive("Banned_PopUp"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_second_gate_in_a_later_visit_destroys_itself_and_the_first_stays_registered()
    {
        var run = await SideRun.OnMenu(fixture, "second@example.com");
        var first = SecurityManager.instance;
        // The gate's verdict may not be in yet. In that case the check is run here and awaited for
        // up to 3000 frames.
        Assert.True(first.Verdict?.Trusted ?? run.Host.Await(PlatformServices.DeviceIntegrity!.CheckAsync(), 3000, "the check").Trusted);
        // Going to the settings and back loads the menu again, and with it a second gate.
        SideRun.OpenSettings(run);
        run.Host.Click("BackButton");
        Tests.Play.PlayRun.WaitForMenu(run);
        Assert.Same(first, SecurityManager.instance);
        Assert.Single(run.Host.Engine.FindObjectsOfType<SecurityManager>());
        await run.DisposeAsync();
    }
}
