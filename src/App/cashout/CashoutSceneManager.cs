using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Play;
using PairMint.Engine.Audio;
using PairMint.Engine.Net;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Engine;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.App.Cashout;

/// <summary>
/// The cash-out screen: shows the payout addresses, the balance and what it is worth in coin;
/// checks the claim rules (minimum, seven days since the last cash-out, an address on file),
/// asks for a missing address and for confirmation, files the cash-out and, once per account,
/// offers a bonus for rating the app.
/// </summary>
public sealed partial class CashoutSceneManager : Controller
{
    public const string SceneName = "CashoutScene";

    /// <summary>How long the screen waits for the cloud's answer to a filing before it says the request is queued.</summary>
    public const float QueuedAfterSeconds = 3;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? userEmailText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? userWalletText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? userPointsText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? userPointsFooterText { get; set; }
    public Label? AmountOfBtcText { get; set; }
    public SceneObject? NotEnoughPoints { get; set; }
    public Label? NotEnoughPopupText { get; set; }
    public SceneObject? NotEnoughDatePopUp { get; set; }
    public SceneObject? WalletChoicePopup { get; set; }
    public SceneObject? MailPopUp { get; set; }
    public TextInput? FaucetMail { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? usersWalletPopUp { get; set; }
    public TextInput? WalletAddress { get; set; }
    public SceneObject? SureCashoutPopUp { get; set; }
    public SceneObject? CashOutPopUp { get; set; }
    public SceneObject? RateUsPopUp { get; set; }
    public Label? RateUsPopUpText { get; set; }
    public List<AudioSource> Sesler { get; set; } = [];

    /// <summary>The confirmation's own text: what is cashed out, where to.</summary>
    public Label? SureCashoutText { get; set; }

    /// <summary>Shown while the cloud has not answered a filing; carries <see cref="FilingText"/>.</summary>
    public SceneObject? FilingPopUp { get; set; }
    public Label? FilingText { get; set; }
    public SceneObject? FilingSpinner { get; set; }
    public SceneObject? FilingCloseButton { get; set; }

    /// <summary>Tells the player why a filing was not filed; carries <see cref="CashoutErrorText"/>.</summary>
    public SceneObject? CashoutErrorPopUp { get; set; }
    public Label? CashoutErrorText { get; set; }

    /// <summary>When the next cash-out opens, on the seven-day pop-up.</summary>
    public Label? NextCashoutText { get; set; }

    /// <summary>The entry pop-ups' notes for an address that is refused.</summary>
    public Label? FaucetMailError { get; set; }
    public Label? WalletAddressError { get; set; }

    /// <summary>Stand in for an address label while no address is on file.</summary>
    public Label? FaucetNotSetText { get; set; }
    public Label? WalletNotSetText { get; set; }

    /// <summary>The minimums and the weekly rule, under the claim button.</summary>
    public Label? RulesText { get; set; }

    /// <summary>The method buttons, marked as chosen.</summary>
    public Button? FaucetChoiceButton { get; set; }
    public Button? WalletChoiceButton { get; set; }

    /// <summary>The check each method button shows while it is the chosen one.</summary>
    public SceneObject? FaucetChoiceMark { get; set; }
    public SceneObject? WalletChoiceMark { get; set; }

    public int choiceFaucet;
    public int choiceWallet;
    public string? usersEmail;
    public string? usersWalletId;
    public double pointsTotal;

    /// <summary>The account's newest filing as the cloud holds it; read when the screen wakes and after each filing.</summary>
    private Task<DateTime?>? lastFiling;

    private bool following;
    private bool listening;
    private int linkProbes;

    /// <summary>True once the read of the account's newest filing has ended, found or not.</summary>
    public bool LastFilingRead => lastFiling?.IsCompleted == true;

    /// <summary>True while no link probe of this screen is under way.</summary>
    public bool IsIdle => linkProbes == 0;

    protected override void Awake()
    {
        if (LoadSceneManager.Exists)
            StartRoutine(LoadSceneManager.instance.ShowLoading(1));
        var manager = UserManager.instance;
        manager.ReadUserData();
        ReadLastFiling();
        var user = manager.currentUser;
        usersEmail = user?.FaucetPayEmail;
        ShowAddress(userEmailText, FaucetNotSetText, usersEmail);
        usersWalletId = user?.UsersWalletAddress;
        ShowAddress(userWalletText, WalletNotSetText, usersWalletId);
        ShowRules();
        pointsTotal = user?.TotalPoints ?? 0;
        SetBalanceLabels(pointsTotal);
        ShowChoice();
        try
        {
            if (AmountOfBtcText is not null)
                AmountOfBtcText.Text = CashoutController.instance.BtcAmountText((float)pointsTotal);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning("The coin amount cannot be shown: " + e.Message);
            return;
        }
        manager.OnPointsChange.AddListener(OnPointsChange);
        listening = true;
        // The balance after a cash-out (or a credit meanwhile) comes through the document listener,
        // which a new account has not started yet.
        if (!manager.IsListening)
            manager.ListenUserDocument();
    }

    protected override void Start()
    {
        // A filing of an earlier visit that the cloud refused meanwhile is told now.
        if (CashoutController.Exists && CashoutController.instance.FilingState == CashoutFilingState.Refused
            && CashoutController.instance.RefusalText is { } refusal && !CashoutController.instance.RefusalShown)
            ShowRefusal(refusal);
    }

    protected override void OnDestroy()
    {
        // Only this screen's own listener goes: the services that listen too keep theirs.
        if (UserManager.Exists)
            UserManager.instance.OnPointsChange.RemoveListener(OnPointsChange);
    }

    /// <summary>
    /// The fresh read asked for at wake replaces the held record without an event; the balance and
    /// addresses it brings (the operator's, another app's) are shown as soon as they are held, so the
    /// screen never offers a claim on a balance or to an address the record no longer has.
    /// </summary>
    protected override void Update()
    {
        if (!listening || !UserManager.Exists)
            return;
        if (UserManager.instance.currentUser is not { } user)
            return;
        if (user.TotalPoints != pointsTotal)
            OnPointsChange(user.TotalPoints);
        if ((user.FaucetPayEmail ?? "") != (usersEmail ?? ""))
        {
            usersEmail = user.FaucetPayEmail;
            ShowAddress(userEmailText, FaucetNotSetText, usersEmail);
        }
        if ((user.UsersWalletAddress ?? "") != (usersWalletId ?? ""))
        {
            usersWalletId = user.UsersWalletAddress;
            ShowAddress(userWalletText, WalletNotSetText, usersWalletId);
        }
    }

    private void OnPointsChange(int points)
    {
        pointsTotal = points;
        SetBalanceLabels(points);
        if (AmountOfBtcText is null)
            return;
        try
        {
            AmountOfBtcText.Text = CashoutController.instance.BtcAmountText(points);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Without a readable "cashCurrency" the coin amount keeps its last text; the balance still follows.
            Log.Warning("The coin amount cannot be shown: " + e.Message);
        }
    }

    private void SetBalanceLabels(double points)
    {
        var text = points.ToString("0", CultureInfo.InvariantCulture);
        if (userPointsText is not null)
            userPointsText.Text = text;
        if (userPointsFooterText is not null)
            userPointsFooterText.Text = text;
    }

    private static void ShowAddress(Label? label, Label? notSet, string? address)
    {
        if (label is not null)
            label.Text = string.IsNullOrEmpty(address) ? "" : address;
        if (notSet is not null)
            notSet.Text = string.IsNullOrEmpty(address) ? "Not set yet" : "";
    }

    private void ShowRules()
    {
        if (RulesText is null)
            return;
        try
        {
            var faucet = float.Parse(SettingController.MinCashAmount, NumberStyles.Float, CultureInfo.CurrentCulture);
            var wallet = float.Parse(SettingController.MinCashAmountWallet, NumberStyles.Float, CultureInfo.CurrentCulture);
            RulesText.Text = $"Minimum: {faucet.ToString("N0", CultureInfo.InvariantCulture)} points to FaucetPay, " +
                             $"{wallet.ToString("N0", CultureInfo.InvariantCulture)} to a wallet. One cash-out every 7 days; " +
                             "requests are reviewed and paid by the PairMint team.";
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // The general words of the scene stay.
        }
    }

    /// <summary>Opens the FaucetPay address entry with the address on file, to change it.</summary>
    public void EditEmail()
    {
        Play(0);
        OpenEntry(MailPopUp, FaucetMail, FaucetMailError, usersEmail);
    }

    /// <summary>Opens the wallet address entry with the address on file, to change it.</summary>
    public void EditWalletAddress()
    {
        Play(0);
        OpenEntry(usersWalletPopUp, WalletAddress, WalletAddressError, usersWalletId);
    }

    private static void OpenEntry(SceneObject? popUp, TextInput? input, Label? error, string? address)
    {
        if (input is not null)
            input.Text = address ?? "";
        if (error is not null)
            error.Text = "";
        popUp?.Show();
        input?.Focus();
    }

    public void ClaimButton()
    {
        Play(0);
        if (choiceFaucet == 1)
        {
            if (Setting(() => SettingController.MinCashAmount) is { } faucetMinimum)
                Claim(faucetMinimum, usersEmail, MailPopUp, FaucetMail, FaucetMailError);
            return;
        }
        if (choiceWallet == 0)
        {
            WalletChoicePopup?.Show();
            Invoke(CloseWalletChoice, 1);
            return;
        }
        if (choiceWallet == 1 && Setting(() => SettingController.MinCashAmountWallet) is { } walletMinimum)
            Claim(walletMinimum, usersWalletId, usersWalletPopUp, WalletAddress, WalletAddressError);
    }

    /// <summary>A remote setting, or null (logged) while the settings have not arrived or lack it: the operation stops there.</summary>
    private string? Setting(Func<string> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning("A cash-out setting is not available: " + e.Message);
            return null;
        }
    }

