/*
 * Walks a player through the login scene's two consent popups and its privacy links, and checks
 * the stored preferences, the push subscription and the addresses opened in the browser. A test
 * launches a game from its fixture, waits for the login scene and then clicks objects by name,
 * stepping frames so the game can react. Preferences outlive a game within one test, so a second
 * launch from the same fixture continues with the answers given in the first. Page failures are
 * produced by pointing the configured privacy address at a switched-off proxy or a small server,
 * or by making the browser step fail.
 */
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Tests.Support;
using PairMint.Testing;
using PairMint.Engine.Logging;
using PairMint.Engine.UI;
using PairMint.Platform;
using PairMint.Platform.Push;

namespace PairMint.App.Tests.Account;

public sealed class LoginConsentTests : FixturePerTest
{
    /// <summary>
    /// Reads the engine's own preference store, so the asserts see what was saved and not just
    /// which popup is on screen.
    /// </summary>
    private static int Pref(GameRun run, string key) => run.Host.Engine.Preferences.GetInt(key);

    [Fact]
    public async Task Enter_on_the_title_screen_signs_in_once_the_consents_are_given_and_not_before()
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        Assert.True(run.Host.IsActive("PrivacyPopUp"));
        // The consent in front has the keyboard: the sign-in behind it is not reached.
        run.Host.Engine.Ui.FocusButton(null);
        // With no button focused, Enter can act only through a key handler of the scene. The three
        // frames after it give a wrongly started sign-in time to bring up the chooser, without
        // which the negative check would prove little.
        run.Host.Press(Engine.Rendering.Key.Enter);
        run.Host.Step(3);
        Assert.False(run.Host.IsActive("AccountChooser"));

        run.AcceptConsents();
        run.Host.Step(3);
        // Nothing is focused here either, so it is the title screen that answers the Enter below
        // and not a button that happens to hold the focus.
        Assert.Null(run.Host.Engine.Ui.FocusedButton);
        run.Host.Press(Engine.Rendering.Key.Enter);
        run.RunUntil(() => run.Host.IsActive("AccountChooser"), "the account chooser");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Consents_are_asked_until_given_and_refusing_the_permissions_quits()
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        Assert.True(run.Host.IsActive("PrivacyPopUp"));
        Assert.True(run.Host.IsActive("OtherPermPopUp"));
        Assert.False(run.Host.CanClick("SignInButton"));

        run.Host.Click("PrivacyAcceptButton");
        run.Host.Step();
        Assert.False(run.Host.IsActive("PrivacyPopUp"));
        run.Host.Click("OtherPermDeclineButton");
        Assert.True(run.Host.Engine.QuitRequested);
        // An accepted consent is stored as 2, while the declined permission still reads 0. The 1
        // shows that accepting the privacy policy also turned the notification switch on.
        Assert.Equal((2, 0, 1), (Pref(run, "PrivacyApprove"), Pref(run, "otherPermApprove"), Pref(run, "notification")));
        await run.DisposeAsync();

        // The same fixture is launched again after the quit: the privacy answer of 2 keeps its
        // popup away, while the permission at 0 is asked once more.
        var second = await fixture.Launch();
        second.WaitForLoginReady();
        Assert.False(second.Host.IsActive("PrivacyPopUp"));
        Assert.True(second.Host.IsActive("OtherPermPopUp"));
        second.Host.Click("OtherPermAcceptButton");
        second.Host.Step();
        Assert.Equal(2, Pref(second, "otherPermApprove"));
        Assert.True(second.Host.CanClick("SignInButton"));
        // The subscription is started by the click on the privacy button. A start that finds the
        // consent already stored makes none, here and in the third launch.
        Assert.Null(second.Host.Engine.FindObjectOfType<LoginSceneController>()!.Subscription);
        await second.DisposeAsync();

