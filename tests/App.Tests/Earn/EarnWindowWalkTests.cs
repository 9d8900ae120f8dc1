/*
 * Walks one player through three game windows against a single cloud process, in an order that
 * matters: the offer is started in the first window, completed by signing in to Orvane in the
 * second, and paid out in the third. The first and third windows share a data folder, so the
 * player comes back signed in, while Orvane has its own and signs up with the same e-mail. Waits
 * poll for a state before each click that depends on it, and short runs of frames let the screen
 * settle before a screenshot.
 */
using PairMint.App.Account;
using PairMint.App.Earn;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Earn;

/// <summary>
/// Partner earnings in a real window, on one `pairmint-cloud serve`: a new player opens the wall and takes
/// the Orvane offer, signs in to Orvane with the same account, comes back to the earnings pop-up and the new
/// balance, then answers a survey to the end. Each step is saved as a screenshot (into PAIRMINT_SCREENSHOTS when set).
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EarnWindowWalkTests
{
    private const string Email = "walk.player@example.com";

    [Fact]
    public async Task A_new_player_earns_from_a_sibling_app_offer_and_a_survey_in_a_real_window()
    {
        // Without a display the test returns early and is reported as passed, not as skipped.
        if (!WindowedGame.DisplayAvailable)
            return;
        var root = Directory.CreateTempSubdirectory("pairmint-earn-walk-").FullName;
        try
        {
            // Declared inside the try, so the cloud process is disposed before the finally block
            // deletes the folder that holds its data.
            using var cloud = await CloudServeProcess.StartAsync(Path.Combine(root, "cloud"), "--Surveys:MinSecondsPerQuestion=0");
            var home = Path.Combine(root, "game");
            using (var w = new WindowedGame("earn", cloud.BaseUrl, dataFolder: home))
            {
                // A failed sign-up is rethrown with the cloud's output and the list of files in
                // the game's folder, and the first exception stays as the inner one.
                try { SignUp(w); } catch (Exception e) { throw new Exception(cloud.Output + string.Join("\n", Directory.GetFiles(home, "*", SearchOption.AllDirectories)), e); }
                w.Until(() => OfferwallController.Exists && OfferwallController.instance.offerWall is { IsContentReady: true }, "the offerwall's content");
                w.Until(() => w.Engine.Find("TapjoyButton")!.ActiveInHierarchy, "the offerwall button");
                w.Frames(10);
                w.Shot("earn-1-menu");
                w.Click("TapjoyButton");
                w.Frames(20);
                Assert.True(w.Engine.Find(OfferwallView.ObjectName)!.ActiveInHierarchy);
                w.Shot("earn-2-offerwall");
                w.Click("OfferButton orvane-menu");
                // The sign-in in Orvane has to find an offer that is already started, so the wall
                // is closed only after the status says so.
                w.Until(() => Text(w, "OfferStatus orvane-menu").StartsWith("Started", StringComparison.Ordinal), "the started offer");
                w.Frames(10);
                w.Shot("earn-3-offer-started");
                w.Click("OfferwallClose");
                w.Frames(10);
            }

            // The same account in Orvane, up to its menu.
            using (var orvane = new WindowedGame("orvane", cloud.BaseUrl, appId: "com.pairmint.orvane", dataFolder: Path.Combine(root, "orvane")))
            {
                SignUp(orvane);
                orvane.Frames(10);
                orvane.Shot("earn-4-orvane-menu");
            }

            using (var back = new WindowedGame("earn", cloud.BaseUrl, dataFolder: home))
            {
                // No sign-up this time: the folder kept from the first window must be enough to
                // reach the menu.
                back.Until(() => back.Engine.Scenes.CurrentName == "MainScene", "the menu of a returning player");
                back.Until(() => SurveyPopUpManager.Exists && SurveyPopUpManager.instance.SurveyPopUp!.ActiveInHierarchy, "the earnings pop-up");
                // The pop-up can already be active while the loading overlay is still shown, so
                // the overlay must go before the screenshot and the click.
                back.Until(() => !LoadSceneManager.instance.IsShown, "the menu without its overlay");
                back.Frames(20);
                Assert.Equal("Tapjoy Offerwall Earning Points: 300", SurveyPopUpManager.instance.PopUpText!.Text);
                back.Shot("earn-5-offer-earned");
                back.Click("SurveyPopUpCloseButton");
                back.Until(() => Text(back, "userPointText") == "300", "the new balance");
                back.Frames(10);
                back.Shot("earn-6-new-balance");

                back.Until(() => back.Engine.Find("SurveyButton")!.ActiveInHierarchy, "the survey button");
                back.Click("SurveyButton");
                back.Until(() => back.Engine.Find(SurveyPanelView.ObjectName) is { ActiveInHierarchy: true }, "the survey panel");
                back.Frames(10);
                back.Shot("survey-1-question");
                // The view is held from here on because its answer count is read after the panel
                // has been closed.
                var panel = back.Engine.Find(SurveyPanelView.ObjectName)!.Get<SurveyPanelView>()!;
                // The three answers are 1, 0 and 2. They must not all be equal, because the
                // service rejects a survey answered with the same choice throughout.
                back.Click("SurveyChoice 1");
                back.Frames(10);
                back.Shot("survey-2-next-question");
                back.Click("SurveyChoice 0");
                back.Frames(5);
                back.Click("SurveyChoice 2");
                back.Until(() => SurveyPopUpManager.instance.SurveyPopUp!.ActiveInHierarchy, "the survey's earnings pop-up");
                back.Frames(10);
                Assert.Equal("Pollfish Survey Earning Points: 40", SurveyPopUpManager.instance.PopUpText!.Text);
                back.Shot("survey-3-earned");
                back.Click("SurveyPopUpCloseButton");
                back.Until(() => back.Engine.Find("SurveyDoneButton") is { ActiveInHierarchy: true }, "the panel's thanks");
                back.Frames(5);
                back.Shot("survey-4-thanks");
                back.Click("SurveyDoneButton");
                Assert.Equal(3, panel.Answered);
                // The offer's 300 and the survey's 40 add up to 340, so the second reward must be
                // added to the first and not replace it.
                back.Until(() => Text(back, "userPointText") == "340", "the balance with the survey's reward");
                back.Frames(10);
                back.Shot("survey-5-new-balance");
            }
        }
        finally
        {
            // A file that is still in use must not turn the test's own result into a clean-up
            // error, so an IOException is dropped and the folder stays behind. Other exceptions
            // still surface.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// A missing object, label or text gives an empty string, so a wait can poll the name before
    /// the object exists.
    /// </summary>
    private static string Text(WindowedGame w, string name) => w.Engine.Find(name)?.Get<Label>()?.Text ?? "";

    /// <summary>
    /// Goes through the first launch in the order the dialogs appear: privacy, the other
    /// permissions, then the account chooser. It needs a data folder without an account, and it
    /// returns with the menu clear of its overlay. Both apps use it with the same e-mail, which
    /// makes them share one cloud account.
    /// </summary>
    private static void SignUp(WindowedGame w)
    {
        var engine = w.Engine;
        w.Until(() => !LoadSceneManager.instance.IsShown, "the service check");
        w.Click("PrivacyAcceptButton");
        w.Frames(3);
        w.Click("OtherPermAcceptButton");
        w.Frames(3);
        w.Click("SignInButton");
        w.Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
        w.Click("UseAnotherAccountButton");
        w.Frames(2);
        engine.Find("EmailInput")!.Get<TextInput>()!.Insert(Email);
        w.Click("EmailContinueButton");
        // Saves what the window showed when the menu did not come, then rethrows the same
        // exception with its stack trace.
        try { w.Until(() => engine.Scenes.CurrentName == "MainScene", "\"MainScene\""); } catch { w.Shot("debug-signup"); throw; }
        w.Until(() => !LoadSceneManager.instance.IsShown, "the menu without its overlay");
    }
}
