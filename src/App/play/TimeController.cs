using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Platform;

namespace PairMint.App.Play;

/// <summary>
/// The play-credit gate of the main menu: what the play button does, one credit per game start,
/// a rewarded video before every start made with fewer than a full set, and the credits that
/// come back by the hours since the last play. While the menu is open it also counts down to
/// the next credit and fetches the trusted time when that credit is due, so that it comes back
/// without a restart.
/// </summary>
public sealed class TimeController : Controller
{
    public const string GameScene = "GameScene";

    /// <summary>The problem shown when a start could not fetch the time of now; nothing was taken.</summary>
    public const string TimeUnavailable = "The game's clock could not be reached, so no play was used. Check your connection and try again.";

    /// <summary>The first and the longest wait before the due credit's time is fetched again, in real seconds.</summary>
    public const double DueRetryMinSeconds = 5, DueRetryMaxSeconds = 60;

    private DateTime? nextPlayDue;
    private (string? LastPlay, string? LastUpdate, int Credits, bool Known) dueFrom;
    private double dueRetryAt;
    private double dueRetryDelay = DueRetryMinSeconds;
    private bool dueFetchRunning;
    private string shownCountdown = "";
    private (string? LastPlay, string? LastUpdate, int Credits) askedFrom;
    private double askAgainAt;
    private double askDelay = DueRetryMinSeconds;

    /// <summary>The main menu's play button; only whether it is interactable is read here.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Button? playButton { get; set; }

    /// <summary>The pop-up that tells the player no video is available.</summary>
    public SceneObject? NoAdsPopUp { get; set; }

    /// <summary>The rewarded ad unit id.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public string maxAdUnitId { get; set; } = BuildSettings.Current.RewardedAdUnitId;

    /// <summary>How long a start with 1 to 19 credits waits for a video being loaded before it says none is available (real seconds).</summary>
    public static float VideoWaitSeconds { get; set; } = 8;

    /// <summary>The running start that waits for the time and a video, if any.</summary>
    public Routine? PendingStart { get; private set; }

    /// <summary>The line under the plays counter that tells when the next play comes; hidden with a full set.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? NextPlayText { get; set; }

    protected override void Awake()
    {
        if (TimeManager.Exists)
            TimeManager.instance.onTimeReady.AddListener(IsGameReadyForPlayer);
    }

    protected override void OnDestroy()
    {
        if (TimeManager.Exists)
            TimeManager.instance.onTimeReady.RemoveListener(IsGameReadyForPlayer);
    }

    /// <summary>The play button's action.</summary>
    public void LoadPlayGame()
    {
        var credits = Credits();
        if (credits is null || credits.AdLenght < 1)
            return;
        // One start at a time: a second press while the first waits would take two credits.
        if (PendingStart is { IsRunning: true })
            return;
        PendingStart = StartRoutine(credits.AdLenght == PlayCreditRule.FullCredits
            ? StartWithFullCredits()
            : CheckTimeAgainForPlayButton());
    }

    /// <summary>
    /// A start with all 20 credits: no video. The trusted time stands still between fetches, so it
    /// is fetched afresh before the play is stamped; the credit would otherwise come back counted
    /// from whenever the time was fetched last (the start of the app, say).
    /// </summary>
    public IEnumerator StartWithFullCredits()
    {
        var start = new StartAttempt();
        yield return StartRoutine(FetchTimeForStart(start));
        if (!start.Fresh)
            yield break;
        TakeCredit();
        start.Loader?.CloseLoadingPanel();
        Engine.Scenes.Load(GameScene);
    }

    /// <summary>A start with 1 to 19 credits: fresh time first, then a video, then the game.</summary>
    public IEnumerator CheckTimeAgainForPlayButton()
    {
        var start = new StartAttempt();
        yield return StartRoutine(FetchTimeForStart(start));
        if (!start.Fresh)
            yield break;
        if (playButton is { Interactable: false })
        {
            start.Loader?.CloseLoadingPanel();
            yield break;
        }
        var client = PlatformServices.RewardedVideo;
        if (client is not null && !client.IsRewardedAdReady(maxAdUnitId))
        {
            // A video may be on its way (the next one loads after each showing) or waiting out a failed
            // load's retry: one is asked for now, and the player holding plays waits for it a little
            // under the overlay rather than being told there is none.
            if (AdManager.Exists)
                AdManager.instance.LoadRewardedAd();
            else
                client.LoadRewardedAd(maxAdUnitId);
            var waited = 0.0;
            while (!client.IsRewardedAdReady(maxAdUnitId) && waited < VideoWaitSeconds)
            {
                waited += Engine.Clock.RealDeltaTime;
                yield return null;
            }
        }
        if (client is null || !client.IsRewardedAdReady(maxAdUnitId))
        {
            start.Loader?.CloseLoadingPanel();
            NoAdsPopUp?.Show();
            yield break;
        }
        TakeCredit();
        if (AdManager.Exists)
            AdManager.instance.ShowRewardedVideo();
        else
            client.ShowRewardedAd(maxAdUnitId);
        start.Loader?.CloseLoadingPanel();
        yield return Wait.Seconds(1);
        Engine.Scenes.Load(GameScene);
    }

