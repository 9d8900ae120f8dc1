using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Events;
using PairMint.Engine.Routines;
using PairMint.Platform;
using PairMint.Platform.Offerwall;

namespace PairMint.App.Earn;

/// <summary>
/// Connects to the offerwall once per run, keeps a placement of the wall loaded, shows it when the menu
/// asks, and after every showing and every return to the foreground collects a positive balance by
/// spending it. The spend is the credit: the offerwall service takes the currency and adds it to the
/// account's "TotalPoints" in one transaction under the key of the balance answer, so a balance becomes
/// points once however answers cross, fail or repeat. The earnings pop-up and the activity follow the
/// spend's answer, so a refused spend or a repeated balance answer shows and logs nothing.
/// </summary>
public sealed class OfferwallController : PersistentSingleton<OfferwallController>
{
    public const string PlacementName = "offerwall_ad";

    private IOfferwallClient? client;
    private bool placementCallbacks;
    private bool currencyCallbacks;

    /// <summary>The current offerwall placement; null until first created.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IOfferwallPlacement? offerWall { get; private set; }

    /// <summary>Raised when the placement's content is ready to show.</summary>
    public GameEvent OnContentReady { get; } = new();

    /// <summary>For listeners of the scene; never raised here.</summary>
    public GameEvent<int> OnOfferWallRewardReady { get; } = new();

    /// <summary>Decides what a show request does while no content is ready (see <see cref="ShowOfferWall"/>).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public bool isOfferWallContentReady { get; set; } = true;

    /// <summary>True between a spend and its answer; balance answers meanwhile are not collected again.</summary>
    public bool SpendOutstanding => pendingSpend > 0;

    /// <summary>The player pressed the offers button before the wall's content was ready.</summary>
    private bool openWhenReady;

    /// <summary>The amount of the spend on its way; 0 when none is.</summary>
    private int pendingSpend;

    /// <summary>
    /// True from the wall's dismissal until the balance check after it has ended: nothing to collect,
    /// a failed check, or the spend's answer. The menu shows it, so the wait is not a blank.
    /// </summary>
    public bool IsCollecting { get; private set; }

    /// <summary>How long at most the menu says "Collecting…" when no answer comes (real seconds).</summary>
    public static float CollectingAtMostSeconds { get; set; } = 30;

    private double collectingSince;

    /// <summary>The SDK key this build connects with.</summary>
    public static string SdkKey => BuildSettings.Current.OfferwallSdkKey;

    protected override void OnSingletonAwake()
    {
        try
        {
            client = PlatformServices.Offerwall ?? throw new InvalidOperationException("No offerwall kit is installed.");
            if (client.IsConnected)
                Log.Info("TAPJOY CONNECT!");
            else
                StartRoutine(TryOfferwall());
        }
        catch (Exception e)
        {
            Log.Info("AdManagager Awake Error");
            Log.Info(e.Message);
        }
        RegisterCurrencyCallbacks();
    }

    protected override void OnEnable() => RegisterCurrencyCallbacks();

    protected override void Update()
    {
        if (IsCollecting && Clock.RealTime - collectingSince > CollectingAtMostSeconds)
            IsCollecting = false;
    }

    protected override void OnDisable() => RemoveCallbacks();

