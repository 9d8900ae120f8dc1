/*
 * Drives one windowed game from the menu through the side screens to sign-out, as one long test
 * whose steps build on each other. Clicks are posted into the next frame, Until steps frames until
 * a condition holds or fails after 3000, and Shot draws one more frame and fails if the PNG is
 * 10,000 bytes or smaller. The order matters: each screen is left by its back button before the
 * next opens from the menu, and sign-out comes last because it ends the game.
 */
using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.App.Side;
using PairMint.App.Tests.Support;
using PairMint.Engine.Device;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Side;

/// <summary>
/// A signed-in player walks every side screen in a real window on the game's own composition root:
/// settings and its switches, the deletion question, more games with the sibling panel, the
/// network notice, the gate's pop-ups, and sign-out. Each step is saved as a screenshot (into
/// PAIRMINT_SCREENSHOTS when set) and checked for a drawn screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SideWindowWalkthroughTests
{
    [WindowFact]
    public void A_player_walks_the_side_screens_and_signs_out_in_a_real_window()
    {
        using var w = WindowedGame.SignedIn("side-window", "side.window@example.com");
        var engine = w.Engine;

        w.Click("SettingsButton");
        w.Until(() => engine.Scenes.CurrentName == SettingsScene.Name, "the settings screen");
        w.Frames(10);
        // The volume starts at 0 for this new player, so the one click on SoundButton below must
        // bring it to 1.
        Assert.Equal(0f, engine.Audio.MasterVolume);
        w.Shot("settings");
        w.Click("SoundButton");
        w.Click("NotificationButton");
        w.Frames(10);
        Assert.Equal(1f, engine.Audio.MasterVolume);
        w.Shot("settings-switched");
        w.Click("DeletePopUpON");
        w.Frames(10);
        w.Shot("settings-delete");
        w.Click("DeletePopUpClose");
        w.Click("BackButton");
        // The scene name alone is not enough: the loading overlay must also be down before the
        // next menu click.
        w.Until(() => engine.Scenes.CurrentName == MainScene.Name && !LoadSceneManager.instance.IsShown, "the menu again");

        w.Click("MoreGamesButton");
        w.Until(() => engine.Scenes.CurrentName == MoreGameScene.Name, "the more-games screen");
        var list = engine.FindObjectOfType<MoreGameController>()!;
        var panel = engine.FindObjectOfType<OurGamesLinkManager>()!;
        // Both must be done before the count and the screenshot; All also holds for an empty list
        // of downloads.
        w.Until(() => list.Loaded && panel.Downloads.All(d => d.IsFinished), "the games and the sibling icons");
        w.Frames(10);
        // Counts active children only, so hidden ones under "content" do not matter.
        Assert.Equal(3, engine.Find("content")!.Children.Count(t => t.ActiveSelf));
        w.Shot("more-games");

        engine.Device.ForceReachability(Reachability.NotReachable);
        w.Frames(5);
        Assert.Equal(0f, engine.Clock.TimeScale);
        w.Shot("no-network");
        // Null lifts the forced state; without it the later steps would run with the network still
        // reported as unreachable.
        engine.Device.ForceReachability(null);
        w.Frames(5);

        foreach (var popUp in new[] { "UpdatePopUp", "Banned_PopUp", "WarningPopUp" })
        {
            // Shown directly, without the conditions that raise them in play, and hidden again so
            // that each screenshot has one of them.
            engine.Find(popUp)!.Show();
            w.Frames(5);
            w.Shot(popUp);
            engine.Find(popUp)!.Hide();
        }

        w.Click("BackButton");
        w.Until(() => engine.Scenes.CurrentName == MainScene.Name && !LoadSceneManager.instance.IsShown, "the menu at the end");
        w.Click("SettingsButton");
        w.Until(() => engine.Scenes.CurrentName == SettingsScene.Name, "the settings screen at the end");
        w.Frames(5);
        w.Click("SingOutBtn");
        w.Until(() => engine.Find("SignOutPopUp")!.ActiveInHierarchy, "the sign-out question");
        w.Frames(5);
        w.Shot("settings-sign-out-question");
        w.Click("SignOutConfirmButton");
        w.Until(() => engine.QuitRequested, "the game to end");
        // Read while the engine is still alive, since w is disposed only when the method ends.
        Assert.False(engine.Preferences.HasKey("PrivacyApprove"));
    }
}
