using System.Security.Cryptography;
using System.Text;

namespace PairMint.Cloud.Server.Hosting;

/// <summary>The operator's key, compared in constant time. Never printed.</summary>
public sealed class OperatorKey
{
    public const int MinLength = 32;

    private readonly byte[] hash;
    private readonly byte[] sealKey;

    public OperatorKey(string key)
    {
        if (key.Length < MinLength)
        {
            throw new InvalidOperationException($"The operator key must have at least {MinLength} characters.");
        }
        hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        sealKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(key), 32, info: "pairmint operator second factors"u8.ToArray());
    }

    /// <summary>A key derived from this one for sealing the operators' second-factor secrets in the store; a new operator key needs their reset.</summary>
    public byte[] SealKey() => (byte[])sealKey.Clone();

    public bool Matches(string? presented) =>
        presented != null && CryptographicOperations.FixedTimeEquals(hash, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));

    /// <summary>
    /// 32 random bytes give 44 Base64 characters, 43 without the padding, so a new key passes
    /// MinLength.
    /// </summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public override string ToString() => "OperatorKey(hidden)";
}
