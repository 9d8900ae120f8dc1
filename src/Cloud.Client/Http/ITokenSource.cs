namespace PairMint.Cloud.Client.Http;

/// <summary>Gives the current session's ID token (refreshed when it is about to expire), or null when signed out.</summary>
internal interface ITokenSource
{
    Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken);

    /// <summary>The app and device this client names itself with.</summary>
    Platform.Wire.ClientOrigin Origin { get; }
}
