using System.Text.Json;
using PairMint.Cloud.Client.Http;
using PairMint.Platform.Auth;

namespace PairMint.Cloud.Client.Auth;

/// <summary>
/// The cloud's local identity provider: issues a Google-style ID token for an e-mail address
/// (where the cloud allows it), which <see cref="CloudAuthClient.SignInWithCredentialAsync"/>
/// then exchanges for a session like any Google token.
/// </summary>
public sealed class CloudLocalIdentity : ILocalIdentityProvider
{
    private readonly CloudHttp http;

    internal CloudLocalIdentity(CloudHttp http) => this.http = http;

    /// <summary>Answers false when the cloud does not offer local sign-in; faults when it cannot be reached.</summary>
    public async Task<bool> IsAvailableAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            using var answer = await http.SendAsync(HttpMethod.Get, "v1/auth/local", null, false, cancellationToken).ConfigureAwait(false);
            return answer is not null
                && answer.RootElement.ValueKind == JsonValueKind.Object
                && answer.RootElement.TryGetProperty("enabled", out var enabled)
                && enabled.ValueKind == JsonValueKind.True;
        }
        catch (CloudException e) when (e.Code == CloudErrorCodes.NotFound)
        {
            return false;
        }
    }

    /// <summary>An ID token for <paramref name="email"/>; faults with a <see cref="CloudException"/> when refused.</summary>
    public async Task<string> IssueIdTokenAsync(string email, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        using var answer = await http.SendAsync(HttpMethod.Post, "v1/auth/local/token", w =>
        {
            w.WriteStartObject();
            w.WriteString("email", email);
            w.WriteEndObject();
        }, false, cancellationToken).ConfigureAwait(false);
        if (answer?.RootElement is { ValueKind: JsonValueKind.Object } root
            && root.TryGetProperty("idToken", out var token)
            && token.ValueKind == JsonValueKind.String
            && token.GetString() is { Length: > 0 } idToken)
        {
            return idToken;
        }
        throw new CloudException(CloudErrorCodes.Internal, "The cloud's answer carries no ID token.");
    }
}
