using PairMint.Platform.Auth;

namespace PairMint.Cloud.Client.Auth;

/// <summary>The signed-in account of a <see cref="CloudAuthClient"/>.</summary>
public sealed class CloudAuthUser : IAuthUser
{
    private readonly CloudAuthClient owner;

    internal CloudAuthUser(CloudAuthClient owner, string userId, string email)
    {
        this.owner = owner;
        UserId = userId;
        Email = email;
    }

    public string UserId { get; }

    public string Email { get; }

    /// <summary>
    /// Deletes the sign-in account on the cloud; its sessions end there and the kept session is
    /// forgotten here. The account's documents stay. Completes, faults with a
    /// <see cref="CloudException"/>, or ends cancelled when <paramref name="cancellationToken"/> fires.
    /// </summary>
    public Task DeleteAsync(CancellationToken cancellationToken = default) => owner.DeleteAccountAsync(this, cancellationToken);

    /// <summary>Deletes the user document and the activities of this account on the cloud; faults with a <see cref="CloudException"/>.</summary>
    public Task DeleteDataAsync(CancellationToken cancellationToken = default) => owner.DeleteDataAsync(cancellationToken);

    public override string ToString() => $"CloudAuthUser({UserId})";
}
