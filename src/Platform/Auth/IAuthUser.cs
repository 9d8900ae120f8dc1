namespace PairMint.Platform.Auth;

public interface IAuthUser
{
    string UserId { get; }

    string Email { get; }

    /// <summary>
    /// Deletes the sign-in account (sessions revoked; stored documents stay). Completes, faults
    /// with the service's error, or is cancelled.
    /// </summary>
    Task DeleteAsync(CancellationToken cancellationToken = default);
}
