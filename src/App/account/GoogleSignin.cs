using PairMint.App.Config;
using PairMint.Engine;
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

    private SignInConfiguration configuration = new();

    /// <summary>The OAuth web client id of the Google project; empty selects the cloud's local sign-in.</summary>
    public static string webClientId => BuildSettings.Current.WebClientId;

    public IAuthClient? auth { get; private set; }

    /// <summary>True from the sign-in button until the kit answers.</summary>
    public bool IsSigningIn { get; private set; }

    protected override void Awake()
    {
        _ = CheckServices();
        configuration = new SignInConfiguration { RequestEmail = true, RequestIdToken = true, WebClientId = webClientId };
    }

    /// <summary>Checks (and where it can, repairs) the outside services, then goes on for a kept session.</summary>
    public async Task CheckServices()
    {
        LoadSceneManager.instance.ShowLoadingPanel();
        DependencyStatus status;
        try
        {
            status = await PlatformServices.Auth.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            Log.Error("Login hatası");
            Log.Info(ex.Message);
            OfferRetry("The game service cannot be reached.", () => _ = CheckServices());
            return;
        }
        if (!IsLive)
            return;
        if (status != DependencyStatus.Available)
        {
            OfferRetry("The game service is not available right now.", () => _ = CheckServices());
            return;
        }
        auth = PlatformServices.Auth;
        var user = auth.CurrentUser;
        if (user is null)
        {
            LoadSceneManager.instance.CloseLoadingPanel();
            return;
        }
        await EnterGame(user);
    }

    /// <summary>The sign-in button.</summary>
    public void SignInWithGoogle()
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

    public void SignOutFromGoogle() => PlatformServices.SignInKit.SignOut();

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

    private void RetryEnter(IAuthUser user)
    {
        LoadSceneManager.instance.ShowLoadingPanel();
        _ = EnterGame(user);
    }

    private void BackToSignIn() => LoadSceneManager.instance.CloseLoadingPanel();

    private void OfferRetry(string problem, Action retry)
    {
        if (IsLive && LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowProblem(problem, retry);
    }
}
