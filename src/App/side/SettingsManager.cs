using System.Collections;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Platform;

namespace PairMint.App.Side;

/// <summary>
/// The settings screen: the sound and notification switches, the maker's pages, sign-out and the
/// deletion of the account. Sign-out and deletion wipe every stored preference and end the game.
/// </summary>
public sealed class SettingsManager : Controller
{
    public const string SoundKey = "soundValue";
    public const string NotificationKey = LoginSceneController.NotificationKey;
    public const string NotificationTopic = "all";


    /// <summary>How long the way out waits for the cloud (the deletion, the last writes) before it ends the game anyway.</summary>
    public static float LeaveWaitSeconds { get; set; } = 10;

    public List<AudioSource> Sesler { get; set; } = [];
    public SceneObject? DeletePopUp { get; set; }
    public Image? soundOnIcon { get; set; }
    public Image? soundOffIcon { get; set; }
    public Label? notifiOnText { get; set; }
    public Label? notifiOffText { get; set; }

    /// <summary>Where a page that could not be opened, or a way out that had to stop, is told to the player.</summary>
    public Label? Note { get; set; }

    public float isNotifOn { get; private set; }
    public bool soundValue { get; private set; }

    /// <summary>The last subscription change the notification switch began, for screens and tests that wait on it.</summary>
    public Task<bool>? TopicChange { get; private set; }

    /// <summary>The way out under way (sign-out or deletion), once one began.</summary>
    public Routine? Leaving { get; private set; }

    protected override void Start()
    {
        Engine.Audio.MasterVolume = Engine.Preferences.GetFloat(SoundKey);
        isNotifOn = Engine.Preferences.GetInt(NotificationKey);
        // The switch starts from the volume the icons show, so the first press does what they offer.
        soundValue = Engine.Audio.MasterVolume == 1;
        UpdateButtonIcon();
        UpdateNotifButtonIcon();
    }

    public void UpdateButtonIcon()
    {
        var on = Engine.Audio.MasterVolume == 1;
        SetEnabled(soundOnIcon, on);
        SetEnabled(soundOffIcon, !on);
    }

    public void UpdateNotifButtonIcon()
    {
        var on = isNotifOn == 1;
        SetEnabled(notifiOnText, on);
        SetEnabled(notifiOffText, !on);
    }

    public void SoundOn()
    {
        soundValue = !soundValue;
        var volume = soundValue ? 1f : 0f;
        Engine.Audio.MasterVolume = volume;
        Engine.Preferences.SetFloat(SoundKey, volume);
        UpdateButtonIcon();
    }

    public void NotificationButton()
    {
        if (isNotifOn == 1)
        {
            isNotifOn = 0;
            TopicChange = UnSubscribeToTopic();
            Engine.Preferences.SetInt(NotificationKey, 0);
        }
        else
        {
            isNotifOn = 1;
            TopicChange = SubscribeToTopic();
            Engine.Preferences.SetInt(NotificationKey, 1);
        }
        UpdateNotifButtonIcon();
    }

    public async Task<bool> SubscribeToTopic()
    {
        try
        {
            await PlatformServices.Push.SubscribeAsync(NotificationTopic);
        }
        catch (Exception)
        {
            return false;
        }
        Log.Info("notification ON");
        return true;
    }

    public async Task<bool> UnSubscribeToTopic()
    {
        try
        {
            await PlatformServices.Push.UnsubscribeAsync(NotificationTopic);
        }
        catch (Exception)
        {
            return false;
        }
        Log.Info("notification OFF");
        return true;
    }

    public void FacebookBtn() => StartRoutine(OpenURL(BuildSettings.Current.FacebookUrl));
    public void InstagramBtn() => StartRoutine(OpenURL(BuildSettings.Current.InstagramUrl));
    public void TwitterBtn() => StartRoutine(OpenURL(BuildSettings.Current.TwitterUrl));
    public void LinkedinBtn() => StartRoutine(OpenURL(BuildSettings.Current.LinkedinUrl));
    public void TelegramBtn() => StartRoutine(OpenURL(BuildSettings.Current.TelegramUrl));
    public void PrivacyBtn() => StartRoutine(OpenURL(BuildSettings.Current.PrivacyPolicyUrl));

