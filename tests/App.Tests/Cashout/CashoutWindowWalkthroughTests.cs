/*
 * Plays one cash-out from start to finish in a real window, with the game's cloud running in the
 * same process. The window helper clicks, steps frames and saves screenshots, while Admin plays
 * the operator and changes or lists cloud data through the command line. Scene objects are looked
 * up again after a scene change, and waits on visible state separate the steps. The final CSV
 * listing confirms that what the player entered is what the operator reads.
 */
using PairMint.App.Account;
using PairMint.App.Cashout;
using PairMint.App.Config;
using PairMint.App.Tests.Support;
using PairMint.Cloud.Server;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Cashout;

/// <summary>
/// A player's first cash-out in a real window on the game's own composition root, with the balance set by
/// the operator's command: FaucetPay, the address, the confirmation, the filed request, the rating offer,
/// the balance 0 on the menu, the history, and a second claim that meets the seven days. Each step is saved
/// as a screenshot (into PAIRMINT_SCREENSHOTS when set).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CashoutWindowWalkthroughTests
{
    [WindowFact]
    public void A_player_cashes_out_to_FaucetPay_in_a_real_window()
    {
        using var w = WindowedGame.SignedIn("cashout", "cashout.player@example.com", settle: 20);
        var engine = w.Engine;
        // The game's own cloud, started in-process in its data folder; the operator reaches it with its key.
        var cloud = new Operator(
            w.Services.Host!.OutsideAddress(new Uri(BuildSettings.Current.TimeServerUrl[..^"/v1/time".Length])),
            File.ReadAllText(Path.Combine(w.DataFolder, "cloud", CloudHost.OperatorKeyFileName)).Trim());
        var userId = UserManager.instance.currentUser!.UserId!;

        // The balance comes from outside the game, so the screen can show it only after the cloud
        // has passed it on.
        var set = Admin(cloud, "users", "set-points", "--user", userId, "--points", "150000");
        Assert.True(set.Code == 0, set.Error);

        w.Click("CashOutButton");
        w.Until(() => engine.Scenes.CurrentName == CashoutScene.Name && !LoadSceneManager.instance.IsShown, "the cash-out screen");
        var screen = engine.FindObjectOfType<CashoutSceneManager>()!;
        w.Until(() => screen.userPointsText!.Text == "150000", "the operator's balance on the screen");
        w.Frames(10);
        w.Shot("cashout-walk-1-screen");

        w.Click("FaucetChoiceBtn");
        w.Click("ClaimButton");
        w.Frames(5);
        // Has no @ and is refused, which leaves the pop-up open with its text. The next Insert
        // adds the rest, and the joined address is the one expected in the CSV at the end.
        engine.Find("FaucetMail")!.Get<TextInput>()!.Insert("cashout.player");
        w.Click("MailSaveButton");
        w.Frames(5);
        w.Shot("cashout-walk-2-address-refused");
        engine.Find("FaucetMail")!.Get<TextInput>()!.Insert("@faucetpay.example");
        w.Click("MailSaveButton");
        w.Frames(5);
        w.Shot("cashout-walk-3-address-on-file");

        // Saving the address does not continue the claim, so the button is pressed a second time
        // to reach the confirmation.
        w.Click("ClaimButton");
        w.Frames(5);
        w.Shot("cashout-walk-4-confirm");
        w.Click("CashoutCompleteButton");
        w.Until(() => engine.Find("CashOutPopUp")!.ActiveInHierarchy, "the filed request");
        w.Frames(10);
        w.Shot("cashout-walk-5-filed");
        w.Click("CashOutPopUpOkButton");
        w.Frames(5);
        Assert.Equal("RATE US! & EARN 750POINTS!", screen.RateUsPopUpText!.Text);
        w.Shot("cashout-walk-6-rating-offer");
        // The offer is declined, so no bonus is added and the balance settles at 0, here and later
        // on the menu.
        w.Click("RateUsNotNowButton");
        w.Until(() => screen.userPointsText!.Text == "0", "the balance 0 through the listener");

        w.Click("BackButton");
        w.Until(() => engine.Scenes.CurrentName == "MainScene" && !LoadSceneManager.instance.IsShown, "the menu");
        w.Frames(10);
        Assert.Equal("0", engine.Find("userPointText")!.Get<Label>()!.Text);
        w.Shot("cashout-walk-7-menu-balance-0");

        w.Click("CashOutButton");
        w.Until(() => engine.Scenes.CurrentName == CashoutScene.Name && !LoadSceneManager.instance.IsShown, "the cash-out screen");
        w.Click("ClaimHistoryButton");
        w.Until(() => engine.FindObjectOfType<CashOutActivities>() is { Building.IsCompleted: true }, "the history");
        var history = engine.FindObjectOfType<CashOutActivities>()!;
        Assert.Single(history.Rows);
        // 150000 points are filed as 0.00007500000, and the row drops the last 3 characters.
        Assert.StartsWith("0.00007500 LTC - ", history.Rows[0].GetInChildren<Label>()!.Text);
        w.Frames(10);
        w.Shot("cashout-walk-8-history");

        // Restores the points so that the second claim is stopped by the seven days and not by an
        // empty balance.
        Assert.Equal(0, Admin(cloud, "users", "set-points", "--user", userId, "--points", "150000").Code);
        w.Click("BackButton");
        w.Until(() => engine.Scenes.CurrentName == CashoutScene.Name && !LoadSceneManager.instance.IsShown, "the cash-out screen again");
        // The screen was left and loaded again, so the manager found earlier belongs to the old
        // scene and the payment choice is made anew.
        screen = engine.FindObjectOfType<CashoutSceneManager>()!;
        w.Until(() => screen.userPointsText!.Text == "150000", "the new balance");
        w.Click("FaucetChoiceBtn");
        w.Click("ClaimButton");
        w.Frames(5);
        Assert.True(engine.Find("NotEnoughDatePopUp")!.ActiveInHierarchy);
        w.Shot("cashout-walk-9-seven-days");

        var list = Admin(cloud, "cashouts", "--format", "csv");
        Assert.Equal(0, list.Code);
        // The empty column between the address and the amount is part of the expected row, as is
        // the status, still pending because nobody has handled the request.
        Assert.Contains($"{userId},cashout.player@example.com,FaucetPay,cashout.player@faucetpay.example,,0.00007500000,CashOutResult.pending", list.Out);
    }

    /// <summary>Runs <c>pairmint-cloud admin</c> with the operator key, as the operator does.</summary>
    private static (int Code, string Out, string Error) Admin(Operator cloud, params string[] args) => AdminAsync(cloud, args).GetAwaiter().GetResult();

    /// <summary>
    /// Returns the exit code with both output texts; Admin blocks on it because the walkthrough is
    /// a synchronous method.
    /// </summary>
    private static async Task<(int Code, string Out, string Error)> AdminAsync(Operator cloud, string[] args) =>
        await PairMint.Testing.CloudCommand.AdminAsync(cloud.BaseUrl, cloud.Key, args);

    /// <summary>
    /// BaseUrl is built from the time server's address by cutting as many characters as "/v1/time"
    /// has, so that setting must end in this path. Key is the trimmed text of the key file in the
    /// data folder, which exists once the cloud has started.
    /// </summary>
    private sealed record Operator(Uri BaseUrl, string Key);
}
