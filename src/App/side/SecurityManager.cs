using System.Collections;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Platform;
using PairMint.Platform.Integrity;

namespace PairMint.App.Side;

/// <summary>
/// The security gate, once per run: a blocked user or an installation that fails its check sees
/// a pop-up and the game clock stops; four seconds of game time later the version recorded for
/// this app is compared with the published one, and an update pop-up offers the store page.
/// </summary>
public sealed class SecurityManager : PersistentSingleton<SecurityManager>
{
    public const string Tag = "SecurityManager";
    public const float VersionCheckDelay = 4;

    protected override string? RegistrationTag => Tag;

    /// <summary>True while the registered gate keeps the game stopped (blocked user or untrusted installation).</summary>
    public static bool StopsGame => Exists && _instance!.stopped;

    /// <summary>As <see cref="StopsGame"/>, for the gate of <paramref name="engine"/> only.</summary>
    public static bool StopsGameIn(EngineHost engine) => engine.Services.Find<SecurityManager>() is { IsLive: true, stopped: true };

    public SceneObject? WarningPopUp { get; set; }
    public SceneObject? Banned_PopUp { get; set; }
    public SceneObject? UpdatePopUp { get; set; }

    private bool stopped;

    /// <summary>The version check of this run, once started.</summary>
    public Routine? VersionCheck { get; private set; }

    /// <summary>The installation check's verdict, once it has come.</summary>
    public IntegrityVerdict? Verdict { get; private set; }

    protected override void Start()
    {
        if (PlatformServices.DeviceIntegrity is { } integrity)
            StartRoutine(CheckDevice(integrity.CheckAsync()));
        // Without a loaded record there is no one to check: neither the block nor the version.
        var user = UserManager.Exists ? UserManager.instance.currentUser : null;
        if (user is null)
            return;
        if (user.IsBlocked)
            Stop(Banned_PopUp);
        VersionCheck = StartRoutine(ControlVersion());
    }

    protected override void OnSingletonDestroy()
    {
        Banned_PopUp?.Hide();
        WarningPopUp?.Hide();
        UpdatePopUp?.Hide();
    }

    private IEnumerator CheckDevice(Task<IntegrityVerdict> check)
    {
        yield return check;
        if (!check.IsCompletedSuccessfully)
            yield break;
        Verdict = check.Result;
        if (!check.Result.Trusted)
        {
            Log.Warning("The installation check failed: " + check.Result.Reason);
            Stop(WarningPopUp);
        }
    }

    private void Stop(SceneObject? popUp)
    {
        popUp?.Show();
        stopped = true;
        Clock.TimeScale = 0;
    }

    public IEnumerator ControlVersion()
    {
        yield return Wait.Seconds(VersionCheckDelay);
        bool on;
        string published;
        try
        {
            on = SettingController.VersionControl;
            published = on ? SettingController.VersionNumber : "";
        }
        catch (Exception)
        {
            // No settings yet, or no switch or version in them: nothing to compare.
            yield break;
        }
        if (!on)
            yield break;
        Log.Info("VERSION CNTRL: ");
        var user = UserManager.Exists ? UserManager.instance.currentUser : null;
        var entry = user?.GameVersions?.FirstOrDefault(v => v.GameName == ApplicationIdentifier.applicationIdentifier);
        if (entry is null)
            yield break;
        if (!string.Equals(entry.GameVersion, published, StringComparison.Ordinal))
            UpdatePopUp?.Show();
    }

    /// <summary>The blocked and untrusted pop-ups' button: their stop holds for the run, so the game ends.</summary>
    public void CloseGame() => Engine.Device.Quit();

    public void UpdateGameButton() => StartRoutine(OpenURL(BuildSettings.Current.StoreUrlFor(ApplicationIdentifier.applicationIdentifier)));

    public IEnumerator OpenURL(string url) => ProbedLink.Open(Engine, Log, url);
}
