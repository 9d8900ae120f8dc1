using System.Collections;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.Engine.Routines;
using PairMint.Platform.Cashout;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.App.Cashout;

/// <summary>The user manager's part of a cash-out: the payout addresses on the held record and the filing of a request.</summary>
public static class UserManagerCashout
{
    public const string FaucetPay = PayoutMethod.FaucetPayName;
    public const string Wallet = PayoutMethod.WalletName;
    public const string PendingStatus = CashOutStatus.Pending;

    /// <summary>The balance from which a request is marked as one the operator does not pay as it is.</summary>
    public const int WillPayLimit = (int)CashoutRequestFields.WillPayLimit;

    /// <summary>Sets the held FaucetPay address and tells the listeners; nothing is written.</summary>
    public static void FaucetPayMailSave(this UserManager manager, string FaucetPayMail)
    {
        if (manager.currentUser is { } user)
            user.FaucetPayEmail = FaucetPayMail;
        manager.OnFaucetMailSaved.Invoke(FaucetPayMail);
    }

    /// <summary>Sets the held wallet address and tells the listeners; nothing is written.</summary>
    public static void WalletAddressSave(this UserManager manager, string WalletAddress)
    {
        if (manager.currentUser is { } user)
            user.UsersWalletAddress = WalletAddress;
        manager.OnWalletAddressSaved.Invoke(WalletAddress);
    }

    /// <summary>Sets the held balance and raises <see cref="UserManager.OnPointsChange"/> with it.</summary>
    public static void AfterCashOut(this UserManager manager, int incrementPoints)
    {
        if (manager.currentUser is { } user)
            user.TotalPoints = incrementPoints;
        manager.OnPointsChange.Invoke(incrementPoints);
    }

    /// <inheritdoc cref="UserCashout"/>
    public static IEnumerator UserCashoutFaucet(this UserManager manager) => manager.UserCashout(FaucetPay);

    /// <inheritdoc cref="UserCashout"/>
    public static IEnumerator UserCashoutWallet(this UserManager manager) => manager.UserCashout(Wallet);

    /// <summary>
    /// Files one cash-out of the whole held balance as one all-or-nothing batch: the request in
    /// "users/&lt;id&gt;/cashouts" and the same request in "cashouts", the "cashout" activity with the
    /// balance being cashed out, the balance taken by that amount (an increment, so points credited
    /// meanwhile stay) and "LastCashoutTime". The batch goes through the client's durable queue, so a
    /// filing made offline goes out once when the cloud is back. Its first step runs inside the call
    /// that starts it and yields a <see cref="WaitForTaskCompletion"/> with the batch's task; when the
    /// request cannot be built (no readable "cashCurrency", nobody signed in) nothing is written and
    /// that task has failed with a <see cref="CashoutNotFiledException"/>.
    /// </summary>
    private static IEnumerator UserCashout(this UserManager manager, string method)
    {
        if (TimeManager.Exists)
            manager.StartRoutine(TimeManager.instance.CheckTime());
        Task filing;
        try
        {
            filing = Commit(manager, method);
        }
        catch (CashoutNotFiledException e)
        {
            filing = Task.FromException(e);
        }
        yield return new WaitForTaskCompletion(filing);
        yield return Wait.NextFrame;
        yield return Wait.Seconds(0.25f);
    }

    private static Task Commit(UserManager manager, string method)
    {
        var user = manager.currentUser ?? throw new CashoutNotFiledException("Nobody is signed in.");
        var account = manager.auth?.CurrentUser ?? throw new CashoutNotFiledException("Nobody is signed in.");
        var db = manager.db ?? throw new CashoutNotFiledException("The user manager has not woken.");
        var points = user.TotalPoints;
        float rate;
        try
        {
            rate = float.Parse(SettingController.CashCurrency, NumberStyles.Float, CultureInfo.CurrentCulture);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or OverflowException)
        {
            throw new CashoutNotFiledException("The conversion rate is not available right now.", e);
        }
        var amount = CoinAmount.Of(points, rate);
        if (!float.IsFinite(amount))
            throw new CashoutNotFiledException("The conversion rate is not a usable number.");
        var trusted = TimeManager.Exists ? TimeManager.instance.time : DateTime.MinValue;

        var request = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [CashoutRequestFields.TotalPoints] = 0L,
            [PayoutMethod.Find(method)!.AddressField] = method == FaucetPay ? user.FaucetPayEmail : user.UsersWalletAddress,
            [CashoutRequestFields.CashoutType] = method,
            [CashoutRequestFields.Email] = account.Email,
            [CashoutRequestFields.BitcoinAmount] = CoinAmount.RequestText(amount),
            [CashoutRequestFields.Status] = PendingStatus,
            [CashoutRequestFields.Fullname] = "",
            [CashoutRequestFields.GameName] = ApplicationIdentifier.applicationIdentifier,
            [CashoutRequestFields.WillPay] = points < WillPayLimit,
            [CashoutRequestFields.UserId] = account.UserId,
            [CashoutRequestFields.Date] = TrustedInstant(trusted),
            [CashoutRequestFields.AdvertiseId] = user.AdvertiseIds is { } ids ? ids.Cast<object?>().ToList() : null,
        };
        var batch = db.StartBatch()
            .Add(db.Collection($"users/{account.UserId}/cashouts"), request)
            .Add(db.Collection("cashouts"), new Dictionary<string, object?>(request, StringComparer.Ordinal));
        if (ActivityManager.Exists)
            batch.Add(db.Collection("activities"), ActivityManager.instance.NewActivity("Cash Out Succesfull", "cashout").ToDictionary());
        batch.Update(db.Document($"users/{user.UserId}"), new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [UserFields.TotalPoints] = FieldValue.Increment(-(long)points),
            [UserFields.LastCashoutTime] = DateText.From(trusted),
        });
        return batch.CommitAsync();
    }

    /// <summary>The trusted time is local wall-clock time; the request stores the instant it names.</summary>
    public static Timestamp TrustedInstant(DateTime trusted)
    {
        var wall = DateTime.SpecifyKind(trusted, DateTimeKind.Unspecified);
        try
        {
            return new Timestamp(TimeZoneInfo.ConvertTimeToUtc(wall, TimeManager.Zone));
        }
        catch (ArgumentException)
        {
            // A wall-clock time the zone skips (or year 1 east of UTC) is taken as it reads.
            return new Timestamp(DateTime.SpecifyKind(wall, DateTimeKind.Utc));
        }
    }
}

/// <summary>A cash-out that was not filed because its request could not be built; nothing was written.</summary>
public sealed class CashoutNotFiledException(string message, Exception? inner = null) : Exception(message, inner);
