namespace PairMint.Platform.Auth;

/// <summary>The hosted authentication service, as the game sees it.</summary>
public interface IAuthClient
{
    /// <summary>The signed-in user, or null. A returning player is signed in from the kept session.</summary>
    IAuthUser? CurrentUser { get; }

    /// <summary>Raised (on the main thread) when <see cref="CurrentUser"/> changes.</summary>
    event Action<IAuthUser?>? StateChanged;

    /// <summary>
    /// Checks that the service can be reached and the client is usable, and restores a kept
    /// session. Answers <see cref="DependencyStatus.Available"/> or another status; faults on error.
    /// </summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default);

    /// <summary>Signs in with a credential (a Google ID token). Faults when the service refuses it.</summary>
    Task<IAuthUser> SignInWithCredentialAsync(Credential credential, CancellationToken cancellationToken = default);

    /// <summary>Signs out and forgets the kept session.</summary>
    void SignOut();
}

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableUpdating,
    UnavailableOther,
}
