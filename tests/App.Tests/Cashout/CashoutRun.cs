using PairMint.App.Account;
using PairMint.App.Cashout;
using PairMint.App.Play;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.App.Tests.Cashout;

/// <summary>Steps a signed-in player takes to the cash-out screen, and what the cloud then holds.</summary>
internal static class CashoutRun
{
    /// <summary>The cash-out settings every test starts from (a test may override some).</summary>
    public static Dictionary<string, object?> Settings(IDictionary<string, object?>? overrides = null)
    {
        var settings = new Dictionary<string, object?>
        {
            ["minCashAmount"] = 1000.0,
            ["minCashAmountWallet"] = 5000.0,
            ["cashCurrency"] = 50.0,
            ["gamePointsUp"] = 100L,
        };
        foreach (var (key, value) in overrides ?? new Dictionary<string, object?>())
            settings[key] = value;
        return settings;
    }

    /// <summary>
    /// A new player on the menu whose stored record the operator gave <paramref name="points"/> (and the
    /// other fields given), then on the cash-out screen once the balance is shown.
    /// </summary>
    public static async Task<GameRun> OnCashoutScreen(GameFixture fixture, string email, long points,
        IDictionary<string, object?>? userFields = null, IDictionary<string, object?>? settings = null, Func<string, Task>? beforeOpen = null)
    {
        await fixture.WriteAsync("update", fixture.SettingsPath, Settings(settings));
        var run = await PlayRun.SignedInOnMenu(fixture, email);
        var fields = new Dictionary<string, object?> { ["TotalPoints"] = points };
        foreach (var (key, value) in userFields ?? new Dictionary<string, object?>())
            fields[key] = value;
        await fixture.WriteAsync("update", "users/" + run.HeldUser.UserId, fields);
        if (beforeOpen is not null)
            await beforeOpen(run.HeldUser.UserId!);
        OpenCashout(run);
        run.RunUntil(() => run.HeldUser.TotalPoints == points && Manager(run).pointsTotal == points, "the operator's balance on the cash-out screen");
        return run;
    }

    public static void OpenCashout(GameRun run)
    {
        run.Host.Click("CashOutButton");
        run.RunUntil(() => run.Scene == CashoutScene.Name && !run.OverlayShown && run.Host.CanClick("ClaimButton"), "the cash-out screen");
    }

    public static CashoutSceneManager Manager(GameRun run) => run.Host.Engine.FindObjectOfType<CashoutSceneManager>()!;

    public static string UserId(GameRun run) => run.HeldUser.UserId!;

    /// <summary>The pop-ups of the screen that are open now.</summary>
    public static IReadOnlyList<string> OpenPopUps(GameRun run) =>
        new[]
        {
            "WalletChoicePopup", "NotEnoughPoints", "NotEnoughDatePopUp", "MailPopUp", "usersWalletPopUp", "SureCashoutPopUp",
            "FilingPopUp", "CashOutPopUp", "CashoutErrorPopUp", "RateUsPopUp",
        }.Where(run.Host.IsActive).ToList();

    /// <summary>Confirms a cash-out with FaucetPay to <paramref name="address"/> and waits for the cloud's answer.</summary>
    public static void FileFaucetPay(GameRun run, string address = "payee@example.com")
    {
        run.Host.Click("FaucetChoiceBtn");
        run.Host.Click("ClaimButton");
        if (run.Host.IsActive("MailPopUp"))
        {
            run.Host.TypeInto("FaucetMail", address);
            run.Host.Click("MailSaveButton");
            run.Host.Click("ClaimButton");
        }
        Assert.Equal(["SureCashoutPopUp"], OpenPopUps(run));
        run.Host.Click("CashoutCompleteButton");
        run.RunUntil(() => run.Host.IsActive("CashOutPopUp") || run.Host.IsActive("CashoutErrorPopUp"), "the cloud's answer to the filing");
    }

    public static async Task<List<(string Path, Dictionary<string, object?> Data)>> Requests(GameFixture fixture, string collection, string userId) =>
        await fixture.QueryWithPathsAsync(collection, "userId", userId);

    public static string TrustedDateText() => DateText.From(TimeManager.instance.time);

    public static Timestamp Utc(int year, int month, int day, int hour, int minute, int second) =>
        new(new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc));
}
