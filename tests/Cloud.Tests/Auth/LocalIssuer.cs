/*
 * Runs a small web server on the loopback address that answers /certs with public RSA keys, and
 * makes tokens that a cloud under test can check against them. StartAsync is the only way to get
 * an instance, and the cloud must be started after it, because CloudSettings carries the address
 * found there. Token signs proper tokens with the newest published key unless told otherwise,
 * while the other makers build deliberately broken ones by hand. The key array and the fetch
 * counter are shared between the test and the request handler, so both are accessed in thread-safe
 * ways.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace PairMint.Cloud.Tests.Auth;

/// <summary>
/// A stand-in for Google's sign-in issuer on 127.0.0.1: publishes its RSA keys as a JWKS document with the
/// cache headers a test chooses, and signs ID tokens with them.
/// </summary>
public sealed class LocalIssuer : IAsyncDisposable
{
    public const string ClientId = "123456789012-testclient.apps.googleusercontent.com";
    public const string Issuer = "https://accounts.google.com";

    private readonly WebApplication app;
    /// <summary>
    /// Replaced as a whole and never changed in place, so a request running during Rotate sees
    /// either the old set or the new one.
    /// </summary>
    private volatile RsaSecurityKey[] published;
    private int fetches;

    private LocalIssuer(WebApplication app, RsaSecurityKey first)
    {
        this.app = app;
        published = [first];
    }

    public string KeysUrl { get; private set; } = "";

    /// <summary>The Cache-Control value of the keys answer.</summary>
    public string CacheControl { get; set; } = "public, max-age=3600";

    public int Fetches => Volatile.Read(ref fetches);

    public RsaSecurityKey CurrentKey => published[^1];

    public static RsaSecurityKey NewKey(string kid) => new(RSA.Create(2048)) { KeyId = kid };

    public static async Task<LocalIssuer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so several issuers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Created before the route is mapped because the handler reads the issuer's keys, header
        // and counter on each request.
        var issuer = new LocalIssuer(app, NewKey("key-1"));
        app.MapGet("/certs", (HttpContext context) =>
        {
            Interlocked.Increment(ref issuer.fetches);
            context.Response.Headers.CacheControl = issuer.CacheControl;
            // ExportParameters(false) drops the private half, so only the modulus and exponent
            // reach the published document.
            var keys = issuer.published.Select(k => JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(k.Rsa.ExportParameters(false)) { KeyId = k.KeyId }))
                .Select(j => new Dictionary<string, string> { ["kty"] = "RSA", ["kid"] = j.Kid, ["use"] = "sig", ["alg"] = "RS256", ["n"] = j.N, ["e"] = j.E });
            return Results.Text(JsonSerializer.Serialize(new { keys }), "application/json");
        });
        await app.StartAsync();
        // The chosen port appears in Urls only once the server has started, so KeysUrl must be set
        // after StartAsync.
        issuer.KeysUrl = app.Urls.First().TrimEnd('/') + "/certs";
        return issuer;
    }

    /// <summary>Publishes only <paramref name="key"/> from now on.</summary>
    public void Rotate(RsaSecurityKey key) => published = [key];

    public IReadOnlyDictionary<string, string?> CloudSettings => new Dictionary<string, string?>
    {
        ["Cloud:Auth:Google:ClientId"] = ClientId,
        ["Cloud:Auth:Google:KeysUrl"] = KeysUrl,
        ["Cloud:Auth:Google:MinRefetchSeconds"] = "0",
    };

    /// <summary>
    /// Builds a new dictionary per call, so a test can alter its copy without affecting another
    /// token.
    /// </summary>
    public static Dictionary<string, object> Claims(string subject = "1098765432101234567890", string email = "player@gmail.com") => new()
    {
        ["sub"] = subject,
        ["email"] = email,
        ["email_verified"] = true,
        ["azp"] = ClientId,
    };

    /// <summary>A signed ID token; each part can be changed.</summary>
    public string Token(RsaSecurityKey? key = null, string issuer = Issuer, string audience = ClientId, DateTime? expires = null,
        Dictionary<string, object>? claims = null, string algorithm = SecurityAlgorithms.RsaSha256)
    {
        var now = DateTime.UtcNow;
        // The issue time is derived as one hour before expiry: by default 30 minutes ago, and for
        // a token that expired 5 minutes ago, 65 minutes ago. It therefore stays before the expiry
        // whatever a test passes.
        var exp = expires ?? now.AddMinutes(30);
        // With default times switched off, the handler adds none of its own and the token carries
        // just the times set here.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = exp.AddHours(-1),
            Expires = exp,
            Claims = claims ?? Claims(),
            SigningCredentials = new SigningCredentials(key ?? CurrentKey, algorithm),
        });
    }

    /// <summary>A token with "alg":"none" and no signature.</summary>
    public static string Unsigned(Dictionary<string, object> payload) =>
        B64(JsonSerializer.Serialize(new { alg = "none", typ = "JWT" })) + "." + B64(JsonSerializer.Serialize(payload)) + ".";

    /// <summary>An HS256 token whose HMAC key is the issuer's public key (the classic algorithm confusion).</summary>
    public string SignedWithPublicKeyAsSecret(Dictionary<string, object> payload)
    {
        string header = B64(JsonSerializer.Serialize(new Dictionary<string, string> { ["alg"] = "HS256", ["typ"] = "JWT", ["kid"] = CurrentKey.KeyId }));
        string body = B64(JsonSerializer.Serialize(payload));
        // The secret is the PEM text itself as UTF-8 bytes, which can be rebuilt from the
        // published key alone.
        byte[] secret = Encoding.UTF8.GetBytes(CurrentKey.Rsa.ExportSubjectPublicKeyInfoPem());
        string signature = Base64UrlEncoder.Encode(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(header + "." + body)));
        return header + "." + body + "." + signature;
    }

    /// <summary>
    /// Writes out the claims that Token leaves to its descriptor, for tokens assembled by hand;
    /// times are whole Unix seconds.
    /// </summary>
    public static Dictionary<string, object> Payload(string issuer = Issuer, string audience = ClientId) => new(Claims())
    {
        ["iss"] = issuer,
        ["aud"] = audience,
        ["iat"] = DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeSeconds(),
        ["exp"] = DateTimeOffset.UtcNow.AddMinutes(30).ToUnixTimeSeconds(),
    };

    public static string FlipSignatureBit(string token)
    {
        var parts = token.Split('.');
        byte[] signature = Base64UrlEncoder.DecodeBytes(parts[2]);
        // Changes a decoded byte in the middle, byte 128 of a 256-byte RSA signature. Altering the
        // last base64url character instead could touch only unused bits and leave the signature
        // the same.
        signature[signature.Length / 2] ^= 0x01;
        return parts[0] + "." + parts[1] + "." + Base64UrlEncoder.Encode(signature);
    }

    private static string B64(string text) => Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(text));

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
