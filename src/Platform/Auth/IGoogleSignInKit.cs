namespace PairMint.Platform.Auth;

/// <summary>
/// The Google-account sign-in kit. Sign-ins complete with the account, fault on failure
/// (<see cref="SignInException"/>) and end cancelled (<see cref="OperationCanceledException"/>)
/// when the player closes the kit's screen.
/// </summary>
public interface IGoogleSignInKit
{
    SignInConfiguration Configuration { get; set; }

    Task<SignInAccount> SignIn();

    /// <summary>Signs in an account the kit already knows, without any screen; faults when there is none.</summary>
    Task<SignInAccount> SignInSilently();

    void SignOut();

    void Disconnect();
}

public sealed record SignInConfiguration
{
    public bool RequestEmail { get; init; }
    public bool RequestIdToken { get; init; }
    public string? WebClientId { get; init; }
    public bool UseGameSignIn { get; init; }
}

public sealed record SignInAccount(string? IdToken, string? Email, string? DisplayName);

public sealed class SignInException(string message, Exception? inner = null) : Exception(message, inner);
