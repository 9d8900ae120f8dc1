namespace PairMint.Platform.Auth;

/// <summary>
/// The cloud's local identity provider (where the server allows it): issues a Google-style ID
/// token for an e-mail address so that signing in works offline. The game's in-window account
/// chooser stands on it.
/// </summary>
public interface ILocalIdentityProvider
{
    /// <summary>False when the server does not offer local sign-in.</summary>
    Task<bool> IsAvailableAsync(CancellationToken cancellationToken = default);

    /// <summary>An ID token for the address; faults when the address is malformed or local sign-in is off.</summary>
    Task<string> IssueIdTokenAsync(string email, CancellationToken cancellationToken = default);
}
