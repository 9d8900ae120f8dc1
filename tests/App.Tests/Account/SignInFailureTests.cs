/*
 * Exercises the ways a sign-in can be refused, abandoned or cut off, and checks that the player
 * can go on from each of them. The kit's answers are scripted by wrapping the platform's sign-in
 * kit in a SwitchableSignInKit, and network failures come from a ToggleProxy in front of the cloud
 * or the time server. Trouble inside the kit or the chooser leaves the login scene usable, while a
 * failed service check, token exchange or record initialisation keeps the overlay up with a retry
 * button. Most tests end by signing in for real, which shows that no state of the failed attempt
 * is left in the way.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Testing;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;
using PairMint.Platform;

namespace PairMint.App.Tests.Account;

public sealed class SignInFailureTests : FixturePerTest
{
    private static SwitchableSignInKit SwitchKit()
    {
        // The wrapper keeps the kit installed at this moment and passes Answer.Real on to it. The
        // tests therefore call this after Launch and before the first click on the sign-in button.
        var kit = new SwitchableSignInKit(PlatformServices.SignInKit);
        PlatformServices.SignInKit = kit;
        return kit;
    }

    [Theory]
    [InlineData(SwitchableSignInKit.Answer.Cancel)]
    [InlineData(SwitchableSignInKit.Answer.Fail)]
    public async Task A_cancelled_or_failed_kit_leaves_the_login_scene_usable(SwitchableSignInKit.Answer answer)
    {
        var run = await fixture.Launch();
        var kit = SwitchKit();
        run.WaitForLoginReady();
        run.AcceptConsents();
        kit.Next = answer;
        run.Host.Click("SignInButton");
        run.Host.Step(5);
        Assert.Equal(LoginScene.Name, run.Scene);
        Assert.False(run.OverlayShown);
        Assert.True(run.Host.CanClick("SignInButton"));

        kit.Next = SwitchableSignInKit.Answer.Real;
        run.SignInLocally("second.try@example.com");
        run.WaitForMainScene();
        // The scripted attempt is counted as well: one cancelled or failed sign-in and one real
        // one make two.
        Assert.Equal(2, kit.SignIns);
    }

    [Fact]
    public async Task OnSignIn_is_the_sign_in_button_and_OnSignOut_leaves_the_game_session()
    {
        var run = await fixture.Launch();
        var kit = SwitchKit();
        run.WaitForLoginReady();
        run.AcceptConsents();
        var signIn = run.Host.Get<GoogleSignin>("GoogleSignin");
        kit.Next = SwitchableSignInKit.Answer.Cancel;
        // The handler is called directly instead of through the button; the count of one below
        // shows that it reaches the kit in the same way.
        run.InFrame(signIn.OnSignIn);
        run.Host.Step(3);
        Assert.Equal(1, kit.SignIns);
        Assert.False(kit.Configuration.UseGameSignIn);
        Assert.True(kit.Configuration.RequestIdToken);
        Assert.Equal(LoginScene.Name, run.Scene);
        Assert.False(signIn.IsSigningIn);

        kit.Next = SwitchableSignInKit.Answer.Real;
        run.SignInLocally("kit.only@example.com");
        run.WaitForMainScene();
        var account = PlatformServices.Auth.CurrentUser;
        run.InFrame(signIn.OnSignOut);
        Assert.Equal(1, kit.SignOuts);
        // OnSignOut ends the kit's session alone. The authenticated account is still the same
        // object and the held record stays, so the player is not thrown out of the running game.
        Assert.Same(account, PlatformServices.Auth.CurrentUser);
        Assert.Equal("kit.only@example.com", run.HeldUser.UserEmail);
    }

    /// <summary>
    /// Escape is tried twice because a focused text field might take the key for itself, in which
    /// case the chooser would stay open.
    /// </summary>
    public enum Close { CancelButton, Escape, EscapeWhileTyping }

    [Theory]
    [InlineData(Close.CancelButton)]
    [InlineData(Close.Escape)]
    [InlineData(Close.EscapeWhileTyping)]
    public async Task Closing_the_account_chooser_cancels_and_the_button_works_again(Close how)
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        // Escape is no answer to a consent: both popups have to survive the key that closes the
        // chooser further down.
        run.Host.Press(Key.Escape);
        Assert.True(run.Host.IsActive("PrivacyPopUp"));
        Assert.True(run.Host.IsActive("OtherPermPopUp"));
        run.AcceptConsents();
        run.Host.Click("SignInButton");
        run.RunUntil(() => run.Host.IsActive("AccountChooser"), "the chooser");
        switch (how)
        {
            case Close.CancelButton:
                run.Host.Click("ChooserCancelButton");
                break;
            case Close.Escape:
                run.Host.Press(Key.Escape);
                break;
            case Close.EscapeWhileTyping:
                run.Host.TypeInto("EmailInput", "half.typed@");
                Assert.True(run.Host.Get<TextInput>("EmailInput").IsFocused);
                run.Host.Press(Key.Escape);
                break;
        }
        run.Host.Step(3);
        Assert.False(run.Host.IsActive("AccountChooser"));
        Assert.False(run.Host.Get<TextInput>("EmailInput").IsFocused);
        Assert.False(run.OverlayShown);
        // Closing the chooser must also end the pending sign-in. If it stayed pending, the button
        // could be dead although the scene looks ready, which the sign-in that follows rules out.
        Assert.False(run.Host.Engine.FindObjectOfType<GoogleSignin>()!.IsSigningIn);
        run.SignInLocally("after.cancel@example.com");
        run.WaitForMainScene();
    }

    /// <summary>
    /// The rows break one rule each: no @ at all, two of them, and a domain without a dot.
    /// </summary>
    [Theory]
    [InlineData("plainaddress")]
    [InlineData("two@@example.com")]
    [InlineData("name@example")]
    public async Task The_chooser_refuses_a_malformed_address_with_a_visible_message(string address)
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        run.AcceptConsents();
        run.SignInLocally(address);
        run.Host.Step(3);
        Assert.True(run.Host.IsActive("AccountChooser"));
        Assert.False(string.IsNullOrEmpty(run.Host.Get<PairMint.Engine.UI.Label>("EmailError").Text));
        // A label can hold a text while it is hidden, so being filled and being visible are
        // checked separately.
        Assert.True(run.Host.IsShowing(run.Host.Get<PairMint.Engine.UI.Label>("EmailError").Text));
        Assert.Equal(LoginScene.Name, run.Scene);
    }

    [Fact]
    public async Task The_e_mail_message_clears_on_the_next_edit_of_the_field()
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        run.AcceptConsents();
        run.SignInLocally("bob@@example");
        var error = run.Host.Get<Label>("EmailError");
        var input = run.Host.Get<TextInput>("EmailInput");
        var edits = new (string Step, Action Edit, string Text)[]
        {
            ("typing", () => run.Host.Type("x"), "bob@@examplex"),
            ("Backspace", () => run.Host.Press(Key.Backspace), "bob@@exampl"),
            ("Ctrl+Backspace", () => run.Host.Press(Key.Backspace, control: true), "bob@@"),
            ("Ctrl+A and typing", () => { run.Host.Press(Key.A, control: true); run.Host.Type("b"); }, "b"),
        };
        foreach (var (step, edit, text) in edits)
        {
            // Undoes the edit of the previous round, so that the click on the next line is refused
            // again and brings the message back.
            input.Text = "bob@@example";
            run.Host.Click("EmailContinueButton");
            run.Host.Step();
            Assert.True(error.Text.Length > 0 && run.Host.IsShowing(error.Text), step + ": the message of the attempt");
            Assert.True(input.IsFocused, step + ": the field has the keyboard again after a refused address");
            run.Host.Click("EmailInput");
            // The click may have put the caret anywhere in the text; End moves it to where the
            // expected results assume it to be.
            run.Host.Press(Key.End);
            Assert.True(error.Text.Length > 0, step + ": focusing and moving the caret are no edit");
            edit();
            run.Host.Step();
            Assert.Equal(text, input.Text);
            Assert.True(error.Text == "", step + ": the message stays after the edit");
        }
        // The last edit left "b" in the field, so all of it is selected for the new address to
        // replace.
        run.Host.Press(Key.A, control: true);
        run.Host.Type("fixed@example.com");
        run.Host.Click("EmailContinueButton");
        run.WaitForMainScene();
        Assert.Equal("fixed@example.com", run.HeldUser.UserEmail);
    }

    [Fact]
    public async Task Accounts_used_before_are_offered_in_the_chooser()
    {
        var first = await fixture.Launch();
        first.SignUp("listed@example.com");
        // The session has to be ended before the relaunch. With the player still signed in, the
        // next game would go on by itself, as the test with the damaged record relies on, and the
        // chooser would not be needed.
        UserManager.instance.LogOutUser();
        PlatformServices.SignInKit.SignOut();
        await first.DisposeAsync();

        var again = await fixture.Launch();
        again.WaitForLoginReady();
        Assert.Equal(LoginScene.Name, again.Scene);
        // No consents are accepted here, because the answers from the first game are still stored
        // and the button can be clicked at once.
        again.Host.Click("SignInButton");
        again.RunUntil(() => again.Host.IsActive("AccountChooser"), "the chooser");
        Assert.True(again.Host.IsShowing("listed@example.com"));
        // A known account is a button named "Account " followed by its address, and clicking it
        // signs in without any typing.
        again.Host.Click("Account listed@example.com");
        again.WaitForMainScene();
        Assert.Equal("listed@example.com", again.HeldUser.UserEmail);
    }

    [Fact]
    public async Task A_refused_token_exchange_keeps_the_overlay_with_a_way_back_to_sign_in()
    {
        var run = await fixture.Launch();
        run.ExpectedErrors.Add("SignInWithCredentialAsync IsFaulted");
        var kit = SwitchKit();
        run.WaitForLoginReady();
        run.AcceptConsents();
        // With this answer the kit itself succeeds and the failure comes one step later, when its
        // token is exchanged. By then the overlay is up, unlike after Cancel or Fail.
        kit.Next = SwitchableSignInKit.Answer.Token;
        run.Host.Click("SignInButton");
        run.RunUntil(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
        Assert.Contains("SignInWithCredentialAsync IsFaulted", run.LogLines);
        Assert.True(run.OverlayShown);
        Assert.False(run.Host.CanClick("SignInButton"));

        // Retrying does not repeat the exchange: one frame later the overlay is gone and the
        // player can sign in afresh.
        run.Host.Click("RetryButton");
        run.Host.Step();
        Assert.False(run.OverlayShown);
        kit.Next = SwitchableSignInKit.Answer.Real;
        run.SignInLocally("exchange@example.com");
        run.WaitForMainScene();
    }

    [Fact]
    public async Task A_failed_service_check_keeps_the_overlay_and_retrying_goes_on()
    {
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl) { Enabled = false };
        var run = await fixture.Launch(cloudUrl: proxy.BaseUrl);
        run.ExpectedErrors.Add("Login hatası");
        run.RunUntil(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
        Assert.Contains("Login hatası", run.LogLines);
        Assert.True(run.OverlayShown);

        proxy.Enabled = true;
        // Here the same button runs the service check again, in contrast to the refused exchange,
        // where it just leads back to the sign-in.
        run.Host.Click("RetryButton");
        run.WaitForLoginReady();
        Assert.False(run.OverlayShown);
        Assert.Equal(LoginScene.Name, run.Scene);
        run.AcceptConsents();
        run.SignInLocally("patient@example.com");
        run.WaitForMainScene();
        await run.DisposeAsync();
    }

    public enum Unreachable { WholeCloud, TimeServerOnly }

    [Theory]
    [InlineData(Unreachable.WholeCloud)]
    [InlineData(Unreachable.TimeServerOnly)]
    public async Task Without_a_trusted_time_the_overlay_stays_and_the_record_gets_the_real_time_after_a_retry(Unreachable down)
    {
        // Both proxies lead to the same cloud. For WholeCloud this one is off and the clock proxy
        // is not configured at all; for TimeServerOnly this one is on and just the time requests
        // run into the proxy that is off.
        await using var cloud = new ToggleProxy(fixture.Cloud.BaseUrl) { Enabled = down != Unreachable.WholeCloud };
        await using var clock = new ToggleProxy(fixture.Cloud.BaseUrl) { Enabled = false };
        if (down == Unreachable.TimeServerOnly)
            fixture.Settings.TimeServerUrl = clock.BaseUrl + "v1/time";
        var run = await fixture.Launch(cloudUrl: cloud.BaseUrl);
        run.ExpectedErrors.Add("Login hatası");
        run.RunUntil(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
        // MinValue means that no time has been received. A sign-in now would write a date in the
        // year 0001 into the record, so the button has to stay out of reach.
        Assert.Equal(DateTime.MinValue, TimeManager.instance.time);
        Assert.True(run.Host.IsShowing("The game service cannot be reached."));
        Assert.False(run.Host.CanClick("SignInButton"));

        cloud.Enabled = true;
        clock.Enabled = true;
        run.Host.Click("RetryButton");
        run.WaitForLoginReady();
        Assert.False(run.OverlayShown);
        Assert.Contains(run.LogLines, l => l.StartsWith("GOOGLE TIME : ", StringComparison.Ordinal));
        run.AcceptConsents();
        run.SignInLocally("late.clock@example.com");
        run.WaitForMainScene();
        var userId = run.HeldUser.UserId!;
        var trusted = TimeManager.instance.time;
        run.Settle();

        var stored = (await fixture.ReadUserAsync(userId))!;
        var now = TimeZoneInfo.ConvertTime(DateTime.UtcNow, TimeManager.Zone);
        // The trusted time is in TimeManager.Zone, so the machine's UTC time is converted before
        // the two are compared. Five minutes either way leave room for the run itself and for
        // small clock differences.
        Assert.InRange(trusted, now.AddMinutes(-5), now.AddMinutes(5));
        Assert.Equal(DateText.From(trusted), stored.RegisterDate);
        Assert.Equal(DateText.From(trusted), stored.UserAdlenght!.Single().LastUpdate);
        Assert.DoesNotContain("0001", stored.RegisterDate, StringComparison.Ordinal);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Trying_again_shows_connecting_for_a_moment_before_the_answer()
    {
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl) { Enabled = false };
        var run = await fixture.Launch(cloudUrl: proxy.BaseUrl);
        run.ExpectedErrors.Add("Login hatası");
        run.RunUntil(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
        Assert.False(run.Host.IsShowing("Connecting…"));

        // The first press fails and the second succeeds, since the connecting state has to be seen
        // whichever answer follows.
        foreach (var reachable in new[] { false, true })
        {
            proxy.Enabled = reachable;
            var pressed = run.Host.Clock.RealTime;
            run.Host.Click("RetryButton");
            Assert.True(run.Host.IsShowing("Connecting…"));
            Assert.True(run.Host.IsActive("LoadingSpinner"));
            Assert.False(run.Host.IsShowing("The game service cannot be reached."));
            // Returns once the attempt has its answer, good or bad; IsShowingProblem then tells
            // which of the two it was.
            run.WaitForLoginReady();
            // Even an immediate answer is held back until the minimum has passed on the game's
            // clock, so that the player can see the attempt. The tiny tolerance absorbs rounding
            // in the subtraction.
            Assert.True(run.Host.Clock.RealTime - pressed >= GoogleSignin.MinimumAttemptSeconds - 1e-6,
                $"the answer came {run.Host.Clock.RealTime - pressed:0.###} s after the press");
            Assert.Equal(!reachable, LoadSceneManager.instance.IsShowingProblem);
        }
        Assert.False(run.OverlayShown);
        run.Host.Step();
        Assert.False(run.Host.IsShowing("Connecting…"));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_failed_record_initialisation_keeps_the_overlay_and_retrying_goes_on()
    {
        var first = await fixture.Launch();
        first.SignUp("damaged@example.com");
        var userId = first.HeldUser.UserId!;
        await first.DisposeAsync();
        // A text where a number is expected makes reading the record fail. The first game is
        // disposed before this write, so it cannot save its own good value over the damage.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = "lots" });

        var again = await fixture.Launch();
        again.RunUntil(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
        Assert.Equal(LoginScene.Name, again.Scene);
        Assert.True(again.OverlayShown);

        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = 25L });
        // The player is still signed in from the first game, so retrying reads the repaired record
        // and goes straight on to the main scene.
        again.Host.Click("RetryButton");
        again.WaitForMainScene();
        Assert.Equal(25, again.HeldUser.TotalPoints);
    }
}
