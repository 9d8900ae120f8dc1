using System.Security.Cryptography;
using System.Text;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Accounts;

/// <summary>
/// The cloud's own short tokens (a served video's token, a survey session): the payload in base64url, a dot, and its
/// HMAC-SHA256 under a key of this server. A payload is read back only from a token this key signed, and keys the
/// callers present are compared in constant time.
/// </summary>
public static class SignedText
{
    /// <summary>Longer tokens are refused before any work is done on them.</summary>
    public const int MaxLength = 1024;

    public static string Sign(byte[] key, string payload)
    {
        var body = Base64Url(Encoding.UTF8.GetBytes(payload));
        return body + "." + Signature(key, body);
    }

    /// <summary>The payload of a token this key signed; null for anything else (empty, too long, malformed, another key's).</summary>
    public static string? Read(byte[] key, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength)
            return null;
        var dot = token.IndexOf('.');
        if (dot <= 0)
            return null;
        var body = token[..dot];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(key, body)), Encoding.ASCII.GetBytes(token[(dot + 1)..])))
            return null;
        try
        {
            return Encoding.UTF8.GetString(FromBase64Url(body));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>A digest of a token's signature in lower-case hex: the name a used token is remembered by.</summary>
    public static string SignatureDigest(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token[(token.IndexOf('.') + 1)..])));

    /// <summary>Whether a presented key is <paramref name="key"/>, compared in constant time.</summary>
    public static bool IsKey(string? presented, byte[] key) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), key);

    /// <summary>Refuses, as unauthenticated, a presented key that is not well formed or not <paramref name="key"/>.</summary>
    public static void RequireKey(string? presented, bool wellFormed, byte[] key, string refusal)
    {
        if (!wellFormed || !IsKey(presented, key))
            throw CloudError.Unauthenticated(refusal);
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(t.PadRight(t.Length + (4 - t.Length % 4) % 4, '='));
    }

    private static string Signature(byte[] key, string body) => Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
}