    /// <summary>Probes <paramref name="url"/> and opens it only when it answers.</summary>
    public IEnumerator OpenURL(string url) => ProbedLink.Open(Engine, Log, url, Note);

    public void ClosedSettingsl()
    {
        Play(0);
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowLoadingPanel();
        Engine.Scenes.Load(MainScene);
    }

    public const string MainScene = "MainScene";

    public void SingOutBtn()
    {
        if (Leaving is { IsRunning: true })
            return;
        Leaving = StartRoutine(SignOutAndQuit(deleteAccount: false));
    }

    public void DeletePopUpON() => DeletePopUp?.Show();

    public void DeletePopUpClose() => DeletePopUp?.Hide();

    public void DeleteAccount()
    {
        if (Leaving is { IsRunning: true })
            return;
        Leaving = StartRoutine(SignOutAndQuit(deleteAccount: true));
    }

    /// <summary>
    /// The way out of both: (for a deletion) the player's data and then the sign-in account go,
    /// the last writes reach the cloud, then sign-out, no held record, no stored preference, and
    /// the game ends. The overlay stays up while the cloud is waited for.
    /// </summary>
    private IEnumerator SignOutAndQuit(bool deleteAccount)
    {
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowLoadingPanel();
        if (deleteAccount)
        {
            yield return Bounded(DeleteUserDocument(), "the player's data to be deleted");
            yield return Bounded(DeleteAuthUser(), "the account to be deleted");
        }
        else
        {
            // Writes still queued belong to this session: sent now, or kept in the outbox when the
            // cloud cannot be reached (the game ends either way, and the client keeps the queue).
            yield return Bounded(PendingWrites(), "the last writes to reach the cloud");
        }
        SignOut();
    }

    /// <summary>Steps 1 to 4 of sign-out: the authentication, the held record, every stored preference, the game.</summary>
    private void SignOut()
    {
        if (UserManager.Exists)
        {
            UserManager.instance.auth?.SignOut();
            UserManager.instance.currentUser = null;
        }
        else
        {
            PlatformServices.Auth.SignOut();
        }
        Engine.Preferences.DeleteAll();
        Engine.Preferences.Save();
        Engine.Device.Quit();
    }

    private IEnumerator Bounded(Task work, string what)
    {
        var waited = 0f;
        while (!work.IsCompleted && waited < LeaveWaitSeconds)
        {
            waited += Clock.RealDeltaTime;
            yield return null;
        }
        if (!work.IsCompleted)
            Log.Warning($"Stopped waiting for {what} after {LeaveWaitSeconds:0} s.");
        else if (work.IsFaulted)
            Log.Warning($"The wait for {what} ended with: {work.Exception!.GetBaseException().Message}");
    }

    private static async Task PendingWrites() => await PlatformServices.Database.WaitForPendingWritesAsync();

    /// <summary>
    /// Asks the authentication service to delete the current user's account and reports the
    /// outcome in the log; without a signed-in user nothing is asked. The task ends with the
    /// request (never faults).
    /// </summary>
    private Task DeleteAuthUser()
    {
        var user = PlatformServices.Auth.CurrentUser;
        if (user is null)
            return Task.CompletedTask;
        var log = Log;
        return user.DeleteAsync().ContinueWith(t =>
        {
            if (t.IsCanceled)
                log.Error("DeleteAsync was canceled.");
            else if (t.IsFaulted)
                log.Error("DeleteAsync encountered an error: " + t.Exception!.GetBaseException().Message);
            else
                log.Info("User deleted successfully.");
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Removes the user document and then the player's activities (the cash-out requests stay: the
    /// operator still owes those payouts). The cloud does the deleting for the signed-in player, as
    /// clients never delete activities themselves; the writes this run still has queued go first,
    /// so none of them lands after the record is gone. Needs the signed-in user, so it runs before
    /// the account is deleted.
    /// </summary>
    public async Task DeleteUserDocument()
    {
        var user = PlatformServices.Auth.CurrentUser;
        if (user is null)
            return;
        await PlatformServices.Database.WaitForPendingWritesAsync();
        await user.DeleteDataAsync();
    }

    private static void SetEnabled(Controller? widget, bool on)
    {
        if (widget is not null)
            widget.Enabled = on;
    }

    private void Play(int index)
    {
        if (index < Sesler.Count)
            Sesler[index].Play();
    }
}
