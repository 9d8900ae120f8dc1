using System.Collections;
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
/// come back by the hours since the last play.
/// </summary>
public sealed class TimeController : Controller
{
    public const string GameScene = "GameScene";

    /// <summary>The main menu's play button; only whether it is interactable is read here.</summary>
    public Button? playButton { get; set; }

    /// <summary>The pop-up that tells the player no video is available.</summary>
    public SceneObject? NoAdsPopUp { get; set; }

    /// <summary>The rewarded ad unit id.</summary>
    public string maxAdUnitId { get; set; } = BuildSettings.Current.RewardedAdUnitId;

    /// <summary>The running start that waits for the time and a video, if any.</summary>
    public Routine? PendingStart { get; private set; }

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
        var loader = LoadSceneManager.Exists ? LoadSceneManager.instance : null;
        loader?.ShowLoadingPanel();
        if (TimeManager.Exists)
            yield return StartRoutine(TimeManager.instance.CheckTime());
        UserManager.instance.PlayGameLenght();
        StampLastPlay();
        UserManager.instance.UpdateUser();
        loader?.CloseLoadingPanel();
        Engine.Scenes.Load(GameScene);
    }

    /// <summary>A start with 1 to 19 credits: fresh time first, then a video, then the game.</summary>
    public IEnumerator CheckTimeAgainForPlayButton()
    {
        var loader = LoadSceneManager.Exists ? LoadSceneManager.instance : null;
        loader?.ShowLoadingPanel();
        if (TimeManager.Exists)
            yield return StartRoutine(TimeManager.instance.CheckTime());
        if (playButton is { Interactable: false })
        {
            loader?.CloseLoadingPanel();
            yield break;
        }
        var client = PlatformServices.RewardedVideo;
        if (client is null || !client.IsRewardedAdReady(maxAdUnitId))
        {
            loader?.CloseLoadingPanel();
            NoAdsPopUp?.Show();
            yield break;
        }
        UserManager.instance.PlayGameLenght();
        StampLastPlay();
        UserManager.instance.UpdateUser();
        if (AdManager.Exists)
            AdManager.instance.ShowRewardedVideo();
        else
            client.ShowRewardedAd(maxAdUnitId);
        loader?.CloseLoadingPanel();
        yield return Wait.Seconds(1);
        Engine.Scenes.Load(GameScene);
    }

    /// <summary>The credit regeneration check.</summary>
    public void IsGameReadyForPlayer()
    {
        if (!UserManager.Exists || UserManager.instance.currentUser is not { } user)
            return;
        var now = TimeManager.Exists ? TimeManager.instance.time : DateTime.MinValue;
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
        if (gained is not { } newCredits)
            return;
        credits.AdLenght = newCredits;
        credits.LastUpdate = DateText.From(now);
        UserManager.instance.UpdateUser();
        UserManager.instance.ListenUserDocument();
        UserManager.instance.OnPlayGameTime.Invoke(credits.AdLenght);
    }

    private static AdLenghtModel? Credits() =>
        UserManager.Exists ? UserManager.instance.currentUser?.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier) : null;

    private static void StampLastPlay()
    {
        var user = UserManager.instance.currentUser;
        if (user?.lastPlayTime.FindEntry(ApplicationIdentifier.applicationIdentifier) is { } entry)
            entry.LastPlay = DateText.From(TimeManager.Exists ? TimeManager.instance.time : DateTime.MinValue);
    }
}
