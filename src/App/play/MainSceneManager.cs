using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Earn;
using PairMint.App.Side;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Platform;

namespace PairMint.App.Play;

/// <summary>
/// The main menu: shows the balance and the play credits and keeps them current, shows the
/// offerwall and survey buttons when the settings switch them on, logs game starts and opens the
/// other scenes.
/// </summary>
public sealed class MainSceneManager : Controller
{
    public const string CashoutScene = "CashoutScene";
    public const string MoreGameScene = "MoreGameScene";
    public const string SettingsScene = "SettingsScene";

    private Routine? playPulse;

    public SceneObject? TapjoyButton { get; set; }
    public SceneObject? SurveyButton { get; set; }

    /// <summary>The disabled stand-ins that hold the switched buttons' places until the settings say.</summary>
    public IReadOnlyList<SceneObject> SwitchesPending { get; set; } = [];
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? userPointText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? playGameLenghtText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public TimeController? timeController { get; set; }
    public List<AudioSource> Sesler { get; set; } = [];
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Button? playButton { get; set; }

    /// <summary>The question <see cref="SignOut.Question"/> shown before <see cref="SignedOut"/>.</summary>
    public SceneObject? SignOutPopUp { get; set; }

    /// <summary>The survey controller of the menu, whose panel the survey button opens.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public PollfishManager? Pollfish { get; set; }

    /// <summary>The settings routine of this visit.</summary>
    public Routine? SettingsRoutine { get; private set; }

