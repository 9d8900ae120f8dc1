using System.Diagnostics;
using PairMint.App.Account;
using PairMint.App.Cashout;
using PairMint.App.Earn;
using PairMint.App.Play;
using PairMint.App.Side;
using PairMint.App.Tests.Support;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Play;

/// <summary>
/// A new player's way through the game in a real window, where the faults a first visit met were: Enter on the
/// title screen, the offers button while a closed wall's points are collected, each app once on More games, the
/// chosen payout method, and the one sign-out with its question. Each step is saved as a screenshot.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NewPlayerWindowWalkTests
{
    [WindowKeysFact]
    public void A_new_player_walks_the_game_with_the_keyboard_and_the_mouse_in_a_real_window()
    {
        using var w = new WindowedGame("new-player-walk");
        var engine = w.Engine;

        w.AcceptConsents();
        w.Frames(5);
        w.Shot("new-1-title");

        // Enter on the title screen, nothing focused: the sign-in button answers it.
        Assert.Null(engine.Ui.FocusedButton);
        using (var enter = Xdotool("search", "--sync", "--name", "PairMint", "windowfocus", "--sync", "key", "Return"))
        {
            w.Until(() => w.Active("AccountChooser"), "the account chooser opened by Enter");
            enter.WaitForExit();
        }
        w.Frames(5);
        w.SignInWithAnotherAccount("new.player.walk@example.com");

        // The wall, closed: the offers button says what happens while its balance is looked at.
        w.Until(() => w.Active("TapjoyButton"), "the offers button");
        w.Click("TapjoyButton");
        w.Until(() => w.Active(OfferwallView.ObjectName), "the offer wall");
        w.Frames(5);
        w.Click("OfferwallClose");
        var offers = engine.Find("TapjoyButton")!.Get<Button>()!;
        w.Until(() => offers.Text == MainSceneManager.CollectingText, "the collecting state");
        w.Frames(5);
        w.Shot("new-2-collecting");
        w.Until(() => offers.Text == MainSceneManager.OffersText, "the offers button back after the balance check");

        // More games: each app once, in its own colours.
        w.Click("MoreGamesButton");
        w.Until(() => engine.FindObjectOfType<MoreGameController>() is { Loaded: true }, "the games list");
        w.Frames(10);
        Assert.Equal(3, engine.Find("content")!.Children.Count(t => t.ActiveSelf));
        Assert.False(w.Active("OurGamesPanel"));
        w.Shot("new-3-more-games");
        w.Click("BackButton");
        w.Until(() => engine.Scenes.CurrentName == MainScene.Name && !LoadSceneManager.instance.IsShown, "the menu again");

        // The cash-out screen marks the chosen payout method.
        w.Click("CashOutButton");
        w.Until(() => engine.Scenes.CurrentName == CashoutScene.Name && !LoadSceneManager.instance.IsShown, "the cash-out screen");
        Assert.False(w.Active("FaucetChoiceMark") || w.Active("WalletChoiceMark"));
        w.Click("WalletChoiceBtn");
        w.Frames(5);
        Assert.True(w.Active("WalletChoiceMark"));
        Assert.False(w.Active("FaucetChoiceMark"));
        w.Shot("new-4-wallet-chosen");
        w.Click("BackButton");
        w.Until(() => engine.Scenes.CurrentName == MainScene.Name && !LoadSceneManager.instance.IsShown, "the menu once more");

        // Sign-out from the settings asks the menu's question and clears the player's choices.
        w.Click("SettingsButton");
        w.Until(() => engine.Scenes.CurrentName == SettingsScene.Name, "the settings screen");
        w.Click("SingOutBtn");
        w.Until(() => w.Active("SignOutPopUp"), "the sign-out question");
        w.Frames(5);
        w.Shot("new-5-sign-out-question");
        w.Click("SignOutConfirmButton");
        w.Until(() => engine.QuitRequested, "the game to end");
        Assert.False(engine.Preferences.HasKey("PrivacyApprove"));
    }

    private static Process Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(WindowKeysFactAttribute.XdotoolPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
