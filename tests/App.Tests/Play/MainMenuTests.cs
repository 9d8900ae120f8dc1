/*
 * Drives the menu scene in a headless run of the game and checks which buttons the settings switch
 * on, where they stand from the first frame, and how the player leaves the menu and comes back.
 * Each menu test signs a player in through PlayRun.SignedInOnMenu, then loads the scene again or
 * clicks objects by name, and steps frames until a condition holds. Switches have to be stored
 * before the sign-in or scene load that is meant to read them. The ad manager test at the end
 * needs no signed-in player: it wakes the component alone in a scene of its own and reads the log.
 */
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;
using PairMint.Platform;

namespace PairMint.App.Tests.Play;

public sealed class MainMenuTests : FixturePerTest
{
    private Task SetSwitches(IDictionary<string, object?> switches) => fixture.WriteAsync("update", fixture.SettingsPath, switches);

    // The play button pulses; its place is the layout's, its size the animation's.
    private static readonly string[] MenuButtons = ["CashOutButton", "MoreGamesButton", "SettingsButton", "TapjoyButton", "SurveyButton", "SingOutBtn"];

    /// <summary>Each menu button: shown or not, and where.</summary>
    private static string Layout(GameRun run) => string.Join("; ", MenuButtons.Select(n =>
        run.Host.Engine.Find(n) is { } o ? $"{n} {(o.ActiveInHierarchy ? "shown" : "hidden")} {o.ScreenRect}" : n + " missing"));

