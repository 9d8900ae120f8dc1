using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Earn;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Play;

/// <summary>
/// The menu with the survey indicator, its pop-ups with their focused buttons, the offer wall's
/// scrolled list and a house video, in a real window; each step saved as a screenshot (into
/// PAIRMINT_SCREENSHOTS when set) and checked for a drawn screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuLookWindowWalkTests
{
    [WindowFact]
    public void The_menu_its_pop_ups_the_offer_wall_and_a_video_are_drawn_in_a_real_window()
    {
        using var w = WindowedGame.SignedIn("menu-look", "menu.look@example.com");
        var engine = w.Engine;
        // As on a launch's first visit, the menu drawn before the settings are here (the switched buttons
        // stand disabled in their places; MainMenuTests checks the places), and then with them.
        w.Until(() => w.Active("TapjoyButton"), "the offers button");
        SettingController.Reset(engine);
        engine.Scenes.Load(MainScene.Name);
        w.Shot("look-0-menu-before-the-settings");
        w.Until(() => w.Active(SurveyScreen.IndicatorName) && w.Active("TapjoyButton"), "the indicator and the offers button");
        Assert.False(w.Active("OffersSlotPending") || w.Active("SurveysSlotPending"));
        w.Frames(10);
        w.Shot("look-1-menu-indicator");

        w.Click("SingOutBtn");
        w.Frames(10);
        // A question whose answer ends the game has no default: Enter must not sign the player out.
        Assert.Null(engine.Ui.FocusedButton);
        w.Shot("look-2-sign-out-question");
        w.Click("SignOutCancelButton");
        w.Frames(5);

        var notice = engine.Find("SurveyPopUp")!;
        notice.Show();
        w.Frames(10);
        Assert.NotNull(engine.Ui.FocusedButton);
        w.Shot("look-3-great-focused");
        notice.Hide();
        w.Frames(5);

        w.Click("TapjoyButton");
        w.Until(() => w.Active(OfferwallView.ObjectName) && engine.Find("OfferList")!.Children.Count > 2, "the offer wall");
        w.Frames(20);
        w.Shot("look-4-offers");
        engine.Ui.Back();
        w.Frames(10);

        // A load can come back unfilled; the kit then tries again after a while. Show once one is in.
        var ads = AdManager.instance;
        w.Until(() => ads.Client?.IsRewardedAdReady(ads.maxAdUnitId) == true, "a loaded video");
        ads.ShowRewardedVideo();
        w.Until(() => w.Active(HouseAdView.ObjectName), "the video");
        for (var i = 1; i <= 3; i++)
        {
            w.Frames(90);
            w.Shot($"look-5-video-{i}");
        }
    }
}