    protected override void Awake()
    {
        if (SettingController.Arrived)
            ShowSwitchedButtons();
        SettingsRoutine = StartRoutine(SettingsCheck());
        if (LoadSceneManager.Exists)
        {
            LoadSceneManager.instance.CloseLoadingPanel();
            // The overlay covers the menu for 2 seconds at most: it goes as soon as the menu has
            // been drawn once (its pictures are painted at launch, its data is already here).
            var loading = StartRoutine(LoadSceneManager.instance.ShowLoading(2));
            StartRoutine(CloseLoadingOnceDrawn(loading));
        }
        timeController?.IsGameReadyForPlayer();
        var user = UserManager.Exists ? UserManager.instance.currentUser : null;
        if (userPointText is not null)
            userPointText.Text = (user?.TotalPoints ?? 0).ToString(CultureInfo.InvariantCulture);
        var credits = user?.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier)?.AdLenght ?? 0;
        if (playGameLenghtText is not null)
            playGameLenghtText.Text = "20/" + credits.ToString(CultureInfo.InvariantCulture);
        FollowCredits(credits);
        if (UserManager.Exists)
        {
            UserManager.instance.OnPointsChange.AddListener(OnPointsChange);
            UserManager.instance.OnPlayGameTime.AddListener(OnPlayGameTime);
        }
    }

    protected override void OnDestroy()
    {
        // Only this menu's own listeners go: the screens and services that listen too keep theirs.
        if (UserManager.Exists)
        {
            UserManager.instance.OnPointsChange.RemoveListener(OnPointsChange);
            UserManager.instance.OnPlayGameTime.RemoveListener(OnPlayGameTime);
        }
    }

    private bool readyTraced;

    private IEnumerator CloseLoadingOnceDrawn(Routine loading)
    {
        // This menu woke at the end of a frame and was drawn in it; the next frame it is on screen.
        yield return null;
        if (!loading.IsRunning)
            yield break;
        StopRoutine(loading);
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.CloseLoadingPanel();
    }

    /// <summary>The offers button's text while the points of a closed wall are on their way.</summary>
    public const string CollectingText = "Collecting…";

    public const string OffersText = "Offers";

    protected override void Update()
    {
        ShowCollecting();
        // The menu is ready for the player once the loading overlay over it is gone.
        if (readyTraced || (LoadSceneManager.Exists && LoadSceneManager.instance.IsShown))
            return;
        readyTraced = true;
        StartupTrace.Mark("menu ready");
    }

    /// <summary>Whether the play button's animation runs.</summary>
    public bool PlayButtonAnimating => playPulse is { IsRunning: true };

    private void OnPointsChange(int points)
    {
        Log.Info("MainScene Manage Listen Points " + points.ToString(CultureInfo.InvariantCulture));
        if (userPointText is not null)
            userPointText.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A new credit count: the label, and the play button with it, so that a play that comes back
    /// while the menu is open can be used at once.
    /// </summary>
    private void OnPlayGameTime(int credits)
    {
        if (playGameLenghtText is not null)
            playGameLenghtText.Text = "20/" + credits.ToString(CultureInfo.InvariantCulture);
        FollowCredits(credits);
    }

    /// <summary>The play button takes clicks and pulses exactly while there is a credit.</summary>
    private void FollowCredits(int credits)
    {
        if (playButton is null)
            return;
        playButton.Interactable = credits > 0;
        if (credits > 0 && playPulse is not { IsRunning: true })
            playPulse = StartRoutine(Tween.Pulse(playButton.SceneObject, 0.06f, 1.1f));
        else if (credits <= 0 && playPulse is { IsRunning: true })
        {
            playPulse.Stop();
            playPulse = null;
            playButton.SceneObject.Scale = Vector2.One;
        }
    }

    /// <summary>
    /// Shows the offers and surveys buttons as the settings switch them: in the menu's first frame
    /// when the settings are already here (every visit after the first), else as soon as they
    /// arrive (their disabled stand-ins hold their places meanwhile); and once more two seconds
    /// later, for a change of the settings delivered meanwhile.
    /// </summary>
    private IEnumerator SettingsCheck()
    {
        try
        {
            SettingController.ListenChanges();
        }
        catch (Exception e)
        {
            Log.Warning("The settings could not be listened to: " + e.Message);
            EndPending();
            yield break;
        }
        var waited = 0.0;
        while (!SettingController.Arrived && waited < 10)
        {
            yield return null;
            waited += Engine.Clock.RealDeltaTime;
        }
        ShowSwitchedButtons();
        yield return Wait.Seconds(2);
        ShowSwitchedButtons();
    }

    private void ShowSwitchedButtons()
    {
        bool offers, surveys;
        try
        {
            offers = SettingController.TjActive;
            surveys = SettingController.PfishActive;
        }
        catch (Exception e)
        {
            Log.Warning("The menu's switches are not available: " + e.Message);
            offers = surveys = false;
        }
        Switch(TapjoyButton, offers);
        Switch(SurveyButton, surveys);
        EndPending();
    }

    private void EndPending()
    {
        foreach (var pending in SwitchesPending)
            Switch(pending, false);
    }

    private static void Switch(SceneObject? button, bool on)
    {
        if (button is null || button.Active == on)
            return;
        if (on)
            button.Show();
        else
            button.Hide();
    }

    public void StartGame()
    {
        if (ActivityManager.Exists)
            ActivityManager.instance.CreateActivity("Start Game", "gameStart");
        Play(0);
    }

    public void CashOut()
    {
        Play(0);
        Engine.Scenes.Load(CashoutScene);
    }

    /// <summary>The offers button says "Collecting…" from the wall's closing until its balance has been collected (or found empty).</summary>
    private void ShowCollecting()
    {
        if (TapjoyButton?.Get<Button>() is not { } offers)
            return;
        var text = OfferwallController.Exists && OfferwallController.instance.IsCollecting ? CollectingText : OffersText;
        if (offers.Text != text)
            offers.Text = text;
    }

    public void ShowOfferwall()
    {
        if (OfferwallController.Exists)
            OfferwallController.instance.ShowOfferWall();
    }

    /// <summary>The survey button: opens the survey panel.</summary>
    public void ShowSurvey()
    {
        Play(0);
        Pollfish?.PollfishOpen();
    }

    public void OpenOurGames()
    {
        Play(0);
        Engine.Scenes.Load(MoreGameScene);
    }

    public void OpenSettings()
    {
        Play(0);
        Engine.Scenes.Load(SettingsScene);
    }

    /// <summary>The sign-out button: asks first, as the answer closes the game.</summary>
    public void AskSignOut()
    {
        Play(0);
        if (SignOutPopUp is null)
            SignedOut();
        else
            SignOutPopUp.Show();
    }

    public void CancelSignOut()
    {
        Play(0);
        SignOutPopUp?.Hide();
    }

    /// <summary>The answer to the sign-out question: the one way out of <see cref="SignOut"/>, the same as the settings screen's.</summary>
    public void SignedOut()
    {
        if (leaving is { IsRunning: true })
            return;
        SignOutPopUp?.Hide();
        leaving = StartRoutine(SignOut.Run(this, Log, SettingsManager.LeaveWaitSeconds));
    }

    private Routine? leaving;

    private void Play(int index)
    {
        if (index < Sesler.Count)
            Sesler[index].Play();
    }
}
