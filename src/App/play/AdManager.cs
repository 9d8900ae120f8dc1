/*
 * Drives the rewarded-video kit through event handlers that feed one another. Waking records the
 * advertising id on the user, hands the kit its settings and starts it; the kit's initialised
 * event then attaches the video handlers and asks for the first video. From there the events keep
 * the loop going: a failed load schedules another after the delay from AdRetryBackoff, while a
 * closed or unshowable video loads the next at once. The client field is the shared state: while
 * it is null, showing and loading do nothing.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Platform;
using PairMint.Platform.Ads;

namespace PairMint.App.Play;

/// <summary>
/// Keeps a rewarded video ready for the play-credit gate: sets up the video kit once per run,
/// loads a video, loads the next one after each close or failed show, retries failed loads with
/// a growing delay on the game clock, and shows a video on request. Watching only lets the game
/// start; the kit's reward is not used.
/// </summary>
public sealed class AdManager : PersistentSingleton<AdManager>
{
    /// <summary>
    /// Assigned only once the kit has taken its settings, so a failure before that point leaves it
    /// null.
    /// </summary>
    private IRewardedVideoClient? client;
    /// <summary>
    /// Guards against subscribing twice, and tells OnSingletonDestroy whether there are video
    /// handlers to take off.
    /// </summary>
    private bool handlersAttached;

    /// <summary>The pop-up that says no video is available.</summary>
    public SceneObject? NoAdsPopUp { get; set; }

    /// <summary>The rewarded ad unit id.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public string maxAdUnitId { get; set; } = BuildSettings.Current.RewardedAdUnitId;

    /// <summary>Failed loads since the last successful one.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public int retryAttempt { get; private set; }

    /// <summary>The kit this manager drives; null when set-up failed or there is none.</summary>
    public IRewardedVideoClient? Client => client;

    /// <summary>The delay of the retry waiting now, in game seconds (0 when none waits).</summary>
    public float PendingRetryDelay { get; private set; }

    /// <summary>
    /// Reached only by the instance that gets registered; a second AdManager destroys its object
    /// before this step, so it never touches the kit.
    /// </summary>
    protected override void OnSingletonAwake()
    {
        // A failure in any step is logged and does not leave this method. A missing user record or
        // a missing kit takes the same path, through the throws below.
        try
        {
            Log.Info("AdManager Awake");
            Log.Info("---->AdID:" + GetAndroidAdvertiserId());
            var advertisingId = GetAndroidAdvertiserId();
            var users = UserManager.instance;
            // The user manager found may belong to another engine than this controller's; its user
            // must not receive the id, so that case counts as having no user.
            var user = (ReferenceEquals(users.Engine, Engine) ? users.currentUser : null)
                       ?? throw new InvalidOperationException("No user record is loaded.");
            user.AdvertiseIds ??= [];
            // UpdateUser runs only for an id the list lacks, so waking again with a known id adds
            // no duplicate and causes no update.
            if (!user.AdvertiseIds.Contains(advertisingId))
            {
                user.AdvertiseIds.Add(advertisingId);
                UserManager.instance.UpdateUser();
            }
            var kit = PlatformServices.RewardedVideo ?? throw new InvalidOperationException("No rewarded-video kit is set up.");
            // The logging handlers go on before the kit starts, so the first load is logged too;
            // the handlers that drive loading wait for the initialised event.
            kit.OnSdkInitialized += OnSdkInitialized;
            kit.Rewarded.OnAdLoadedEvent += LogLoaded;
            kit.Rewarded.OnAdLoadFailedEvent += LogLoadFailed;
            kit.SetSdkKey(BuildSettings.Current.RewardedVideoSdkKey);
            kit.SetUserId(user.UserId ?? "");
            kit.SetIsAgeRestrictedUser(false);
            kit.SetDoNotSell(true);
            kit.SetHasUserConsent(true);
            kit.SetMuted(true);
            // Must come before InitializeSdk: the initialised event leads to
            // InitializeRewardedAds, which returns at once on a null client, so an event raised
            // during the call would load nothing.
            client = kit;
            kit.InitializeSdk();
        }
        catch (Exception e)
        {
            Log.Error("AdManagager Awake Error");
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Takes off what was attached in OnSingletonAwake and InitializeRewardedAds. The kit comes
    /// from PlatformServices and can outlive this controller, so a handler added there needs its
    /// matching removal here.
    /// </summary>
    protected override void OnSingletonDestroy()
    {
        if (client is null)
            return;
        client.OnSdkInitialized -= OnSdkInitialized;
        client.Rewarded.OnAdLoadedEvent -= LogLoaded;
        client.Rewarded.OnAdLoadFailedEvent -= LogLoadFailed;
        if (handlersAttached)
        {
            var r = client.Rewarded;
            r.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
            r.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
            r.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
            r.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
            r.OnAdClickedEvent -= OnRewardedAdClickedEvent;
            r.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
            r.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
            r.OnAdRevenuePaidEvent -= OnRewardedAdRevenuePaidEvent;
        }
    }

    /// <summary>The phone's advertising identifier, or "" when it cannot be had.</summary>
    public static string GetAndroidAdvertiserId()
    {
        try
        {
            return AdvertisingId.GetForInstallation();
        }
        catch (Exception)
        {
            // A throw from here would end OnSingletonAwake before the kit is set up, so a phone
            // without an identifier yields a value instead.
            return "";
        }
    }

    /// <summary>Puts the loaded video on screen.</summary>
    public void ShowRewardedVideo() => client?.ShowRewardedAd(maxAdUnitId);

    /// <summary>Hides the no-video pop-up.</summary>
    public void CloseNoAdsPopUp() => NoAdsPopUp?.Hide();

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        // The event arrives in the kit's own time, and a destroyed controller must not attach
        // handlers or start a load.
        if (IsDestroyed)
            return;
        Log.Info("MAX SDK Initialized");
        InitializeRewardedAds();
    }

    public void InitializeRewardedAds()
    {
        if (client is null)
            return;
        // With the handlers attached twice, one failed load would raise retryAttempt by two and
        // schedule two retries.
        if (!handlersAttached)
        {
            var r = client.Rewarded;
            r.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
            r.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
            r.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
            r.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
            r.OnAdClickedEvent += OnRewardedAdClickedEvent;
            r.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
            r.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
            r.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
            handlersAttached = true;
        }
        // Stands outside the guard, so a repeated call attaches nothing but still asks for a
        // video.
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        // This load takes the place of the waiting retry, so no delay is reported from here until
        // another load fails.
        PendingRetryDelay = 0;
        client?.LoadRewardedAd(maxAdUnitId);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt = 0;

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        // Counted before the delay is computed, so the first failure passes 1 and waits 2 seconds,
        // and the third in a row passes 3 and waits 8. A successful load sets the count to 0, and
        // the next failure waits 2 again.
        retryAttempt++;
        PendingRetryDelay = AdRetryBackoff.DelaySeconds(retryAttempt);
        Invoke(LoadRewardedAd, PendingRetryDelay);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    /// <summary>
    /// Loads without delay and leaves retryAttempt alone, since that counts failed loads, not
    /// failed shows.
    /// </summary>
    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) { }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }

    private void LogLoaded(string adUnitId, AdInfo adInfo)
    {
        var waterfall = adInfo.WaterfallInfo;
        Log.Info("Waterfall Name: " + waterfall.Name + " and Test Name: " + waterfall.TestName);
        Log.Info("Waterfall latency was: " + waterfall.LatencyMillis + " milliseconds");
        // Without this return, taking the last element below would throw on an empty list.
        if (waterfall.NetworkResponses.Count == 0)
            return;
        // Only the last network response is logged for a successful load; LogLoadFailed goes
        // through them all.
        var response = waterfall.NetworkResponses[^1];
        var line = new StringBuilder("Network -> ").Append(response.MediatedNetwork)
            .Append("\n...adLoadState: ").Append(response.AdLoadState)
            .Append("\n...latency: ").Append(response.LatencyMillis)
            .Append(" milliseconds\n...credentials: ").Append(response.CredentialsText);
        if (response.Error is not null)
            line.Append("\n...error: ").Append(response.Error);
        Log.Info(line.ToString());
    }

    private void LogLoadFailed(string adUnitId, AdError error)
    {
        var waterfall = error.WaterfallInfo;
        Log.Info("Waterfall Name: " + waterfall.Name + " and Test Name: " + waterfall.TestName);
        Log.Info("Waterfall latency was: " + waterfall.LatencyMillis + " milliseconds");
        foreach (var response in waterfall.NetworkResponses)
        {
            Log.Info("Network -> " + response.MediatedNetwork
                + "\n...latency: " + response.LatencyMillis
                + " milliseconds\n...credentials: " + response.CredentialsText
                + "\n...error: " + response.Error);
        }
    }
}