    /// <summary>
    /// The first frame of the second visit is captured as one string covering all six names in
    /// MenuButtons, and compared with the same string three game seconds later. A button that
    /// moves, appears or vanishes late therefore fails the test, even if it ends up in the right
    /// place.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public async Task The_settings_switch_the_offer_and_survey_buttons_and_a_visit_lays_out_every_button_in_its_first_frame(
        bool tapjoy, bool survey, bool offersShown, bool surveysShown)
    {
        // Stored before the sign-in, so the first menu already fetches these switches. The two
        // flags are also part of the e-mail, which gives each data row its own account.
        await SetSwitches(new Dictionary<string, object?> { ["tapjoyActive"] = tapjoy, ["surveyActive"] = survey });
        var run = await PlayRun.SignedInOnMenu(fixture, $"switch{tapjoy}{survey}@example.com");
        // Until this routine ends, the two switched buttons need not reflect the settings yet, so
        // their state is asserted only afterwards.
        run.RunUntil(() => run.Host.Engine.FindObjectOfType<MainSceneManager>()!.SettingsRoutine!.IsFinished, "the settings routine");
        Assert.Equal(offersShown, run.Host.IsActive("TapjoyButton"));
        Assert.Equal(surveysShown, run.Host.IsActive("SurveyButton"));

        // Back from a side screen: the menu's first frame has every button where it stays.
        run.Host.Scenes.Load(MainScene.Name);
        // Exactly one frame: stepping further would let a late layout settle before it is
        // captured, and the jump this test looks for would go unnoticed.
        run.Host.Step();
        var first = Layout(run);
        Assert.Equal(offersShown, run.Host.IsActive("TapjoyButton"));
        Assert.Equal(surveysShown, run.Host.IsActive("SurveyButton"));
        run.Host.AdvanceGameSeconds(3);
        Assert.Equal(first, Layout(run));
        await run.DisposeAsync();
    }

    /// <summary>
    /// The settings are reset before the scene loads, so the first frame is drawn without knowing
    /// the switches. The test compares that frame with the menu after the settings have arrived.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public async Task Before_the_settings_first_arrive_the_menu_holds_every_button_in_place(bool tapjoy, bool survey)
    {
        await SetSwitches(new Dictionary<string, object?> { ["tapjoyActive"] = tapjoy, ["surveyActive"] = survey });
        var run = await PlayRun.SignedInOnMenu(fixture, $"early{tapjoy}{survey}@example.com");
        // As on the first visit after a launch: no settings yet when the menu's first frame is drawn.
        run.InFrame(() => SettingController.Reset());
        run.Host.Scenes.Load(MainScene.Name);
        run.Host.Step();
        // Guards the premise: had the routine finished within this one step, the frame captured
        // below would already be drawn with the settings.
        Assert.False(run.Host.Engine.FindObjectOfType<MainSceneManager>()!.SettingsRoutine!.IsFinished);
        var grid = run.Host.Engine.Find("Buttons")!;
        // Takes the rectangles of all active children of the grid, whatever their names, because
        // the place of a switched button may be held by another tile until the settings are in.
        var firstFrame = grid.Children.Where(c => c.ActiveInHierarchy).Select(c => c.ScreenRect).ToList();
        var first = Layout(run);

        run.RunUntil(() => run.Host.Engine.FindObjectOfType<MainSceneManager>()!.SettingsRoutine!.IsFinished, "the settings routine");
        // CanClick is asked here, not IsActive: a button standing in its place but disabled must
        // not count as switched on. With tapjoy false, the offers button must not be clickable.
        Assert.Equal(tapjoy, run.Host.CanClick("TapjoyButton"));
        Assert.Equal(survey, run.Host.CanClick("SurveyButton"));
        // Each button the settings switched on sits where a tile already stood in the first frame,
        // and the buttons that were shown then have not moved.
        foreach (var name in new[] { "TapjoyButton", "SurveyButton" }.Where(run.Host.IsActive))
            Assert.Contains(run.Host.Engine.Find(name)!.ScreenRect, firstFrame);
        // The text searched for uses the button's present rectangle, while the text searched in
        // dates from the first frame. A button that was hidden then, or has moved since, gives a
        // fragment such as "SettingsButton shown ..." that does not occur there.
        foreach (var name in new[] { "CashOutButton", "MoreGamesButton", "SettingsButton", "SingOutBtn" })
            Assert.Contains($"{name} shown {run.Host.Engine.Find(name)!.ScreenRect}", first);
        await run.DisposeAsync();
    }

    /// <summary>
    /// Counts the listeners after the first visit and again after five more. If each visit added
    /// one without removing the last, the second count would be 6.
    /// </summary>
    [Fact]
    public async Task Every_visit_of_the_menu_keeps_the_one_listener_on_the_settings()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "listeners@example.com");
        run.RunUntil(() => run.Host.Engine.FindObjectOfType<MainSceneManager>()!.SettingsRoutine!.IsFinished, "the settings routine");
        var listening = 0;
        // The count is read inside a frame, as game code would read it, and carried out through
        // the captured variable.
        run.InFrame(() => listening = SettingController.ListenerCount);
        Assert.Equal(1, listening);
        for (var i = 0; i < 5; i++)
        {
            run.Host.Scenes.Load(MainScene.Name);
            // Each visit runs its settings routine to the end before the next load, so no round is
            // cut off before it has dealt with the settings.
            run.RunUntil(() => run.Host.Engine.FindObjectOfType<MainSceneManager>()!.SettingsRoutine!.IsFinished, "the settings routine");
        }
        run.InFrame(() => listening = SettingController.ListenerCount);
        Assert.Equal(1, listening);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Coming_back_to_the_menu_shows_the_loading_overlay_only_until_the_menu_is_drawn()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "back@example.com");
        // Leaving a game shows the overlay and loads the menu, as "Back to menu" does.
        run.InFrame(() =>
        {
            // The overlay is shown and the scene loaded within the same frame, so the menu starts
            // underneath an overlay that is already up.
            LoadSceneManager.instance.ShowLoadingPanel();
            run.Host.Scenes.Load(MainScene.Name);
        });
        // Both checks fix the starting state. Without the overlay up at this point, the wait below
        // would succeed at once and prove nothing.
        Assert.Equal(MainScene.Name, run.Host.Scenes.CurrentName);
        Assert.True(run.OverlayShown);
        // A frame or two, not the two seconds of game time it used to stay: the clock stands still here.
        run.Host.Clock.TimeScale = 0;
        // With the time scale at 0 no game time passes, so an overlay that waited on a game-time
        // timer would still be up after three frames and the wait would fail.
        var frames = run.RunUntil(() => !run.OverlayShown, "the overlay to go", maxFrames: 3);
        Assert.InRange(frames, 0, 3);
        // Game time has to run again before AdvanceGameSeconds can carry the menu past the
        // two-second mark.
        run.Host.Clock.TimeScale = 1;
        Assert.True(run.Host.CanClick("SettingsButton"));
        // Nothing brings it back when the two seconds are over.
        run.Host.AdvanceGameSeconds(2.5);
        Assert.False(run.OverlayShown);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_missing_offerwall_switch_leaves_both_buttons_hidden()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "noswitch@example.com");
        // The whole settings document is read, loses the one key and is written back with "set".
        // The field is then absent, which is a different case from false, and the other settings
        // keep their values.
        var settings = (await fixture.ReadAsync(fixture.SettingsPath))!;
        settings.Remove("tapjoyActive");
        await fixture.WriteAsync("set", fixture.SettingsPath, settings);
        run.Host.Scenes.Load(MainScene.Name);
        run.Host.Step();
        run.RunUntil(() => run.Host.Engine.FindObjectOfType<MainSceneManager>()!.SettingsRoutine!.IsFinished, "the settings routine");
        Assert.False(run.Host.IsActive("TapjoyButton"));
        Assert.False(run.Host.IsActive("SurveyButton"));
        await run.DisposeAsync();
    }

    /// <summary>
    /// Each of the three side scenes is opened twice, left once by its back button and once by Esc,
    /// and every return has to end on a settled menu.
    /// </summary>
    [Fact]
    public async Task The_menu_buttons_click_and_open_their_scenes_and_esc_goes_back()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "buttons@example.com");
        foreach (var (button, title) in new[] { ("CashOutButton", "Cash out"), ("MoreGamesButton", "More games"), ("SettingsButton", "Settings") })
        {
            // The list of played clips keeps growing through the loop, so the click sound is
            // checked as one more than before, which also catches a sound played twice.
            var clicks = run.Host.Audio.Played.Count(p => p.Clip == "button click");
            run.Host.Click(button);
            Assert.Equal(clicks + 1, run.Host.Audio.Played.Count(p => p.Clip == "button click"));
            run.Host.Step();
            Assert.True(run.Host.IsShowing(title));
            // The cash-out screen opens behind its one-second loading overlay.
            run.RunUntil(() => run.Host.CanClick("BackButton"), "the back button of " + title);
            run.Host.Click("BackButton");
            PlayRun.WaitForMenu(run);

            // Esc goes back from the side scene as its button does; on the menu it does nothing.
            run.Host.Click(button);
            run.Host.Step();
            Assert.True(run.Host.IsShowing(title));
            run.Host.Press(Key.Escape);
            run.Host.Step();
            PlayRun.WaitForMenu(run);
            run.Host.Press(Key.Escape);
            // Five frames give a wrongly handled Esc time to change the scene or ask to quit
            // before both are ruled out.
            run.Host.Step(5);
            Assert.Equal(MainScene.Name, run.Scene);
            Assert.False(run.Host.Engine.QuitRequested);
        }
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Sign_out_asks_first_and_only_confirming_signs_out_of_the_kit_and_the_game_service_and_quits()
    {
        var run = await PlayRun.SignedInOnMenu(fixture, "leaver@example.com");
        var accounts = ((LocalSignInKit)run.Services.SignInKit).Accounts;
        // Establishes that the kit holds the account, so that the null checked after confirming
        // shows a real change.
        Assert.Equal("leaver@example.com", accounts.SignedIn);

        // Cancel, and Esc, keep the player signed in on the menu.
        foreach (var dismiss in new Action[] { () => run.Host.Click("SignOutCancelButton"), () => run.Host.Press(Key.Escape) })
        {
            // Both ways of dismissing go through the same checks, and the second round also shows
            // that the question can be opened again after being cancelled.
            run.Host.Click("SingOutBtn");
            run.Host.Step();
            Assert.True(run.Host.IsActive("SignOutPopUp"));
            Assert.True(run.Host.IsShowing("Sign out and close PairMint?"));
            // While the question is open the menu behind it must not take clicks.
            Assert.False(run.Host.CanClick("SettingsButton"));
            Assert.False(run.Host.Engine.QuitRequested);
            dismiss();
            run.Host.Step();
            Assert.False(run.Host.IsActive("SignOutPopUp"));
            Assert.Equal(MainScene.Name, run.Scene);
            Assert.False(run.Host.Engine.QuitRequested);
            Assert.Equal("leaver@example.com", accounts.SignedIn);
        }

        run.Host.Click("SingOutBtn");
        run.Host.Step();
        run.Host.Click("SignOutConfirmButton");
        // Confirming does not have to end the game in the same frame, so the test runs on until
        // the quit is requested and only then looks at the two sessions.
        run.RunUntil(() => run.Host.Engine.QuitRequested, "the game to end");
        Assert.Null(accounts.SignedIn);
        // The game service's session goes too: on a shared computer the next start asks who plays.
        Assert.Null(PlatformServices.Auth.CurrentUser);
        await run.DisposeAsync();

        // A second launch on the same fixture shows that the sign-out outlasts the run: a session
        // that was still stored would lead past the login scene.
        var next = await fixture.Launch();
        next.WaitForLoginReady();
        Assert.Equal(LoginScene.Name, next.Scene);
        Assert.Null(PlatformServices.Auth.CurrentUser);
        next.AcceptConsents();
        Assert.True(next.Host.CanClick("SignInButton"));
        await next.DisposeAsync();
    }
}

