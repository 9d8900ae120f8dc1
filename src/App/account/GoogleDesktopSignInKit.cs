/*
 * Signs a player in with Google through the system browser and returns the ID token with the
 * e-mail and name. An interactive sign-in starts a loopback listener, runs the OIDC login against
 * it and keeps the refresh token that comes back; the silent one trades that token for a new ID
 * token without a browser. Both read Configuration when they start, so it has to be set
 * beforehand. Signing out forgets the token, while disconnecting also asks the authority to revoke
 * it.
 */
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using PairMint.Platform.Auth;

namespace PairMint.App.Account;

/// <summary>
/// Google sign-in of a desktop app: authorisation code with PKCE in the system browser, the
/// redirect taken on 127.0.0.1, and the ID token handed back for the cloud to verify. The refresh
/// token of the last sign-in stays in memory only and serves the silent sign-in.
/// </summary>
public sealed class GoogleDesktopSignInKit : IGoogleSignInKit
{
    /// <summary>
    /// The discovery policy refuses endpoints outside the authority's own address, and Google's
    /// discovery document names endpoints on these hosts.
    /// </summary>
    private static readonly string[] GoogleEndpointBases =
        ["https://oauth2.googleapis.com", "https://www.googleapis.com", "https://openidconnect.googleapis.com"];

    private readonly string authority;
    private readonly string? clientSecret;
    private readonly Func<string, bool> openInBrowser;
    private readonly TimeSpan browserTimeout;
    private readonly HttpMessageHandler? backchannel;
    /// <summary>
    /// The cancel source of the sign-in now waiting for the browser; null when none waits.
    /// </summary>
    private CancellationTokenSource? pending;
    private string? refreshToken;

    public GoogleDesktopSignInKit(string authority, string webClientId, string? clientSecret, Func<string, bool> openInBrowser,
        TimeSpan? browserTimeout = null, HttpMessageHandler? backchannel = null)
    {
        this.authority = authority.TrimEnd('/');
        // An empty secret counts as none, so no blank secret is sent.
        this.clientSecret = string.IsNullOrEmpty(clientSecret) ? null : clientSecret;
        this.openInBrowser = openInBrowser;
        this.browserTimeout = browserTimeout ?? TimeSpan.FromMinutes(5);
        this.backchannel = backchannel;
        Configuration = new SignInConfiguration { WebClientId = webClientId, RequestEmail = true, RequestIdToken = true };
    }

    public SignInConfiguration Configuration { get; set; }

