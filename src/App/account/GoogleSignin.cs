using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PairMint.App.Config;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Platform;
using PairMint.Platform.Auth;

namespace PairMint.App.Account;

/// <summary>
/// The login scene's sign-in: checks the services behind the overlay, goes straight on for a
/// player still signed in, and otherwise waits for the sign-in button. Both roads initialise the
/// record, write it whole and load "MainScene" behind the overlay.
/// </summary>
public sealed class GoogleSignin : Controller
{
    public const string NextScene = "MainScene";

    /// <summary>The least real time the "Connecting…" of a retry stays on screen, in seconds.</summary>
    public const double MinimumAttemptSeconds = 0.6;

    private const string ServiceUnreachable = "The game service cannot be reached.";

    private SignInConfiguration configuration = new();
    private double attemptShownUntil;

    /// <summary>The OAuth web client id of the Google project; empty selects the cloud's local sign-in.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public static string webClientId => BuildSettings.Current.WebClientId;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public IAuthClient? auth { get; private set; }

    /// <summary>True from the sign-in button until the kit answers.</summary>
    public bool IsSigningIn { get; private set; }

    protected override void Awake()
    {
        _ = CheckServices();
        configuration = new SignInConfiguration { RequestEmail = true, RequestIdToken = true, WebClientId = webClientId };
    }

    /// <summary>
    /// Checks (and where it can, repairs) the outside services and fetches the trusted time, then
    /// goes on for a kept session.
    /// </summary>
    public async Task CheckServices()
    {
        LoadSceneManager.instance.ShowLoadingPanel();
        await CheckServicesBehindOverlay();
    }

    private async Task CheckServicesBehindOverlay()
    {
        DependencyStatus status;
        try
        {
            status = await PlatformServices.Auth.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            Log.Error("Login hatası");
            Log.Info(ex.Message);
            await AfterAttemptShown();
            OfferRetry(ServiceUnreachable, RetryServices);
            return;
        }
        if (!IsLive)
            return;
        if (status != DependencyStatus.Available)
        {
            await AfterAttemptShown();
            OfferRetry("The game service is not available right now.", RetryServices);
            return;
        }
        // Every date the record stores comes from the trusted time; until one fetch has worked
        // there is none, and a record stamped then would carry year 1 for good.
        if (!await TrustedTimeKnown())
        {
            await AfterAttemptShown();
            OfferRetry(ServiceUnreachable, RetryServices);
            return;
        }
        auth = PlatformServices.Auth;
        var user = auth.CurrentUser;
        if (user is null)
        {
            await AfterAttemptShown();
            LoadSceneManager.instance.CloseLoadingPanel();
            return;
        }
        await EnterGame(user);
    }

    /// <summary>The sign-in button.</summary>
    public void SignInWithGoogle() => OnSignIn();

    /// <summary>
    /// The body of the sign-in button: the kit's interactive sign-in (games mode off, ID token
    /// on), its answer handled on the main thread. A press while one is under way does nothing.
    /// </summary>
    public void OnSignIn()
    {
        if (IsSigningIn)
            return;
        var kit = PlatformServices.SignInKit;
        kit.Configuration = configuration with { UseGameSignIn = false, RequestIdToken = true };
        IsSigningIn = true;
        _ = OnAuthenticationFinished(kit.SignIn());
    }

    public void OnSignInSilently()
    {
        var kit = PlatformServices.SignInKit;
        kit.Configuration = configuration with { UseGameSignIn = false, RequestIdToken = true };
        IsSigningIn = true;
        _ = OnAuthenticationFinished(kit.SignInSilently());
    }

    public void OnGamesSignIn()
    {
        var kit = PlatformServices.SignInKit;
        kit.Configuration = configuration with { UseGameSignIn = true, RequestIdToken = false };
        IsSigningIn = true;
        _ = OnAuthenticationFinished(kit.SignIn());
    }

    public void SignOutFromGoogle() => OnSignOut();

    /// <summary>Signs out of the sign-in kit only; the game service's session and the held record stay.</summary>
    public void OnSignOut() => PlatformServices.SignInKit.SignOut();

    public void OnDisconnect() => PlatformServices.SignInKit.Disconnect();

    /// <summary>Handles the kit's answer on the main thread: failed or cancelled stops quietly.</summary>
    public async Task OnAuthenticationFinished(Task<SignInAccount> signIn)
    {
        SignInAccount account;
        try
        {
            account = await signIn;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception ex)
        {
            Log.Info("The sign-in kit did not sign in: " + ex.Message);
            return;
        }
        finally
        {
            IsSigningIn = false;
        }
        if (!IsLive)
            return;
        // The games mode asks for no ID token; without one there is nothing to exchange.
        if (string.IsNullOrEmpty(account.IdToken))
        {
            Log.Warning("The sign-in kit gave no ID token.");
            return;
        }
        await TokenExchange(account.IdToken);
    }

