namespace PairMint.Cloud.Accounts;

/// <summary>A signed-in session as handed to the client. The tokens are never printed.</summary>
public sealed record SessionGrant(string UserId, string Email, string Provider, string IdToken, string RefreshToken, int ExpiresIn, bool IsNew)
{
    public override string ToString() => $"SessionGrant({UserId})";
}