public class AdManagerWakeTests
{
    /// <summary>
    /// The scene holds an AdManager and nothing else, so waking it finds neither a user manager nor
    /// a user record. The failure must end in log lines, not in an exception that stops the host.
    /// </summary>
    [Fact]
    public void Waking_without_a_signed_in_record_logs_the_failure_and_leaves_the_kit_unset()
    {
        using var host = new HeadlessHost();
        // The expected error lines are announced before the scene starts, because waking logs them
        // during Start.
        host.ExpectErrorLines("AdManagager Awake Error");
        host.ExpectErrorLines("No UserManager is awake");
        host.ExpectErrorLines("No user record is loaded");
        host.Register("Ads", scene => scene.Add(new SceneObject("AdManager") { Controllers = { new AdManager() } }));
        host.Start("Ads");
        var lines = host.Log.Lines.Select(l => l.Message).ToList();
        Assert.Contains("AdManagager Awake Error", lines);
        // The error has to come after the ad ID line: waking gets as far as logging the ID and
        // fails on the step that needs the user.
        Assert.True(lines.IndexOf("AdManagager Awake Error") > lines.FindIndex(l => l.StartsWith("---->AdID:", StringComparison.Ordinal)));
        Assert.Null(host.Engine.FindObjectOfType<AdManager>()!.Client);
    }
}
