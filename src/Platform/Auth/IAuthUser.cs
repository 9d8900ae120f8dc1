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

    /// <summary>
    /// Deletes the player's record and activity log on the service (their cash-out requests stay,
    /// for payouts still owed); run before <see cref="DeleteAsync"/>, while the account is signed in.
    /// </summary>
    Task DeleteDataAsync(CancellationToken cancellationToken = default);
}