    /// <summary>The rating bonus: 5 × "gamePointsUp", or null when that setting is missing or not a whole number.</summary>
    private int? RatingBonus() =>
        Setting(() => SettingController.GamePointsUp) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var up)
            ? (int)Math.Min(int.MaxValue, global::PairMint.Platform.Economy.RatingBonus.Of(up))
            : null;

    /// <summary>The three claim rules in order; <paramref name="minimumSetting"/> is read first, so a missing setting stops the claim.</summary>
    private void Claim(string minimumSetting, string? address, SceneObject? addressPopUp, TextInput? addressInput, Label? addressError)
    {
        if (!float.TryParse(minimumSetting, NumberStyles.Float, CultureInfo.CurrentCulture, out var minimum))
        {
            Log.Warning("The cash-out minimum is not a number: " + minimumSetting);
            return;
        }
        if (pointsTotal < minimum)
        {
            NotEnoughPoints?.Show();
            if (NotEnoughPopupText is not null)
                NotEnoughPopupText.Text = "Minimum cash out amount: " + minimumSetting + " Points!";
            return;
        }
        var last = UserManager.instance.currentUser?.LastCashoutTime;
        if (!string.IsNullOrEmpty(last) && !WaitingTimeAllows(last))
            return;
        if (string.IsNullOrEmpty(address))
        {
            OpenEntry(addressPopUp, addressInput, addressError, "");
            return;
        }
        if (SureCashoutText is not null)
            SureCashoutText.Text = Confirmation(address);
        SureCashoutPopUp?.Show();
    }

    private string Confirmation(string address)
    {
        var points = pointsTotal.ToString("N0", CultureInfo.InvariantCulture);
        var coin = AmountOfBtcText?.Text ?? "";
        var where = choiceFaucet == 1 ? "FaucetPay account " + address : "wallet " + address;
        return $"Cash out all {points} points ({coin}) to your {where}?\nYour balance goes to 0. The payout is sent after review.";
    }

    private void ReadLastFiling()
    {
        if (!CashoutController.Exists)
            return;
        try
        {
            lastFiling = CashoutController.instance.GetLastFilingTime();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            lastFiling = Task.FromException<DateTime?>(e);
        }
    }

    /// <summary>When the account's newest filing was, on the trusted clock's wall time; null while it is not known.</summary>
    private DateTime? LastFilingWallTime()
    {
        if (lastFiling is not { IsCompletedSuccessfully: true } read || read.Result is not { } utc)
            return null;
        try
        {
            return TimeZoneInfo.ConvertTimeFromUtc(utc, TimeManager.Zone);
        }
        catch (ArgumentException)
        {
            return utc;
        }
    }

    /// <summary>
    /// True when the claim may go on: the last cash-out is at least seven days before the trusted time.
    /// The last cash-out is the account's newest request as the cloud holds it, which reads the same in
    /// every culture; while that is not known, the date text of "LastCashoutTime", read as the family's
    /// cultures write it and never as a time after the trusted one.
    /// </summary>
    private bool WaitingTimeAllows(string lastCashoutTime)
    {
        StartRoutine(TimeManager.instance.CheckTime());
        var now = TimeManager.instance.time;
        Log.Info("lastCashoutTimeString: " + lastCashoutTime);
        DateTime last;
        var parsed = true;
        if (LastFilingWallTime() is { } filed)
            last = filed;
        else
            parsed = DateText.TryParseShared(lastCashoutTime, now, out last);
        if (!parsed)
            last = DateTime.MinValue;
        var logText = LogText(last);
        if (!parsed)
        {
            Log.Info("TryParseExact Is Invalid " + logText);
            return false;
        }
        Log.Info("TryParseExact Result " + logText);
        if (!FilingWait.Allows(last, now))
        {
            Log.Info("DATE TiME NOW: " + DateText.From(now));
            if (NextCashoutText is not null)
                NextCashoutText.Text = NextCashoutWords(FilingWait.NextFiling(last));
            NotEnoughDatePopUp?.Show();
            return false;
        }
        return true;
    }

    /// <summary>When the next cash-out opens, with the month in words (12/01 reads as two different days across cultures).</summary>
    public static string NextCashoutWords(DateTime next) =>
        "Your next cash-out opens on " + next.ToString("f", CultureInfo.CurrentCulture) + ".";

    /// <summary>The date of <paramref name="last"/> at midnight, taken as UTC and shown in local time.</summary>
    private static string LogText(DateTime last)
    {
        try
        {
            return DateText.From(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(last.Date, DateTimeKind.Utc), TimeManager.Zone));
        }
        catch (ArgumentException)
        {
            return DateText.From(last.Date);
        }
    }

    public void FaucetChoiceBtn()
    {
        choiceFaucet = 1;
        choiceWallet = 0;
        ShowChoice();
    }

    public void WalletChoiceBtn()
    {
        choiceFaucet = 0;
        choiceWallet = 1;
        ShowChoice();
    }

    private void ShowChoice()
    {
        if (FaucetChoiceButton is not null)
            FaucetChoiceButton.Style = choiceFaucet == 1 ? ButtonStyle.Primary : ButtonStyle.Secondary;
        if (WalletChoiceButton is not null)
            WalletChoiceButton.Style = choiceWallet == 1 ? ButtonStyle.Primary : ButtonStyle.Secondary;
        FaucetChoiceMark?.SetActive(choiceFaucet == 1);
        WalletChoiceMark?.SetActive(choiceWallet == 1);
    }

    public void CloseWalletChoice() => WalletChoicePopup?.Hide();

    public void SaveEmail()
    {
        var text = FaucetMail?.Text ?? "";
        if (!AcceptAddress(text, text.IndexOf('@') > 0, FaucetMailError,
                "Enter the e-mail address of your FaucetPay account (name@example.com).", userEmailText, FaucetNotSetText))
            return;
        usersEmail = text;
        UserManager.instance.FaucetPayMailSave(usersEmail);
        UserManager.instance.UpdateUser();
        PopupQuit();
    }

    public void PopupQuit()
    {
        Play(0);
        MailPopUp?.Hide();
    }

    public void SaveWalletAddress()
    {
        var text = WalletAddress?.Text ?? "";
        if (!AcceptAddress(text, text.Length > 20, WalletAddressError,
                "A wallet address has at least 21 characters. Please check it.", userWalletText, WalletNotSetText))
            return;
        usersWalletId = text;
        UserManager.instance.WalletAddressSave(usersWalletId);
        UserManager.instance.UpdateUser();
        WalletPopupQuit();
    }

    public void WalletPopupQuit() => usersWalletPopUp?.Hide();

    /// <summary>
    /// A typed payout address: when well formed, the click sounds and the screen shows it; otherwise the pop-up
    /// says what is wrong and nothing is saved.
    /// </summary>
    private bool AcceptAddress(string text, bool wellFormed, Label? error, string problem, Label? shown, Label? notSet)
    {
        if (!wellFormed)
        {
            Log.Info("hatalı mail");
            if (error is not null)
                error.Text = problem;
            return false;
        }
        Play(0);
        ShowAddress(shown, notSet, text);
        return true;
    }
}