    /// <summary>
    /// The credit regeneration check. It stamps the time of now, so it runs only on a fresh time
    /// (<see cref="TimeManager.IsFresh"/>); with an older one it fetches the time and runs again
    /// when that fetch succeeds.
    /// </summary>
    public void IsGameReadyForPlayer()
    {
        if (!UserManager.Exists || UserManager.instance.currentUser is not { } user || !TimeManager.Exists)
            return;
        var clock = TimeManager.instance;
        if (!clock.IsFresh)
        {
            if (IsLive)
                StartRoutine(clock.CheckTime());
            return;
        }
        var now = clock.time;
        var gameName = ApplicationIdentifier.applicationIdentifier;
        var lastPlayText = user.lastPlayTime.FindEntry(gameName)?.LastPlay;
        if (lastPlayText is null)
            return;
        var credits = user.UserAdlenght.FindEntry(gameName);
        if (credits is null)
            return;
        if (!DateText.TryParse(lastPlayText, out var lastPlay))
            return;
        Log.Info("LAST PLAY DATE: " + DateText.From(lastPlay));
        var gained = PlayCreditRule.Regenerate(credits.AdLenght, lastPlay,
            () => DateText.TryParse(credits.LastUpdate, out var lastUpdate) ? lastUpdate : null,
            now, line => Log.Info(line));
        if (gained is not { } newCredits || !MayAsk((lastPlayText, credits.LastUpdate, credits.AdLenght)))
            return;
        credits.AdLenght = newCredits;
        credits.LastUpdate = DateText.From(now);
        UserManager.instance.UpdateUser();
        UserManager.instance.ListenUserDocument();
        UserManager.instance.OnPlayGameTime.Invoke(credits.AdLenght);
    }

    /// <summary>
    /// Whether credits may be asked back from the record as it is now. The cloud judges them by its own clock: a refused
    /// ask leaves the stored record as it was, and the held one is read back to it. The same record asks again only after
    /// a growing wait, so a game whose clock runs ahead of the cloud's does not repeat a refused write at every fetch.
    /// </summary>
    private bool MayAsk((string? LastPlay, string? LastUpdate, int Credits) from)
    {
        var now = Clock.RealTime;
        if (from == askedFrom)
        {
            if (now < askAgainAt)
                return false;
            askDelay = Math.Min(askDelay * 2, DueRetryMaxSeconds);
        }
        else
        {
            askedFrom = from;
            askDelay = DueRetryMinSeconds;
        }
        askAgainAt = now + askDelay;
        return true;
    }

    /// <summary>One press of the play button: the loading overlay it shows, and whether its fetch of the time succeeded.</summary>
    private sealed class StartAttempt
    {
        public LoadSceneManager? Loader { get; } = LoadSceneManager.Exists ? LoadSceneManager.instance : null;

        public bool Fresh;
    }

    /// <summary>
    /// The first step of a start: the loading overlay over a fresh fetch of the trusted time; <paramref name="outcome"/>
    /// says whether this fetch (or one that ended with it) succeeded. A failed fetch leaves the time of an earlier one (or
    /// year 1): a play stamped with it would come back counted from then, so the start takes nothing and says why.
    /// </summary>
    private IEnumerator FetchTimeForStart(StartAttempt outcome)
    {
        outcome.Loader?.ShowLoadingPanel();
        if (TimeManager.Exists)
        {
            var clock = TimeManager.instance;
            var before = clock.SuccessfulFetches;
            yield return StartRoutine(clock.CheckTime());
            outcome.Fresh = TimeManager.Exists && clock.SuccessfulFetches > before && clock.time != DateTime.MinValue;
        }
        if (!outcome.Fresh)
            TimeNotFetched(outcome.Loader);
    }

