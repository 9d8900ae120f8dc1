using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Platform;
using PairMint.Platform.Push;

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

    /// <summary>The question before the way out, the same as the menu's.</summary>
    public SceneObject? SignOutPopUp { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Image? soundOnIcon { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Image? soundOffIcon { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? notifiOnText { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? notifiOffText { get; set; }

    /// <summary>Where a page that could not be opened, or a way out that had to stop, is told to the player.</summary>
    public Label? Note { get; set; }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public float isNotifOn { get; private set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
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

    public Task<bool> SubscribeToTopic() => ChangeTopic(push => push.SubscribeAsync(NotificationTopic), "notification ON");

    public Task<bool> UnSubscribeToTopic() => ChangeTopic(push => push.UnsubscribeAsync(NotificationTopic), "notification OFF");

    /// <summary>One change of the notification topic; false, and nothing logged, when the push service refuses it or is missing.</summary>
    private async Task<bool> ChangeTopic(Func<IPushMessaging, Task> change, string done)
    {
        try
        {
            await change(PlatformServices.Push);
        }
        catch (Exception)
        {
            return false;
        }
        Log.Info(done);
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

    /// <summary>The sign-out button: asks first, as the menu's does (<see cref="SignOut"/>).</summary>
    public void SingOutBtn()
    {
        if (Leaving is { IsRunning: true })
            return;
        if (SignOutPopUp is null)
            ConfirmSignOut();
        else
            SignOutPopUp.Show();
    }

    public void CancelSignOut() => SignOutPopUp?.Hide();

    /// <summary>The answer to the sign-out question: the one way out of <see cref="SignOut"/>.</summary>
    public void ConfirmSignOut()
    {
        if (Leaving is { IsRunning: true })
            return;
        SignOutPopUp?.Hide();
        Leaving = StartRoutine(SignOut.Run(this, Log, LeaveWaitSeconds));
    }

    public void DeletePopUpON() => DeletePopUp?.Show();

    public void DeletePopUpClose() => DeletePopUp?.Hide();

    /// <summary>
    /// The player's data and then the sign-in account go, then the way out of a sign-out (no held
    /// record, no stored preference, the game ends). The overlay stays up while the cloud is waited for.
    /// </summary>
    public void DeleteAccount()
    {
        if (Leaving is { IsRunning: true })
            return;
        Leaving = StartRoutine(SignOut.Run(this, Log, LeaveWaitSeconds, DeleteEverything, forgetAccount: true));
    }

    private IEnumerator DeleteEverything()
    {
        yield return SignOut.Bounded(this, Log, DeleteUserDocument(), "the player's data to be deleted", LeaveWaitSeconds);
        yield return SignOut.Bounded(this, Log, DeleteAuthUser(), "the account to be deleted", LeaveWaitSeconds);
    }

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
