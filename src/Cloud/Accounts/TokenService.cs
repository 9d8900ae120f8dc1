/*
 * Issues session tokens and local ID tokens with one signing key, and turns incoming tokens back
 * into users. Sign-in passes through VerifyIdTokenAsync, which picks keys, audience and clock skew
 * by the token's issuer; later requests pass through the two session validators. All three end in
 * ValidateAsync, which returns only valid results and turns a failed check into an
 * "unauthenticated" error. Issuing and the lifetime check read the same injected clock, so a test
 * or server that replaces it moves both together.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Accounts;

/// <summary>
/// Issues and checks the signed tokens of the cloud: its one-hour session tokens, the local identity
/// provider's ID tokens, and (through <see cref="IssuerKeys"/>) Google's ID tokens. RS256 is the only
/// algorithm accepted anywhere.
/// </summary>
public sealed class TokenService(AuthOptions options, SigningKey signingKey, IssuerKeys googleKeys, TimeProvider clock)
{
    public const string GoogleProvider = "google.com";
    public const string LocalProvider = "local";

    /// <summary>
    /// Goes into every validation as the allowed list, so a token whose header names another
    /// algorithm, such as HS256, is refused whatever its signature.
    /// </summary>
    private static readonly string[] Algorithms = [SecurityAlgorithms.RsaSha256];
    /// <summary>
    /// With the defaults on, the handler would fill in missing times by itself; off, a token holds
    /// just the times its descriptor sets.
    /// </summary>
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };

    public AuthOptions Options => options;

    public TimeSpan SessionLifetime => TimeSpan.FromMinutes(options.SessionMinutes);

    /// <summary>A session token; <paramref name="sessionId"/> names the sign-in it belongs to (the "sid" claim), which sign-out ends.</summary>
    /// <param name="appId">the app of the family the session belongs to (the "app" claim)</param>
    public string IssueSessionToken(string userId, string email, string? sessionId = null, string? appId = null)
    {
        // Optional claims are left out when null, and validation then gives null back for them. An
        // empty string would be written but also reads back as null, because Claim treats empty
        // text as missing.
        var claims = new Dictionary<string, object> { ["sub"] = userId, ["email"] = email };
        if (sessionId != null)
        {
            claims["sid"] = sessionId;
        }
        if (appId != null)
        {
            claims["app"] = appId;
        }
        // Read once, so that the issue time and the start agree and the expiry lies exactly one
        // SessionLifetime after them.
        var now = clock.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Issuer,
            Audience = options.Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + SessionLifetime,
            Claims = claims,
            SigningCredentials = signingKey.Credentials,
        });
    }

    /// <summary>The user id of a valid session token; refuses anything else with "unauthenticated".</summary>
    public async Task<string> ValidateSessionTokenAsync(string token) => (await ValidateSessionAsync(token).ConfigureAwait(false)).UserId;

    /// <summary>The user id and expiry of a valid session token.</summary>
    public async Task<(string UserId, DateTimeOffset Expires)> ValidateSessionAsync(string token)
    {
        // Local ID tokens are signed with this same key, so issuer and audience are what tell them
        // from session tokens; the configured values must differ in at least one of the two.
        var result = await ValidateAsync(token, [options.Issuer], options.Audience, [signingKey.Key], TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        string userId = Claim(result, "sub") ?? throw CloudError.Unauthenticated("The session token names no user.");
        // ValidTo is in UTC, hence the zero offset. It is the token's own expiry without the skew,
        // so it can lie up to five seconds in the past for a token just accepted.
        return (userId, new DateTimeOffset(result.SecurityToken.ValidTo, TimeSpan.Zero));
    }

    /// <summary>The signed-in caller of a valid session token, with the account's e-mail address it carries, and its expiry.</summary>
    public async Task<(Access.Caller Caller, DateTimeOffset Expires)> ValidateSessionCallerAsync(string token)
    {
        var result = await ValidateAsync(token, [options.Issuer], options.Audience, [signingKey.Key], TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        string userId = Claim(result, "sub") ?? throw CloudError.Unauthenticated("The session token names no user.");
        // Only the user id is required; a missing e-mail, session or app claim becomes null. The
        // session id is copied from the token, and whether that session has ended is not looked up
        // here.
        var caller = Access.Caller.User(userId, Claim(result, "email")) with { SessionId = Claim(result, "sid"), AppId = Claim(result, "app") };
        return (caller, new DateTimeOffset(result.SecurityToken.ValidTo, TimeSpan.Zero));
    }

    public TimeProvider Clock => clock;

    /// <summary>
    /// Used both to issue and to verify local ID tokens, so the two agree. Changing the Google
    /// client id changes it too, and local tokens already handed out then fail the audience check.
    /// </summary>
    public string LocalAudience => options.Google.ClientId.Length > 0 ? options.Google.ClientId : options.LocalIdentity.DefaultAudience;

    /// <summary>A Google-style ID token of the local identity provider for the address.</summary>
    public string IssueLocalIdToken(string email)
    {
        if (!options.LocalIdentity.Enabled)
        {
            throw CloudError.NotFound("Local sign-in is not offered by this cloud.");
        }
        // The subject is a hash of this text, so inputs that normalize alike sign in as the same
        // local user.
        string normalized = EmailAddress.Normalize(email);
        var now = clock.GetUtcNow().UtcDateTime;
        // No start time is set, and Lifetime skips that check when it is absent. With the 30
        // seconds of skew used at verification, a token issued at 12:00:00 is accepted until
        // 12:10:30.
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.LocalIdentity.Issuer,
            Audience = LocalAudience,
            IssuedAt = now,
            Expires = now + TimeSpan.FromMinutes(10),
            Claims = new Dictionary<string, object>
            {
                ["sub"] = LocalSubject(normalized),
                ["email"] = normalized,
                ["email_verified"] = true,
            },
            SigningCredentials = signingKey.Credentials,
        });
    }

    /// <summary>Checks an ID token presented for sign-in: Google's, or the local provider's where it is on.</summary>
    public async Task<SignedInIdentity> VerifyIdTokenAsync(string idToken, CancellationToken cancellationToken)
    {
        JsonWebToken parsed;
        try
        {
            // Parsing checks no signature. The issuer and key id read here only choose how to
            // validate; the identity returned below is built from the validated result.
            parsed = handler.ReadJsonWebToken(idToken);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException)
        {
            throw CloudError.Unauthenticated("The ID token is malformed.");
        }
        string issuer = parsed.Issuer ?? "";
        TokenValidationResult result;
        string provider;
        if (options.LocalIdentity.Enabled && issuer == options.LocalIdentity.Issuer)
        {
            result = await ValidateAsync(idToken, [options.LocalIdentity.Issuer], LocalAudience, [signingKey.Key], TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            provider = LocalProvider;
        }
        else if (options.Google.EffectiveIssuers.Contains(issuer, StringComparer.Ordinal))
        {
            // Stands before the key lookup, so a cloud without a client id requests no keys.
            if (options.Google.ClientId.Length == 0)
            {
                throw CloudError.Unauthenticated("Google sign-in is not configured on this cloud (no web client id).");
            }
            IReadOnlyList<SecurityKey> keys;
            try
            {
                // A failure to get the keys says nothing about the token, so it is reported as
                // "unavailable" and not as "unauthenticated".
                keys = await googleKeys.GetKeysAsync(parsed.Kid, cancellationToken).ConfigureAwait(false);
            }
            catch (IssuerUnavailableException e)
            {
                throw CloudError.Unavailable(e.Message);
            }
            result = await ValidateAsync(idToken, options.Google.EffectiveIssuers, options.Google.ClientId, keys,
                TimeSpan.FromSeconds(options.Google.ClockSkewSeconds)).ConfigureAwait(false);
            provider = GoogleProvider;
        }
        else
        {
            throw CloudError.Unauthenticated("The ID token comes from an issuer this cloud does not accept.");
        }
        string subject = Claim(result, "sub") ?? throw CloudError.Unauthenticated("The ID token names no subject.");
        string email = Claim(result, "email") ?? throw CloudError.Unauthenticated("The ID token carries no e-mail address.");
        // The claim may arrive as a JSON boolean or as text, so both forms of false are matched.
        if (result.Claims.TryGetValue("email_verified", out var verified) && (verified is false || verified is "false"))
        {
            throw CloudError.Unauthenticated("The ID token's e-mail address is not verified.");
        }
        return new SignedInIdentity(provider, subject, email);
    }

    private async Task<TokenValidationResult> ValidateAsync(string token, IEnumerable<string> issuers, string audience,
        IEnumerable<SecurityKey> keys, TimeSpan skew)
    {
        // A custom LifetimeValidator replaces the library's own lifetime check, so the skew and
        // the required expiry take effect through Lifetime. Because not all keys are tried, the
        // key id in the token's header must match one of the given keys.
        var parameters = new TokenValidationParameters
        {
            ValidIssuers = issuers,
            ValidAudience = audience,
            IssuerSigningKeys = keys,
            ValidAlgorithms = Algorithms,
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            ValidateIssuerSigningKey = true,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            TryAllIssuerSigningKeys = false,
            ClockSkew = skew,
            // The lifetime is read on the cloud's own clock, the one that issues the tokens.
            LifetimeValidator = (notBefore, expires, _, _) => Lifetime(notBefore, expires, skew),
        };
        var result = await handler.ValidateTokenAsync(token, parameters).ConfigureAwait(false);
        if (!result.IsValid)
        {
            throw CloudError.Unauthenticated(Reason(result.Exception));
        }
        return result;
    }

    /// <summary>
    /// Throws instead of returning false, because false would give a general lifetime error that
    /// Reason could not word precisely.
    /// </summary>
    private bool Lifetime(DateTime? notBefore, DateTime? expires, TimeSpan skew)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        if (expires is null)
        {
            throw new SecurityTokenNoExpirationException("The token has no expiry.");
        }
        if (notBefore is { } from && from.ToUniversalTime() > now + skew)
        {
            throw new SecurityTokenNotYetValidException("The token is not valid yet.") { NotBefore = from };
        }
        // The limit itself still passes: with a skew of 5 seconds, an expiry of 12:00:00 is
        // accepted at 12:00:05 and refused at 12:00:06.
        if (expires.Value.ToUniversalTime() < now - skew)
        {
            throw new SecurityTokenExpiredException("The token has expired.") { Expires = expires.Value };
        }
        return true;
    }

    /// <summary>
    /// The unknown-key exception derives from the invalid-signature one, so its arm must come
    /// first. Null and unlisted exceptions get the last, general message.
    /// </summary>
    private static string Reason(Exception? e) => e switch
    {
        SecurityTokenExpiredException => "The token has expired.",
        SecurityTokenNotYetValidException => "The token is not valid yet.",
        SecurityTokenInvalidAudienceException => "The token was issued for another audience.",
        SecurityTokenInvalidIssuerException => "The token comes from another issuer.",
        SecurityTokenInvalidAlgorithmException => "The token's signing algorithm is not accepted (RS256 only).",
        SecurityTokenSignatureKeyNotFoundException => "The token is signed with an unknown key.",
        SecurityTokenInvalidSignatureException => "The token's signature is invalid.",
        SecurityTokenNoExpirationException => "The token has no expiry.",
        _ => "The token is not valid.",
    };

    /// <summary>
    /// A claim that is absent, empty or not text, such as a numeric "sub", gives null, so callers
    /// have one case to handle.
    /// </summary>
    private static string? Claim(TokenValidationResult result, string name) =>
        result.Claims.TryGetValue(name, out var value) && value is string text && text.Length > 0 ? text : null;

    /// <summary>
    /// Keeps 32 of the 64 hexadecimal digits, which is 128 bits. The subject depends on the address
    /// alone, so servers agree on it without storage; changing the formula would give existing
    /// local users new subjects.
    /// </summary>
    private static string LocalSubject(string email) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(email)))[..32];
}
