namespace PairMint.Platform.Auth;

/// <summary>A sign-in credential made from a Google ID token (the access token is optional and unused).</summary>
public sealed record Credential(string Provider, string? IdToken, string? AccessToken)
{
    public static Credential FromGoogle(string? idToken, string? accessToken = null) => new("google.com", idToken, accessToken);

    public override string ToString() => $"Credential({Provider})";
}
