using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Platform;
using PairMint.Platform.Auth;
using PairMint.Platform.Cashout;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.App.Cashout;

/// <summary>How the last filing of this run ended, as far as the cloud has answered.</summary>
public enum CashoutFilingState
{
    None,

    /// <summary>Queued on this computer; the cloud has not answered yet (offline, or on its way).</summary>
    Pending,

    Filed,

    /// <summary>Nothing was filed: the request could not be built, or the cloud refused it. The points are kept.</summary>
    Refused,
}

/// <summary>
/// The always-present cash-out service: converts points into coin, files cash-outs through the
/// user manager's request routines and lists the player's requests. It outlives the cash-out
/// screen, so a filing queued offline is still followed when the player has moved on.
/// </summary>
public sealed class CashoutController : PersistentSingleton<CashoutController>
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IDocumentDatabase? db { get; private set; }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IAuthClient? auth { get; private set; }

    /// <summary>The commit of the last filing of this run; null before the first.</summary>
    public Task? Filing { get; private set; }

    public CashoutFilingState FilingState { get; private set; }

    /// <summary>Why the last filing was not filed, in words for the player; null otherwise.</summary>
    public string? RefusalText { get; private set; }

    /// <summary>Whether a screen has shown <see cref="RefusalText"/> to the player.</summary>
    public bool RefusalShown { get; set; }

    protected override void OnEveryWake()
    {
        auth = PlatformServices.Auth;
        db = PlatformServices.Database;
    }

    /// <summary>The coin amount of <paramref name="amount"/> points at the current "cashCurrency"; fails while the setting is missing.</summary>
    public float BitcoinAmount(float amount) =>
        CoinAmount.Of(amount, float.Parse(SettingController.CashCurrency, NumberStyles.Float, CultureInfo.CurrentCulture));

    /// <summary>The coin amount for the screen: "0.00000617LTC".</summary>
    public string BtcAmountText(float amount) => CoinAmount.DisplayText(BitcoinAmount(amount));

    public void CashoutSuccesfulFaucet() => File(UserManager.instance.UserCashoutFaucet());

    public void CashoutSuccesfulWallet() => File(UserManager.instance.UserCashoutWallet());

    /// <summary>The signed-in player's requests, newest first.</summary>
    public Task<QuerySnapshot> GetCashOutList()
    {
        var userId = (auth ?? PlatformServices.Auth).CurrentUser?.UserId;
        if (string.IsNullOrEmpty(userId))
            return Task.FromException<QuerySnapshot>(new InvalidOperationException("Nobody is signed in."));
        return (db ?? PlatformServices.Database).Collection($"users/{userId}/cashouts").OrderByDescending("date").GetAsync();
    }

    /// <summary>
    /// The instant the account's newest request (from any app of the family) was filed, in UTC; null when
    /// it has none. Unlike the date text of "LastCashoutTime", which reads differently in other cultures,
    /// the request's time-stamp names one instant everywhere.
    /// </summary>
    public async Task<DateTime?> GetLastFilingTime()
    {
        var userId = (auth ?? PlatformServices.Auth).CurrentUser?.UserId;
        if (string.IsNullOrEmpty(userId))
            return null;
        var newest = await (db ?? PlatformServices.Database).Collection($"users/{userId}/cashouts").OrderByDescending("date").Limit(1).GetAsync();
        foreach (var document in newest.Documents)
        {
            if (document.Data?.GetValueOrDefault("date") is Timestamp date)
                return date.ToDateTime();
        }
        return null;
    }

    /// <summary>
    /// Runs the request routine on this controller. Its first step (inside this call) hands over the
    /// batch's task, which is followed here so that the screen can tell the player how it ended.
    /// </summary>
    private void File(IEnumerator routine)
    {
        Filing = null;
        StartRoutine(Following(routine));
        if (Filing is null)
            return;
        FilingState = CashoutFilingState.Pending;
        RefusalText = null;
        RefusalShown = false;
        _ = Follow(Filing);
    }

    private IEnumerator Following(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is WaitForTaskCompletion wait)
                Filing ??= wait.cashTask;
            yield return routine.Current;
        }
    }

    private async Task Follow(Task filing)
    {
        try
        {
            await filing;
            if (ReferenceEquals(filing, Filing))
                FilingState = CashoutFilingState.Filed;
            Log.Info("The cash-out request was filed.");
        }
        catch (Exception e)
        {
            var text = RefusalFor(e);
            Log.Warning("The cash-out was not filed: " + e.Message);
            if (ReferenceEquals(filing, Filing))
            {
                RefusalText = text;
                FilingState = CashoutFilingState.Refused;
            }
        }
    }

    /// <summary>The player's words for a filing that did not go through.</summary>
    public static string RefusalFor(Exception e) => e switch
    {
        CashoutNotFiledException => "Cash-outs are not available right now. Nothing was filed and your points are kept. Please try again later.",
        DatabaseException { Code: "failed-precondition" or "permission-denied" } refused =>
            "The cloud did not accept this cash-out: " + refused.Message + " Your points are kept.",
        _ => "The cash-out could not be filed: " + e.Message + " Your points are kept.",
    };
}