    private void TimeNotFetched(LoadSceneManager? loader)
    {
        Log.Warning("The trusted time could not be fetched; the start took nothing.");
        if (loader is not null)
            loader.ShowProblem(TimeUnavailable, () =>
            {
                loader.CloseLoadingPanel();
                if (IsLive)
                    LoadPlayGame();
            });
    }

    /// <summary>
    /// When the next credit comes back: the last play plus an hour (strictly after), and no sooner
    /// than an hour after the last give-back. Null with a full set, before the first play, or when
    /// a date cannot be read (then none comes back).
    /// </summary>
    public DateTime? NextPlayDue()
    {
        var user = UserManager.Exists ? UserManager.instance.currentUser : null;
        var gameName = ApplicationIdentifier.applicationIdentifier;
        var credits = user?.UserAdlenght?.FindEntry(gameName);
        var lastPlayText = user?.lastPlayTime?.FindEntry(gameName)?.LastPlay;
        var key = (lastPlayText, credits?.LastUpdate, credits?.AdLenght ?? -1, true);
        if (dueFrom == key)
            return nextPlayDue;
        dueFrom = key;
        dueRetryDelay = DueRetryMinSeconds;
        dueRetryAt = 0;
        nextPlayDue = null;
        if (credits is null || credits.AdLenght >= PlayCreditRule.FullCredits || lastPlayText is null)
            return null;
        if (!DateText.TryParse(lastPlayText, out var lastPlay) || !DateText.TryParse(credits.LastUpdate, out var lastUpdate))
            return null;
        var byPlay = lastPlay.AddHours(1).AddSeconds(1);
        var byUpdate = lastUpdate.AddHours(1);
        nextPlayDue = byPlay > byUpdate ? byPlay : byUpdate;
        return nextPlayDue;
    }

    /// <summary>The countdown's text for <paramref name="left"/> until the next play.</summary>
    public static string CountdownText(TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
            return "Next play: checking…";
        var seconds = (long)Math.Ceiling(left.TotalSeconds);
        var text = seconds >= 3600
            ? $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}"
            : $"{seconds / 60}:{seconds % 60:00}";
        return "Next play in " + text;
    }

    protected override void Update()
    {
        if (!TimeManager.Exists)
            return;
        var clock = TimeManager.instance;
        var due = NextPlayDue();
        if (due is null || clock.time == DateTime.MinValue)
        {
            ShowCountdown(null);
            return;
        }
        var left = due.Value - clock.EstimatedNow;
        ShowCountdown(CountdownText(left));
        if (left > TimeSpan.Zero || dueFetchRunning || PendingStart is { IsRunning: true } || Clock.RealTime < dueRetryAt)
            return;
        StartRoutine(FetchForDuePlay());
    }

    /// <summary>
    /// Fetches the time when a credit is due; its success runs the check (through the clock's
    /// event), which gives the credit back. When nothing came back (the fetch failed, or the
    /// time server's clock is not there yet) it tries again after a growing wait.
    /// </summary>
    private IEnumerator FetchForDuePlay()
    {
        dueFetchRunning = true;
        var key = dueFrom;
        try
        {
            yield return StartRoutine(TimeManager.instance.CheckTime());
        }
        finally
        {
            dueFetchRunning = false;
        }
        if (dueFrom != key)
            yield break;
        dueRetryAt = Clock.RealTime + dueRetryDelay;
        dueRetryDelay = Math.Min(dueRetryDelay * 2, DueRetryMaxSeconds);
    }

    private void ShowCountdown(string? text)
    {
        if (NextPlayText is null)
            return;
        text ??= "";
        if (text == shownCountdown)
            return;
        shownCountdown = text;
        NextPlayText.Text = text;
    }

    private static AdLenghtModel? Credits() =>
        UserManager.Exists ? UserManager.instance.currentUser?.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier) : null;

    /// <summary>One credit taken for a start, the play stamped with the fresh time, and the user saved.</summary>
    private static void TakeCredit()
    {
        UserManager.instance.PlayGameLenght();
        StampLastPlay();
        UserManager.instance.UpdateUser();
    }

    private static void StampLastPlay()
    {
        var user = UserManager.instance.currentUser;
        if (user?.lastPlayTime.FindEntry(ApplicationIdentifier.applicationIdentifier) is { } entry)
            entry.LastPlay = DateText.From(TimeManager.Exists ? TimeManager.instance.time : DateTime.MinValue);
    }
}
