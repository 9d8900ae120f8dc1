/*
 * Turns a PEM text into the key with which TokenService both signs and verifies. FromPem is the
 * way to an instance: it imports the key and checks its size before the private constructor
 * derives the key id and the RS256 credentials.
 */
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace PairMint.Cloud.Accounts;

/// <summary>The cloud's RSA key that signs session tokens (and local identity tokens). Never printed.</summary>
public sealed class SigningKey
{
    private SigningKey(RSA rsa)
    {
        Key = new RsaSecurityKey(rsa);
        // Derived from the public key itself, so the same PEM gives the same key id in every
        // process and tokens stay verifiable across restarts.
        Key.KeyId = Base64UrlEncoder.Encode(Key.ComputeJwkThumbprint());
        Credentials = new SigningCredentials(Key, SecurityAlgorithms.RsaSha256);
    }

    public RsaSecurityKey Key { get; }

    public SigningCredentials Credentials { get; }

    public static SigningKey FromPem(string pem)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new InvalidOperationException("The signing key is not an RSA private key in PEM form.");
        }
        if (rsa.KeySize < 2048)
        {
            throw new InvalidOperationException("The signing key must have at least 2048 bits.");
        }
        return new SigningKey(rsa);
    }

    /// <summary>
    /// Creates an unencrypted PKCS#8 text of the smallest size FromPem accepts.
    /// </summary>
    public static string NewPem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }

    public override string ToString() => $"SigningKey({Key.KeyId})";
}