    private async Task TokenExchange(string idToken)
    {
        var credential = Credential.FromGoogle(idToken, null);
        LoadSceneManager.instance.ShowLoadingPanel();
        IAuthUser user;
        try
        {
            user = await (auth ?? PlatformServices.Auth).SignInWithCredentialAsync(credential);
        }
        catch (OperationCanceledException)
        {
            OfferRetry("Signing in was interrupted.", BackToSignIn);
            return;
        }
        catch (Exception)
        {
            Log.Error("SignInWithCredentialAsync IsFaulted");
            OfferRetry("Signing in did not work.", BackToSignIn);
            return;
        }
        if (!IsLive)
            return;
        await EnterGame(user);
    }

    /// <summary>The common end of both roads: initialise, write whole, overlay closed and shown, "MainScene".</summary>
    private async Task EnterGame(IAuthUser user)
    {
        // The record is stamped with the time of now (the sign-in, a new entry's give-back time):
        // a time fetched long ago, while the player sat at the sign-in screen, is fetched again.
        if (!TimeManager.Exists || !TimeManager.instance.IsFresh)
        {
            if (!await TrustedTimeKnown())
            {
                await AfterAttemptShown();
                OfferRetry(ServiceUnreachable, () => RetryEnter(user));
                return;
            }
        }
        // The whole-record write has to follow the initialisation before any listener delivery
        // is handled, so a retry's moment on screen is spent before it, not in between.
        await AfterAttemptShown();
        if (!IsLive)
            return;
        try
        {
            await UserManager.instance.IntializeUser(user);
        }
        catch (Exception ex)
        {
            Log.Warning("The user record could not be prepared: " + ex.Message);
            OfferRetry("Your account could not be loaded.", () => RetryEnter(user));
            return;
        }
        if (!IsLive)
            return;
        UserManager.instance.UpdateUser();
        LoadSceneManager.instance.CloseLoadingPanel();
        LoadSceneManager.instance.ShowLoadingPanel();
        Engine.Scenes.Load(NextScene);
    }

    /// <summary>Runs the clock's fetch on this controller and waits for it; true when a trusted time is known after it.</summary>
    private async Task<bool> TrustedTimeKnown()
    {
        if (!TimeManager.Exists)
            return false;
        var before = TimeManager.instance.SuccessfulFetches;
        await Run(TimeManager.instance.CheckTime());
        if (!IsLive || !TimeManager.Exists)
            return false;
        // This fetch worked, or another one did a moment ago; an older time is not the time of now.
        var clock = TimeManager.instance;
        if (clock.time != DateTime.MinValue && (clock.SuccessfulFetches > before || clock.IsFresh))
            return true;
        Log.Warning("The trusted time could not be fetched; signing in waits for it.");
        return false;
    }

    private void RetryServices() => TryAgain(CheckServicesBehindOverlay);

    private void RetryEnter(IAuthUser user) => TryAgain(() => EnterGame(user));

    /// <summary>
    /// "Try again": the overlay shows "Connecting…" for a moment at least, so that an attempt
    /// that fails at once still reads as a new attempt.
    /// </summary>
    private void TryAgain(Func<Task> attempt)
    {
        LoadSceneManager.instance.ShowConnecting();
        attemptShownUntil = Engine.Clock.RealTime + MinimumAttemptSeconds;
        _ = attempt();
    }

    /// <summary>Waits (in real time) until the "Connecting…" of a retry has been on screen long enough.</summary>
    private async Task AfterAttemptShown()
    {
        var left = attemptShownUntil - Engine.Clock.RealTime;
        attemptShownUntil = 0;
        if (left > 0 && IsLive)
            await Run(WaitRealSeconds((float)left));
    }

    private static IEnumerator WaitRealSeconds(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
    }

    /// <summary>Runs <paramref name="routine"/> on this controller; the task ends with it, also when it fails or is stopped.</summary>
    private Task Run(IEnumerator routine)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartRoutine(Then(routine, done));
        return done.Task;
    }

    private static IEnumerator Then(IEnumerator routine, TaskCompletionSource done)
    {
        try
        {
            yield return routine;
        }
        finally
        {
            done.TrySetResult();
        }
    }

    private void BackToSignIn() => LoadSceneManager.instance.CloseLoadingPanel();

    private void OfferRetry(string problem, Action retry)
    {
        if (IsLive && LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowProblem(problem, retry);
    }
}