    public async Task<SignInAccount> SignIn()
    {
        // A new sign-in cancels the one still waiting, which then ends as cancelled.
        CancelPendingSignIn();
        using var cancel = new CancellationTokenSource();
        pending = cancel;
        // Created before the options because they need its redirect address.
        using var browser = new LoopbackBrowser(openInBrowser);
        var client = new OidcClient(Options(browser.RedirectUri, browser));
        LoginResult result;
        try
        {
            // The timeout is passed in whole seconds: the default five minutes become 300, and
            // 90.5 seconds would become 90.
            result = await client.LoginAsync(new LoginRequest
            {
                BrowserTimeout = (int)browserTimeout.TotalSeconds,
                // Google hands out a refresh token (for the silent sign-in) only for offline access.
                FrontChannelExtraParameters = new Parameters { { "access_type", "offline" } },
            }, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Passed on unwrapped, so callers can tell a cancelled sign-in from a failed one.
            throw;
        }
        catch (Exception ex)
        {
            throw new SignInException("Google sign-in could not be completed.", ex);
        }
        finally
        {
            // A newer sign-in may have put its own source here; clearing that would leave it
            // impossible to cancel.
            if (ReferenceEquals(pending, cancel))
                pending = null;
        }
        if (result.IsError)
        {
            // The login reports a closed browser, a timeout or a refused consent as an error text,
            // not an exception; these become cancellations.
            if (cancel.IsCancellationRequested || result.Error is "UserCancel" or "Timeout" or "access_denied")
                throw new OperationCanceledException("Google sign-in was cancelled.");
            throw new SignInException($"Google sign-in failed: {result.Error}");
        }
        // Without a refresh token in the answer this becomes null, and the silent sign-in then
        // throws.
        refreshToken = result.RefreshToken;
        return Account(result.IdentityToken, result.User?.FindFirst("email")?.Value, result.User?.FindFirst("name")?.Value);
    }

    public async Task<SignInAccount> SignInSilently()
    {
        if (string.IsNullOrEmpty(refreshToken))
            throw new SignInException("No Google account is known to sign in silently.");
        // The refresh goes straight to the token endpoint, so no browser or listener is needed.
        var client = new OidcClient(Options("http://127.0.0.1/", browser: null));
        var result = await client.RefreshTokenAsync(refreshToken);
        if (result.IsError || string.IsNullOrEmpty(result.IdentityToken))
            throw new SignInException($"Silent Google sign-in failed: {result.Error ?? "no ID token"}");
        // A refresh answer may carry no new refresh token; the one in hand is then kept.
        if (!string.IsNullOrEmpty(result.RefreshToken))
            refreshToken = result.RefreshToken;
        return Account(result.IdentityToken, null, null);
    }

    /// <summary>Ends a sign-in that waits for the browser; it then completes as cancelled.</summary>
    public void CancelPendingSignIn() => pending?.Cancel();

    /// <summary>
    /// Only forgets the token here; the grant at Google stays, unlike after Disconnect.
    /// </summary>
    public void SignOut() => refreshToken = null;

    public void Disconnect()
    {
        // Taken before the field is cleared, so silent sign-in stops at once while the revocation
        // runs on unawaited.
        var token = refreshToken;
        refreshToken = null;
        if (string.IsNullOrEmpty(token))
            return;
        _ = RevokeAsync(token);
    }

    private async Task RevokeAsync(string token)
    {
        try
        {
            // The supplied handler outlives this client, since later calls use it again.
            using var http = backchannel is null ? new HttpClient() : new HttpClient(backchannel, disposeHandler: false);
            var discovery = await http.GetDiscoveryDocumentAsync(new DiscoveryDocumentRequest { Address = authority, Policy = DiscoveryPolicy() });
            if (discovery.IsError || string.IsNullOrEmpty(discovery.RevocationEndpoint))
                return;
            await http.RevokeTokenAsync(new TokenRevocationRequest
            {
                Address = discovery.RevocationEndpoint,
                ClientId = Configuration.WebClientId ?? "",
                ClientSecret = clientSecret,
                Token = token,
                TokenTypeHint = "refresh_token",
            });
        }
        catch (HttpRequestException)
        {
            // The grant stays until it expires; nothing else depends on the revocation.
        }
    }

    /// <summary>
    /// Leaves out the ID token or e-mail when the configuration does not request it.
    /// </summary>
    private SignInAccount Account(string? idToken, string? email, string? name) =>
        new(Configuration.RequestIdToken ? idToken : null, Configuration.RequestEmail ? email : null, name);

    private OidcClientOptions Options(string redirectUri, LoopbackBrowser? browser)
    {
        var scope = Configuration.RequestEmail ? "openid email profile" : "openid profile";
        // The profile endpoint is not called, so e-mail and name come from the ID token's claims.
        var options = new OidcClientOptions
        {
            Authority = authority,
            ClientId = Configuration.WebClientId ?? "",
            ClientSecret = clientSecret,
            Scope = scope,
            RedirectUri = redirectUri,
            Browser = browser,
            LoadProfile = false,
            DisablePushedAuthorization = true,
            Policy = new Policy { Discovery = DiscoveryPolicy() },
        };
        if (backchannel is not null)
            options.BackchannelHandler = backchannel;
        return options;
    }

    private DiscoveryPolicy DiscoveryPolicy()
    {
        var policy = new DiscoveryPolicy { AdditionalEndpointBaseAddresses = GoogleEndpointBases };
        // Plain http is accepted for an authority on this machine.
        if (Uri.TryCreate(authority, UriKind.Absolute, out var uri) && uri.IsLoopback)
            policy.RequireHttps = false;
        return policy;
    }
}
