/*
 * Drives the settings screen through a running game and a test cloud: the sound and notification
 * switches, the footer, signing out, deleting the account and the way back. Tests reach it through
 * SideRun.OnMenu and SideRun.OpenSettings, then compare what the screen shows with the stored
 * preferences, the log and what the cloud holds. A switch changes the screen and the preference at
 * once, while its cloud part runs on as TopicChange and has to be awaited. Sign-out and deletion
 * finish with QuitRequested, so what they leave behind is read only after that.
 */
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Side;
using PairMint.App.Tests.Support;
using PairMint.Testing;
using PairMint.Platform;

namespace PairMint.App.Tests.Side;

public sealed class SettingsTests : FixturePerTest
{
    /// <summary>
    /// The stored sound is removed in both cases, the notification value only in the first. A
    /// missing value counts as off for either switch.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_first_visit_without_preferences_has_the_sound_off_and_the_notifications_as_the_consent_left_them(bool consentStored)
    {
        var run = await SideRun.OnMenu(fixture, $"first{consentStored}@example.com");
        // The keys go before the screen is opened, because the menu's start and the consent step
        // may already have stored them.
        run.InFrame(() =>
        {
            run.Host.Engine.Preferences.DeleteKey(SettingsManager.SoundKey);
            if (!consentStored)
                run.Host.Engine.Preferences.DeleteKey(SettingsManager.NotificationKey);
        });
        SideRun.OpenSettings(run);

        Assert.Equal(0f, run.Host.Engine.Audio.MasterVolume);
        Assert.True(SideRun.Enabled(run, "soundOffIcon"));
        Assert.False(SideRun.Enabled(run, "soundOnIcon"));
        // The two texts exclude each other: with the consent stored, the "on" text is enabled and
        // the "off" text is not; without it, the reverse.
        Assert.Equal(consentStored, SideRun.Enabled(run, "notifiOnText"));
        Assert.Equal(!consentStored, SideRun.Enabled(run, "notifiOffText"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_footer_names_the_app_and_the_version_it_runs_as()
    {
        // The version is passed in, so the footer has to follow the version the game runs as and
        // not the one it was built with.
        var run = await SideRun.OnMenu(fixture, "footer@example.com", version: "2.5.1");
        SideRun.OpenSettings(run);

        Assert.True(run.Host.IsShowing($"{BuildIdentity.Current.Name} v2.5.1"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_sound_switch_drives_the_master_volume_and_the_stored_value()
    {
        var run = await SideRun.OnMenu(fixture, "sound@example.com");
        SideRun.OpenSettings(run);
        var prefs = run.Host.Engine.Preferences;

        run.Host.Click("SoundButton");
        // One press must change both the volume heard now and the value the next start reads.
        Assert.Equal((1f, 1f), (run.Host.Engine.Audio.MasterVolume, prefs.GetFloat(SettingsManager.SoundKey)));
        Assert.True(SideRun.Enabled(run, "soundOnIcon"));
        Assert.False(SideRun.Enabled(run, "soundOffIcon"));

        run.Host.Click("SoundButton");
        Assert.Equal((0f, 0f), (run.Host.Engine.Audio.MasterVolume, prefs.GetFloat(SettingsManager.SoundKey)));
        // A stored 0 and a missing key both mean silence; HasKey shows that switching off stores
        // the 0 and does not delete the key.
        Assert.True(prefs.HasKey(SettingsManager.SoundKey));
        Assert.True(SideRun.Enabled(run, "soundOffIcon"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_notification_switch_moves_the_topic_all_on_the_cloud()
    {
        var run = await SideRun.OnMenu(fixture, "notif@example.com");
        var settings = SideRun.OpenSettings(run);
        Assert.True(SideRun.Enabled(run, "notifiOnText"));
        // PushAsync returns how many receivers the message reached, which makes it a probe of the
        // subscription as the cloud sees it.
        Assert.True(await fixture.PushAsync("all", "Hi", "there") >= 1);

        run.Host.Click("NotificationButton");
        Assert.True(SideRun.Enabled(run, "notifiOffText"));
        Assert.Equal(0, run.Host.Engine.Preferences.GetInt(SettingsManager.NotificationKey));
        // The cloud must have confirmed the change before the next push is counted; until then the
        // installation could still be included.
        Assert.True(run.Host.Await(settings.TopicChange!, GameRun.NetworkFrames, "the unsubscription"));
        Assert.Contains("notification OFF", run.LogLines);
        Assert.Equal(0, await fixture.PushAsync("all", "Hi", "again"));

        run.Host.Click("NotificationButton");
        Assert.True(SideRun.Enabled(run, "notifiOnText"));
        Assert.Equal(1, run.Host.Engine.Preferences.GetInt(SettingsManager.NotificationKey));
        // TopicChange is read again after the second press, because it now stands for the new
        // subscription.
        Assert.True(run.Host.Await(settings.TopicChange!, GameRun.NetworkFrames, "the subscription"));
        Assert.Contains("notification ON", run.LogLines);
        // Exactly 1: switching off and on again must not leave the installation subscribed twice.
        Assert.Equal(1, await fixture.PushAsync("all", "Hi", "back"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_press_while_the_cloud_is_unreachable_switches_at_once_and_fails_without_a_log_line()
    {
        // Only the game's connection runs through the proxy. The fixture talks to the cloud
        // directly and is not cut off with it.
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl);
        var run = await SideRun.OnMenu(fixture, "offline-notif@example.com", cloudUrl: proxy.BaseUrl);
        var settings = SideRun.OpenSettings(run);
        proxy.Enabled = false;
        // The client does not notice the cut at once. Pressing before its state changes would test
        // a different case.
        run.RunUntil(() => run.Services.Client.ConnectionState != Cloud.Client.CloudConnectionState.Online, "the cloud to be out of reach");

        run.Host.Click("NotificationButton");
        Assert.True(SideRun.Enabled(run, "notifiOffText"));
        Assert.Equal(0, run.Host.Engine.Preferences.GetInt(SettingsManager.NotificationKey));
        // The failure comes back as false and not as an exception.
        Assert.False(run.Host.Await(settings.TopicChange!, GameRun.NetworkFrames, "the failed unsubscription"));
        Assert.DoesNotContain("notification OFF", run.LogLines);
        // Checked again after the failure: the switch keeps the player's choice and does not jump
        // back.
        Assert.True(SideRun.Enabled(run, "notifiOffText"));
        // The connection is restored before the run is closed, so shutting down does not meet a
        // dead cloud.
        proxy.Enabled = true;
        await run.DisposeAsync();
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("menu")]
    public async Task Sign_out_asks_sends_the_last_writes_wipes_every_preference_ends_the_game_and_the_next_start_asks_for_consent(string from)
    {
        var run = await SideRun.OnMenu(fixture, $"signout{from}@example.com");
        var userId = run.HeldUser.UserId!;
        // The sign-in kit keeps its own signed-in account, apart from PlatformServices.Auth and
        // UserManager. All three are checked after the sign-out.
        var accounts = ((LocalSignInKit)run.Services.SignInKit).Accounts;
        SideRun.OpenSettings(run);
        // Stores a sound value, so there is at least one preference to wipe.
        run.Host.Click("SoundButton");
        Assert.NotEmpty(SideRun.StoredKeys(run));
        // Both screens name the sign-out button alike, so the same steps below serve either
        // starting point.
        if (from == "menu")
        {
            run.Host.Click("BackButton");
            Play.PlayRun.WaitForMenu(run);
        }

        // Both places ask the same question and say what happens; Cancel keeps everything.
        run.Host.Click("SingOutBtn");
        run.Host.Step();
        Assert.True(run.Host.IsActive("SignOutPopUp"));
        Assert.True(run.Host.IsShowing(SignOut.Question));
        Assert.True(run.Host.IsShowing(SignOut.Consequence));
        run.Host.Click("SignOutCancelButton");
        run.Host.Step();
        Assert.False(run.Host.IsActive("SignOutPopUp"));
        Assert.False(run.Host.Engine.QuitRequested);
        Assert.NotEmpty(SideRun.StoredKeys(run));

        // A write still queued when the player signs out reaches the cloud before the session ends.
        run.InFrame(() => UserManager.instance.UpdateUserDocument("FaucetPayEmail", "last@write.example"));
        run.Host.Click("SingOutBtn");
        run.Host.Step();
        run.Host.Click("SignOutConfirmButton");
        run.RunUntil(() => run.Host.Engine.QuitRequested, "the game to end");

        Assert.Empty(SideRun.StoredKeys(run));
        Assert.Null(PlatformServices.Auth.CurrentUser);
        Assert.Null(UserManager.instance.currentUser);
        Assert.Null(accounts.SignedIn);
        // Read from the cloud after the game ended, so a write that was dropped with the local
        // state would show.
        Assert.Equal("last@write.example", (await fixture.ReadUserAsync(userId))!.FaucetPayEmail);
        await run.DisposeAsync();

        // The same player starts again after the first run is closed. The consent pop-ups return
        // because the stored answers were wiped with the other preferences.
        var next = await fixture.Launch(player: $"signout{from}@example.com");
        next.WaitForLoginReady();
        Assert.Equal(LoginScene.Name, next.Scene);
        Assert.True(next.Host.IsActive("PrivacyPopUp"));
        Assert.True(next.Host.IsActive("OtherPermPopUp"));
        await next.DisposeAsync();
    }

    [Fact]
    public async Task Deleting_the_account_removes_the_record_and_the_activities_and_keeps_the_cash_out_requests()
    {
        var run = await SideRun.OnMenu(fixture, "delete@example.com");
        var userId = run.HeldUser.UserId!;
        run.InFrame(() => ActivityManager.instance.CreateActivity("Start Game", "gameStart"));
        // Lets the new activity reach the cloud; otherwise the query below could find nothing, and
        // the later check for deletion would pass without cause.
        run.Settle();
        Assert.NotEmpty(await fixture.QueryAsync("activities", "UserId", userId));
        var request = new Dictionary<string, object?> { ["userId"] = userId, ["amount"] = "0.00001", ["points"] = 1000L };
        // The request is stored twice, in the shared collection and under the user. The second
        // copy must outlive its parent document, users/{userId}.
        await fixture.WriteAsync("set", "cashouts/kept" + userId[..6], request);
        await fixture.WriteAsync("set", $"users/{userId}/cashouts/kept", request);
        SideRun.OpenSettings(run);

        run.Host.Click("DeletePopUpON");
        Assert.True(run.Host.IsActive("DeletePopUp"));
        Assert.True(run.Host.IsShowing(SettingsScene.DeleteText));
        run.Host.Click("DeleteAccount");
        run.RunUntil(() => run.Host.Engine.QuitRequested, "the game to end");

        Assert.Contains("User deleted successfully.", run.LogLines);
        Assert.Null(await fixture.ReadUserAsync(userId));
        var left = await fixture.QueryAsync("activities", "UserId", userId);
        // If activities are left over, the failure message lists the run's log lines from Warning
        // upwards, which can show which step failed.
        Assert.True(left.Count == 0, string.Join("\n", run.Host.Log.Lines.Where(l => l.Level >= Engine.Logging.LogLevel.Warning)));
        Assert.NotNull(await fixture.ReadAsync("cashouts/kept" + userId[..6]));
        Assert.NotNull(await fixture.ReadAsync($"users/{userId}/cashouts/kept"));
        Assert.Empty(SideRun.StoredKeys(run));
        Assert.Null(PlatformServices.Auth.CurrentUser);
        var accounts = ((LocalSignInKit)run.Services.SignInKit).Accounts;
        Assert.DoesNotContain("delete@example.com", accounts.Addresses, StringComparer.OrdinalIgnoreCase);
        Assert.Null(accounts.SignedIn);
        await run.DisposeAsync();

        // The next start on this computer no longer offers the deleted account.
        var next = await fixture.Launch(player: "delete@example.com");
        next.WaitForLoginReady();
        next.AcceptConsents();
        next.Host.Click("SignInButton");
        // The chooser has to be open before the address is looked for, or its absence would mean
        // nothing.
        next.RunUntil(() => next.Host.IsActive("AccountChooser"), "the account chooser");
        Assert.False(next.Host.IsActive("Account delete@example.com"));
        Assert.False(next.Host.IsShowing("delete@example.com"));
        await next.DisposeAsync();
    }

    [Fact]
    public async Task Deleting_without_a_signed_in_user_asks_for_no_deletion_and_still_signs_out_and_ends()
    {
        var run = await SideRun.OnMenu(fixture, "nouser@example.com");
        var userId = run.HeldUser.UserId!;
        run.Settle();
        SideRun.OpenSettings(run);
        // Ends the session behind the open screen, so the delete button is pressed with no current
        // user.
        run.InFrame(() => PlatformServices.Auth.SignOut());

        run.Host.Click("DeletePopUpON");
        run.Host.Click("DeleteAccount");
        run.RunUntil(() => run.Host.Engine.QuitRequested, "the game to end");

        // Neither the success line nor any mention of DeleteAsync may appear: the deletion is
        // skipped, not tried and failed.
        Assert.DoesNotContain(run.LogLines, l => l.Contains("User deleted successfully.") || l.Contains("DeleteAsync"));
        // The record stays in the cloud, while the local preferences and the held user are cleared
        // as in a normal sign-out.
        Assert.NotNull(await fixture.ReadUserAsync(userId));
        Assert.Empty(SideRun.StoredKeys(run));
        Assert.Null(UserManager.instance.currentUser);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_way_back_clicks_shows_the_overlay_and_loads_the_menu_and_esc_does_the_same()
    {
        var run = await SideRun.OnMenu(fixture, "back@example.com");
        SideRun.OpenSettings(run);
        // Getting here may already have played clicks, so the count is taken first and compared as
        // a difference of one.
        var clicks = run.Host.Audio.Played.Count(p => p.Clip == "button click");
        run.Host.Click("BackButton");
        // Asserted right after the click, while the settings scene may still be current: the
        // overlay comes before the menu is loaded.
        Assert.True(run.OverlayShown);
        Assert.Equal(clicks + 1, run.Host.Audio.Played.Count(p => p.Clip == "button click"));
        run.RunUntil(() => run.Scene == PairMint.App.Play.MainScene.Name, "the menu");

        Tests.Play.PlayRun.WaitForMenu(run);
        SideRun.OpenSettings(run);
        run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        run.RunUntil(() => run.Scene == PairMint.App.Play.MainScene.Name, "the menu after Esc");
        await run.DisposeAsync();
    }
}
