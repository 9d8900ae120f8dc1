/*
 * Plays the login in a real window, once with a working cloud up to the main scene and once with a
 * proxy that is switched off and on to make the service check and the privacy page fail.
 * WindowedGame clicks, runs frames and takes the screenshots, while the overlay flags of
 * LoadSceneManager tell when a step has ended. Most screenshots follow a wait or a click by a few
 * frames, so that the picture shows the result and not the screen before it.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Testing;
using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Account;

/// <summary>
/// A new player's way in, in a real window on the game's own composition root: consents, the
/// account chooser, the overlay, "MainScene". Each step is saved as a screenshot (into
/// PAIRMINT_SCREENSHOTS when set) and checked for a drawn screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LoginWindowWalkthroughTests
{
    [WindowFact]
    public void A_new_player_signs_in_locally_in_a_real_window()
    {
        using var w = new WindowedGame("window");
        var engine = w.Engine;
        // A placeholder is registered only if the composition root has not registered a main
        // scene, so that the login has somewhere to lead and an existing scene is not replaced.
        if (!engine.Scenes.IsRegistered(GameRun.MainScene))
            engine.Scenes.Register(GameRun.MainScene, PlaceholderMainScene.Build);

        w.Until(() => !LoadSceneManager.instance.IsShown, "the service check");
        w.Frames(20);
        w.Shot("1-consents");
        w.Click("PrivacyAcceptButton");
        w.Frames(5);
        w.Shot("2-permissions");
        w.Click("OtherPermAcceptButton");
        w.Frames(5);
        w.Shot("3-title");
        w.Click("SignInButton");
        w.Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
        w.Frames(5);
        w.Shot("4-chooser");
        w.Click("UseAnotherAccountButton");
        engine.Find("EmailInput")!.Get<TextInput>()!.Insert("not-an-address");
        w.Click("EmailContinueButton");
        w.Frames(5);
        w.Shot("5-chooser-refuses");
        var input = engine.Find("EmailInput")!.Get<TextInput>()!;
        // Insert adds to what the field holds, so the refused text is emptied first; otherwise the
        // new address would be joined to "not-an-address" and refused again.
        input.Text = "";
        input.Insert("window.player@example.com");
        w.Click("EmailContinueButton");
        // The overlay must be seen before its end is awaited. Without this wait, the later check
        // for a hidden overlay could pass before loading had begun.
        w.Until(() => LoadSceneManager.instance.IsShown, "the overlay");
        w.Shot("6-overlay");
        w.Until(() => engine.Scenes.CurrentName == GameRun.MainScene, "\"MainScene\"");
        w.Until(() => !LoadSceneManager.instance.IsShown, "the menu without its overlay");
        w.Frames(10);
        w.Shot("7-main-scene");
    }

    [WindowFact]
    public async Task An_unreachable_cloud_is_retried_and_a_missing_page_is_told_in_a_real_window()
    {
        await using var fixture = await GameFixture.StartAsync();
        // Switched off before the game starts, so that the very first service check fails.
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl) { Enabled = false };
        using var w = new WindowedGame("window", proxy.BaseUrl);
        var engine = w.Engine;

        w.Until(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
        w.Frames(5);
        w.Shot("r1-unreachable");
        w.Click("RetryButton");
        w.Frames(12);
        // Twelve frames after the press the attempt still counts as connecting although the proxy
        // is off, because an answer is held back for a minimum time. It also shows that the first
        // offer has gone, so the next wait sees a new failure.
        Assert.True(LoadSceneManager.instance.IsConnecting);
        w.Shot("r2-connecting");
        w.Until(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer again");
        proxy.Enabled = true;
        w.Click("RetryButton");
        w.Until(() => !LoadSceneManager.instance.IsShown, "the service check");
        // Switched off again only after the service check has passed: the login stays usable and
        // the page fetch is what fails.
        proxy.Enabled = false;
        w.Click("PrivacyPolicyButton");
        w.Until(() => engine.Find("PrivacyPopUpPageNote")!.Get<Label>()!.Text.Length > 0, "the page note");
        w.Frames(5);
        w.Shot("r3-privacy-page-note");
        w.Click("PrivacyAcceptButton");
        w.Click("OtherPermAcceptButton");
        w.Click("PrivacyLink");
        w.Until(() => engine.Find("PrivacyLinkNote")!.Get<Label>()!.Text.Length > 0, "the title's page note");
        w.Frames(5);
        w.Shot("r4-title-page-note");
        proxy.Enabled = true;
        w.Click("SignInButton");
        w.Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
        w.Frames(5);
        w.Shot("r5-chooser");
        engine.Find("EmailInput")!.Get<TextInput>()!.Insert("bob@@example");
        w.Click("EmailContinueButton");
        w.Frames(5);
        w.Shot("r6-chooser-refuses");
    }
}
