/*
 * Runs an in-process web server that plays an OpenID Connect provider for sign-in tests.
 * StartAsync maps the endpoints, starts the server and then records its address. A sign-in goes
 * through /authorize, which stores a grant under a fresh code, and then /token, which redeems the
 * code and signs an ID token with the key that /jwks publishes. Codes and refresh tokens live in
 * concurrent dictionaries because requests may overlap. The switches and NextEmail are read on
 * each request, so a test can change them while the server runs.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PairMint.App.Tests.Support;

/// <summary>
/// A small OpenID Connect issuer on 127.0.0.1: discovery, JWKS, an authorisation endpoint that
/// answers at once for <see cref="NextEmail"/> (or refuses), and a token endpoint that checks the
/// PKCE verifier and signs RS256 ID tokens. Switches make its steps fail.
/// </summary>
public sealed class LocalOidcIssuer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly RSA key = RSA.Create(2048);
    /// <summary>
    /// Pending authorisation codes; an entry is removed when it is presented, so a code works once.
    /// </summary>
    private readonly ConcurrentDictionary<string, Grant> codes = new();
    /// <summary>
    /// Refresh token to email address. Each use removes the token and issues a new one.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> refreshTokens = new();

    private sealed record Grant(string ClientId, string RedirectUri, string Challenge, string? Nonce, string Email);

    private LocalOidcIssuer(WebApplication app) => this.app = app;

    /// <summary>
    /// Empty until StartAsync has learned the port; the discovery document and the "iss" claim are
    /// both built from it, so they agree.
    /// </summary>
    public string Authority { get; private set; } = "";

    public string ClientId { get; init; } = "123456789012-abcdefghijklmnopqrstuvwxyz012345.apps.googleusercontent.com";

    public string NextEmail { get; set; } = "player@example.com";

    /// <summary>The authorisation endpoint redirects with error=access_denied.</summary>
    public bool DenyConsent { get; set; }

    /// <summary>The token endpoint answers invalid_grant.</summary>
    public bool FailTokenExchange { get; set; }

    /// <summary>
    /// Counts code exchanges and refreshes alike, refused requests not included. It is a field
    /// because Interlocked.Increment needs a ref to it.
    /// </summary>
    public int TokensIssued;

    public RSA PublicKey => key;

    public static async Task<LocalOidcIssuer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var result = new LocalOidcIssuer(app);
        // Mapping before the start is fine although Authority is still empty: the handlers read it
        // when a request arrives, not now.
        result.Map();
        await app.StartAsync();
        result.Authority = app.Urls.First().TrimEnd('/');
        return result;
    }

    private void Map()
    {
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = Authority,
            ["authorization_endpoint"] = Authority + "/authorize",
            ["token_endpoint"] = Authority + "/token",
            ["jwks_uri"] = Authority + "/jwks",
            ["response_types_supported"] = new[] { "code" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
        }));
        app.MapGet("/jwks", () =>
        {
            // False leaves the private parameters out; only modulus and exponent are published.
            var p = key.ExportParameters(false);
            return Results.Json(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = "k1", n = B64(p.Modulus!), e = B64(p.Exponent!) } } });
        });
        app.MapGet("/authorize", (HttpRequest request) =>
        {
            var q = request.Query;
            var redirect = q["redirect_uri"].ToString();
            if (q["client_id"] != ClientId || !redirect.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)
                || q["code_challenge_method"] != "S256" || string.IsNullOrEmpty(q["code_challenge"]))
                return Results.BadRequest("bad authorisation request");
            // The query value arrives decoded, so it is escaped again; a "&" in the state would
            // otherwise cut it short in the redirect.
            var state = Uri.EscapeDataString(q["state"].ToString());
            if (DenyConsent)
                return Results.Redirect($"{redirect}?error=access_denied&state={state}");
            var code = Guid.NewGuid().ToString("N");
            // The email is fixed here, so changing NextEmail later does not alter a code already
            // handed out. A missing nonce is stored as null.
            codes[code] = new Grant(ClientId, redirect, q["code_challenge"]!, q["nonce"], NextEmail);
            return Results.Redirect($"{redirect}?code={code}&state={state}");
        });
        app.MapPost("/token", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            // Tested before any lookup, so a refused exchange does not use up the code or refresh
            // token.
            if (FailTokenExchange)
                return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
            Grant? grant;
            // On the code path the removal comes first in the condition, so a wrong redirect URI
            // or verifier still consumes the code. The verifier passes when the base64url form of
            // its SHA-256 hash equals the stored challenge.
            if (form["grant_type"] == "refresh_token")
            {
                if (!refreshTokens.TryRemove(form["refresh_token"].ToString(), out var email))
                    return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
                // Redirect URI and challenge are not read after this point, so they stay empty;
                // the null nonce keeps that claim out of the refreshed token.
                grant = new Grant(ClientId, "", "", null, email);
            }
            else if (!codes.TryRemove(form["code"].ToString(), out grant)
                     || grant.RedirectUri != form["redirect_uri"]
                     || grant.Challenge != B64(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"].ToString()))))
            {
                return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
            }
            var refresh = Guid.NewGuid().ToString("N");
            refreshTokens[refresh] = grant.Email;
            Interlocked.Increment(ref TokensIssued);
            return Results.Json(new
            {
                access_token = Guid.NewGuid().ToString("N"),
                token_type = "Bearer",
                expires_in = 3600,
                refresh_token = refresh,
                id_token = IdToken(grant),
            });
        });
    }

    private string IdToken(Grant grant)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var claims = new Dictionary<string, object?>
        {
            ["iss"] = Authority, ["aud"] = ClientId, ["sub"] = "sub-" + grant.Email, ["email"] = grant.Email,
            ["email_verified"] = true, ["iat"] = now, ["exp"] = now + 3600,
        };
        if (grant.Nonce is not null)
            claims["nonce"] = grant.Nonce;
        // The kid has to match the one served by /jwks, or a client cannot pick the key.
        var head = B64(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", typ = "JWT", kid = "k1" }));
        var body = B64(JsonSerializer.SerializeToUtf8Bytes(claims));
        // The signature covers the encoded text "head.body", not the JSON behind it.
        var signature = key.SignData(Encoding.ASCII.GetBytes(head + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return head + "." + body + "." + B64(signature);
    }

    /// <summary>True when the token carries this issuer's signature; the claims come back decoded.</summary>
    public bool Verify(string token, out JsonElement claims)
    {
        var parts = token.Split('.');
        claims = default;
        if (parts.Length != 3)
            return false;
        var ok = key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), FromB64(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Filled in even when the signature does not match, so look at the return value first. The
        // element reads from its document, which therefore must stay undisposed here.
        claims = JsonDocument.Parse(FromB64(parts[1])).RootElement;
        return ok;
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromB64(string text)
    {
        // Restores the padding that B64 strips: 43 characters (a SHA-256 hash) get one "=", while
        // a length of 44 gets none.
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the key goes, because the handlers still sign with it.
        await app.StopAsync();
        await app.DisposeAsync();
        key.Dispose();
    }
}