    protected override void OnSingletonDestroy() => RemoveCallbacks();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && _instance == this)
            StartRoutine(CheckUserBalance());
    }

    /// <summary>The connection with its time-out: one connect a second while fewer than five seconds have passed.</summary>
    public IEnumerator TryOfferwall()
    {
        float timeElapsed = 0;
        float maxTime = 5;
        var kit = client!;
        while (!kit.IsConnected && timeElapsed < maxTime)
        {
            kit.Connect(SdkKey);
            yield return Wait.Seconds(1);
            timeElapsed += 1;
        }
        if (!kit.IsConnected)
        {
            Log.Error("Tapjoy bağlantısı zaman aşımına uğradı.");
            yield break;
        }
        kit.SetSubjectToGDPR(true);
        kit.SetUserConsent("0");
        kit.SetBelowConsentAge(false);
        kit.SetUSPrivacy("1YYY");
        RegisterPlacementCallbacks();
        // A balance left over from an earlier run is collected through this request.
        kit.GetCurrencyBalance();
        CreateContent();
        Log.Info("TapjoyCOnnect");
    }

    public void CreateContent()
    {
        if (client is null)
            return;
        offerWall = client.CreatePlacement(PlacementName);
        if (!client.IsConnected)
        {
            Log.Warning("Tapjoy SDK must be connected before you can request content.");
            return;
        }
        offerWall.RequestContent();
        Log.Info("Tapjoy Connected and content requested...");
    }

    /// <summary>The main menu's offerwall button.</summary>
    public void ShowOfferWall()
    {
        // The menu shows its offers button at once; a press before the wall is connected and
        // loaded opens it as soon as its content is ready.
        openWhenReady = offerWall is not { IsContentReady: true };
        if (offerWall is null)
            return;
        if (offerWall.IsContentReady)
        {
            offerWall.ShowContent();
            return;
        }
        if (isOfferWallContentReady)
            return;
        offerWall.RequestContent();
        Log.Info("Code to handle situation where content is not ready goes here");
    }

    /// <summary>Waits 6 seconds, then asks for the balance; every dismissal and every resume starts one.</summary>
    public IEnumerator CheckUserBalance()
    {
        yield return Wait.Seconds(6);
        client?.GetCurrencyBalance();
    }

    /// <summary>
    /// Turns a positive balance into points: the spend that credits them ("TotalPoints" grows by the balance
    /// on the server, in the spend's transaction; the new total reaches the screens through the user
    /// document's listener). The pop-up and the activity wait for the spend's answer.
    /// </summary>
    public void GiveRewardForOfferWall(int balance)
    {
        if (balance <= 0 || client is null)
            return;
        pendingSpend = balance;
        client.SpendCurrency(balance);
    }

    /// <summary>The credit the service confirmed: the earnings pop-up and the activity, once per spend.</summary>
    private void ShowCollected(int balance)
    {
        var amount = balance.ToString(CultureInfo.InvariantCulture);
        try
        {
            SurveyPopUpManager.instance.OfferwallOpenPopUp(amount);
            Log.Info("Show claim pop up for user balance...");
        }
        finally
        {
            ActivityManager.instance.CreateActivity("Tapjoy Reward: " + amount, "tapjoy");
        }
    }

    public void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        Log.Info("HandleGetCurrencyBalanceResponse: currencyName: " + currencyName + ", balance: " + balance.ToString(CultureInfo.InvariantCulture));
        if (balance <= 0)
        {
            if (!SpendOutstanding)
                IsCollecting = false;
            return;
        }
        if (SpendOutstanding)
        {
            // This answer may still hold the currency being spent; the next check collects whatever is left.
            Log.Info("A spend is on its way; this balance is collected by the next check.");
            return;
        }
        GiveRewardForOfferWall(balance);
    }

    public void HandleGetCurrencyBalanceResponseFailure(string error)
    {
        if (!SpendOutstanding)
            IsCollecting = false;
        Log.Info("HandleGetCurrencyBalanceResponseFailure: " + error);
    }

    public void HandleSpendCurrencyResponse(string currencyName, int balance)
    {
        var spent = pendingSpend;
        pendingSpend = 0;
        IsCollecting = false;
        Log.Info("HandleSpendCurrencyResponse: currencyName: " + currencyName + ", balance: " + balance.ToString(CultureInfo.InvariantCulture));
        if (spent > 0)
            ShowCollected(spent);
    }

    public void HandleSpendCurrencyResponseFailure(string error)
    {
        pendingSpend = 0;
        IsCollecting = false;
        Log.Info("HandleSpendCurrencyResponseFailure: " + error);
    }

    public void HandleAwardCurrencyResponse(string currencyName, int balance) =>
        Log.Info("HandleAwardCurrencyResponse: currencyName: " + currencyName + ", balance: " + balance.ToString(CultureInfo.InvariantCulture));

    public void HandleAwardCurrencyResponseFailure(string error) =>
        Log.Info("HandleAwardCurrencyResponseFailure: " + error);

    public void HandlePlacementRequestSuccess(IOfferwallPlacement placement)
    {
        Log.Info("HandlePlacementRequestSuccess: Placement Name " + placement.Name);
        Log.Info("Called when the SDK has made contact with Tapjoy's servers. It does not necessarily mean that any content is available.");
    }

    public void HandlePlacementContentReady(IOfferwallPlacement placement)
    {
        Log.Info("Called when the content is actually available to display.");
        Log.Info("HandlePlacementContentReady Name: " + placement.Name);
        OnContentReady.Invoke();
        if (openWhenReady && offerWall is { IsContentReady: true } wall)
        {
            openWhenReady = false;
            wall.ShowContent();
        }
    }

    /// <summary>The wall is on screen: a fresh placement loads meanwhile, ready for the next press.</summary>
    public void HandlePlacementContentShow(IOfferwallPlacement placement)
    {
        if (client is null)
            return;
        offerWall = client.CreatePlacement(PlacementName);
        offerWall.RequestContent();
    }

    public void HandlePlacementContentDismiss(IOfferwallPlacement placement)
    {
        Log.Info("Called when the content is dismissed");
        IsCollecting = true;
        collectingSince = Clock.RealTime;
        StartRoutine(CheckUserBalance());
    }

    private void RegisterCurrencyCallbacks()
    {
        if (client is null || currencyCallbacks || _instance != this)
            return;
        currencyCallbacks = true;
        var events = client.Events;
        events.OnGetCurrencyBalanceResponse += HandleGetCurrencyBalanceResponse;
        events.OnGetCurrencyBalanceResponseFailure += HandleGetCurrencyBalanceResponseFailure;
        events.OnSpendCurrencyResponse += HandleSpendCurrencyResponse;
        events.OnSpendCurrencyResponseFailure += HandleSpendCurrencyResponseFailure;
        events.OnAwardCurrencyResponse += HandleAwardCurrencyResponse;
        events.OnAwardCurrencyResponseFailure += HandleAwardCurrencyResponseFailure;
    }

    private void RegisterPlacementCallbacks()
    {
        if (client is null || placementCallbacks)
            return;
        placementCallbacks = true;
        var events = client.Events;
        events.OnRequestSuccess += HandlePlacementRequestSuccess;
        events.OnContentReady += HandlePlacementContentReady;
        events.OnContentShow += HandlePlacementContentShow;
        events.OnContentDismiss += HandlePlacementContentDismiss;
    }

    private void RemoveCallbacks()
    {
        if (client is null)
            return;
        var events = client.Events;
        if (currencyCallbacks)
        {
            currencyCallbacks = false;
            events.OnGetCurrencyBalanceResponse -= HandleGetCurrencyBalanceResponse;
            events.OnGetCurrencyBalanceResponseFailure -= HandleGetCurrencyBalanceResponseFailure;
            events.OnSpendCurrencyResponse -= HandleSpendCurrencyResponse;
            events.OnSpendCurrencyResponseFailure -= HandleSpendCurrencyResponseFailure;
            events.OnAwardCurrencyResponse -= HandleAwardCurrencyResponse;
            events.OnAwardCurrencyResponseFailure -= HandleAwardCurrencyResponseFailure;
        }
        if (placementCallbacks)
        {
            placementCallbacks = false;
            events.OnRequestSuccess -= HandlePlacementRequestSuccess;
            events.OnContentReady -= HandlePlacementContentReady;
            events.OnContentShow -= HandlePlacementContentShow;
            events.OnContentDismiss -= HandlePlacementContentDismiss;
        }
    }
}