        var third = await fixture.Launch();
        third.WaitForLoginReady();
        Assert.False(third.Host.IsActive("PrivacyPopUp"));
        Assert.False(third.Host.IsActive("OtherPermPopUp"));
        Assert.Null(third.Host.Engine.FindObjectOfType<LoginSceneController>()!.Subscription);
    }

    [Fact]
    public async Task Accepting_the_privacy_policy_subscribes_to_the_topic_all()
    {
        var run = await fixture.Launch();
        var messages = new List<PushMessage>();
        PlatformServices.Push.MessageReceived += messages.Add;
        run.WaitForLoginReady();
        // Fetched while the login scene is still loaded, because its Subscription is awaited
        // further down, when the main scene has taken over.
        var login = run.Host.Engine.FindObjectOfType<LoginSceneController>()!;
        run.Host.Click("PrivacyAcceptButton");
        // The cloud keeps topics per signed-in player: the subscription asked for at the consent is placed at sign-in.
        run.AcceptConsents();
        run.SignInLocally("push-fan@example.com");
        run.WaitForMainScene();
        var subscribed = run.Host.Await(login.Subscription!, 3000, "the subscription");
        Assert.True(subscribed);

        Assert.True(await fixture.PushAsync("all", "Bonus", "Double points today") >= 1);
        run.RunUntil(() => messages.Count == 1, "the push message");
        Assert.Equal(("all", "Bonus"), (messages[0].Topic, messages[0].Title));
    }

    [Fact]
    public async Task Accepting_offline_still_stores_the_consent_and_the_switch()
    {
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl);
        var run = await fixture.Launch(cloudUrl: proxy.BaseUrl);
        run.WaitForLoginReady();
        // The proxy is on during the launch so that the service check can pass, and goes off just
        // before the click. That way the accepting itself is the part that runs offline.
        proxy.Enabled = false;
        run.Host.Click("PrivacyAcceptButton");
        run.Host.Step();
        // Both values are in the local preferences one frame after the click, so storing them does
        // not depend on an answer from the cloud.
        Assert.Equal((2, 1), (Pref(run, "PrivacyApprove"), Pref(run, "notification")));
        Assert.False(run.Host.IsActive("PrivacyPopUp"));
    }

    [Fact]
    public async Task The_privacy_pages_of_the_default_address_open()
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        // The slash at the end of the base address is trimmed before joining, since a base ending
        // in "/" would otherwise give "//privacy" and the comparison would fail.
        var privacy = fixture.Cloud.BaseUrl.ToString().TrimEnd('/') + "/privacy";
        Assert.Equal(privacy, BuildSettings.Current.PrivacyPolicyUrl);

        run.Host.Click("PrivacyPolicyButton");
        // A page is fetched before it is opened, which takes some frames. Waiting for the first
        // entry before the next click also fixes the order in which the two addresses are listed.
        run.RunUntil(() => run.Host.Urls.Opened.Count == 1, "the privacy page to open");
        run.Host.Click("PrivacyAcceptButton");
        run.Host.Click("OtherPermMoreInfoButton");
        run.RunUntil(() => run.Host.Urls.Opened.Count == 2, "the pages to open");
        // The privacy popup opens the address as configured, while the permission popup's link
        // adds a slash, so the two entries differ in their last character.
        Assert.Equal([privacy, privacy + "/"], run.Host.Urls.Opened.Select(u => u.ToString()));
        Assert.False(run.Host.IsShowing(LoginSceneController.PageNotOpened));
    }

    /// <summary>Where the privacy page is linked from: the screen, its link button and the label of its note.</summary>
    public static TheoryData<string, string, string> PageLinks => new()
    {
        { "PrivacyPopUp", "PrivacyPolicyButton", "PrivacyPopUpPageNote" },
        { "OtherPermPopUp", "OtherPermMoreInfoButton", "OtherPermPopUpPageNote" },
        { "Title", "PrivacyLink", "PrivacyLinkNote" },
    };

    /// <summary>A first start up to <paramref name="where"/>, with the consents before it accepted.</summary>
    private async Task<GameRun> OpenUpTo(string where)
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        // The popups have to be answered in order. "PrivacyPopUp" clicks nothing, "OtherPermPopUp"
        // accepts the privacy policy, and "Title" passes both conditions and accepts both.
        if (where != "PrivacyPopUp")
            run.Host.Click("PrivacyAcceptButton");
        if (where == "Title")
            run.Host.Click("OtherPermAcceptButton");
        run.Host.Step();
        return run;
    }

    [Theory]
    [MemberData(nameof(PageLinks))]
    public async Task A_page_that_cannot_be_fetched_is_not_opened_and_the_player_is_told_until_the_next_try(string where, string link, string note)
    {
        await using var pages = new ToggleProxy(fixture.Cloud.BaseUrl) { Enabled = false };
        var run = await OpenUpTo(where);
        // Just the privacy address goes through the switched-off proxy; the game keeps its working
        // cloud connection, so the page is the one thing that fails. The address is read when the
        // link is clicked, which is why changing it after the launch has an effect.
        BuildSettings.Current.PrivacyPolicyUrl = pages.BaseUrl + "privacy";

        run.Host.Click(link);
        run.RunUntil(() => run.Host.IsShowing(LoginSceneController.PageNotOpened), "the note");
        // IsShowing looks for the text on the screen, so the label is read too, to prove that the
        // note appears beside the link that was clicked.
        Assert.Equal(LoginSceneController.PageNotOpened, run.Host.Get<Label>(note).Text);
        Assert.Empty(run.Host.Urls.Opened);
        Assert.Contains(run.Host.Log.Lines, l => l.Logger == nameof(LoginSceneController) && l.Level == LogLevel.Warning);
        // For the popups the stage name is also the object's name, so this checks that a failed
        // page leaves the consent open. "Title" is treated purely as a stage and has no popup to
        // check.
        if (where != "Title")
            Assert.True(run.Host.IsActive(where));

        pages.Enabled = true;
        run.Host.Click(link);
        // Checked straight after the click, without waiting for the page: the old note has to go
        // when the new try starts, not when it succeeds.
        Assert.False(run.Host.IsShowing(LoginSceneController.PageNotOpened));
        run.RunUntil(() => run.Host.Urls.Opened.Count == 1, "the page to open");
        // A prefix is compared because the permission popup's link opens the address with a slash
        // added.
        Assert.StartsWith(pages.BaseUrl + "privacy", run.Host.Urls.Opened[0].ToString(), StringComparison.Ordinal);
        Assert.Equal("", run.Host.Get<Label>(note).Text);
        await run.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(PageLinks))]
    public async Task A_page_the_system_cannot_open_is_told_until_the_next_try(string where, string link, string note)
    {
        var run = await OpenUpTo(where);
        // The page itself can be fetched here; the failure comes at the later step, when the
        // system is asked to open it. That step has a message of its own, BrowserNotOpened, in
        // place of PageNotOpened.
        run.Host.Urls.Failure = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        run.ExpectedErrors.Add("Could not open");

        run.Host.Click(link);
        run.RunUntil(() => run.Host.IsShowing(LoginSceneController.BrowserNotOpened), "the note");
        Assert.Equal(LoginSceneController.BrowserNotOpened, run.Host.Get<Label>(note).Text);
        Assert.True(run.Host.Log.Contains("Could not open"));
        if (where != "Title")
            Assert.True(run.Host.IsActive(where));

        run.Host.Urls.Failure = null;
        run.Host.Click(link);
        run.RunUntil(() => run.Host.Urls.Opened.Count == 1, "the page to open");
        Assert.Equal("", run.Host.Get<Label>(note).Text);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_page_answering_an_error_status_is_not_opened()
    {
        using var pages = new TinyHttpServer();
        // The server is reachable and answers each request with 404. The request as such succeeds,
        // so the page is held back only if the status is looked at.
        pages.Respond = _ => new TinyHttpServer.Answer(404, [], "");
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        BuildSettings.Current.PrivacyPolicyUrl = pages.Url + "missing";
        run.Host.Click("PrivacyPolicyButton");
        run.RunUntil(() => run.Host.IsShowing(LoginSceneController.PageNotOpened), "the note");
        Assert.Empty(run.Host.Urls.Opened);
        // The player sees the same note as for an unreachable page, so the status in the log is
        // what tells the two causes apart.
        Assert.Contains(run.Host.Log.Lines, l => l.Logger == nameof(LoginSceneController) && l.Message.Contains("404", StringComparison.Ordinal));
        Assert.True(run.Host.IsActive("PrivacyPopUp"));
    }
}
