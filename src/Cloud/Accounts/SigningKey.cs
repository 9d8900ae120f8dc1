using System.Formats.Asn1;
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace PairMint.Cloud.Accounts;

/// <summary>The cloud's RSA key that signs session tokens (and local identity tokens). Never printed.</summary>
/// <remarks>
/// The key's PEM forms (PKCS#1 "RSA PRIVATE KEY" and unencrypted PKCS#8 "PRIVATE KEY") are read and
/// written here in managed code, and the key reaches the platform only as <see cref="RSAParameters"/>:
/// a platform whose crypto provider cannot export or import PKCS#8 (Windows' CNG under Wine) still
/// makes and reads keys.
/// </remarks>
public sealed class SigningKey
{
    private const string RsaOid = "1.2.840.113549.1.1.1";
    private const string Pkcs1Label = "RSA PRIVATE KEY";
    private const string Pkcs8Label = "PRIVATE KEY";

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
        RSA rsa = RSA.Create();
        try
        {
            if (ReadPrivateKey(pem) is { } parameters)
            {
                rsa = Usable(rsa, parameters);
            }
            else
            {
                // Other forms (an encrypted key, say) are left to the platform, which refuses what it cannot read.
                rsa.ImportFromPem(pem);
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or AsnContentException)
        {
            rsa.Dispose();
            throw new InvalidOperationException("The signing key is not an RSA private key in PEM form.");
        }
        if (rsa.KeySize < 2048)
        {
            rsa.Dispose();
            throw new InvalidOperationException("The signing key must have at least 2048 bits.");
        }
        return new SigningKey(rsa);
    }

    /// <summary>A new 2048-bit key as PKCS#1 PEM ("RSA PRIVATE KEY", as <c>openssl genrsa -traditional</c> writes it).</summary>
    public static string NewPem()
    {
        RSAParameters key;
        try
        {
            using var rsa = RSA.Create(2048);
            key = rsa.ExportParameters(true);
        }
        catch (CryptographicException)
        {
            // The platform makes no RSA keys (Wine's CNG): the key is made in managed code.
            key = ManagedRsa.Generate(2048);
        }
        return new string(PemEncoding.Write(Pkcs1Label, WritePkcs1(key)));
    }

    /// <summary>
    /// The platform's RSA with <paramref name="key"/>, once it has signed with it; where the platform
    /// cannot (Wine's CNG fails on every RSA key handle), the managed one.
    /// </summary>
    private static RSA Usable(RSA platform, RSAParameters key)
    {
        try
        {
            platform.ImportParameters(key);
            platform.SignHash(new byte[32], HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            return platform;
        }
        catch (CryptographicException)
        {
            platform.Dispose();
            return new ManagedRsa(key);
        }
    }

    /// <summary>Whether this key signs in managed code because the platform's RSA does not work here.</summary>
    public bool Managed => Key.Rsa is ManagedRsa;

    /// <summary>The key of a PKCS#1 or unencrypted PKCS#8 PEM; null for any other PEM label.</summary>
    internal static RSAParameters? ReadPrivateKey(string pem)
    {
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            throw new ArgumentException("No PEM block.", nameof(pem));
        }
        var label = pem.AsSpan()[fields.Label];
        var der = Convert.FromBase64String(pem[fields.Base64Data]);
        if (label.SequenceEqual(Pkcs1Label))
        {
            return ReadPkcs1(der);
        }
        if (label.SequenceEqual(Pkcs8Label))
        {
            // PrivateKeyInfo ::= SEQUENCE { version, AlgorithmIdentifier, OCTET STRING privateKey, [0] attributes OPTIONAL }
            var info = new AsnReader(der, AsnEncodingRules.DER).ReadSequence();
            info.ReadInteger();
            var algorithm = info.ReadSequence();
            if (algorithm.ReadObjectIdentifier() != RsaOid)
            {
                throw new CryptographicException("The PKCS#8 key is not an RSA key.");
            }
            return ReadPkcs1(info.ReadOctetString());
        }
        return null;
    }

    /// <summary>RSAPrivateKey ::= SEQUENCE { version, n, e, d, p, q, dp, dq, qInv }, each field sized as the platform expects.</summary>
    private static RSAParameters ReadPkcs1(byte[] der)
    {
        var outer = new AsnReader(der, AsnEncodingRules.DER);
        var key = outer.ReadSequence();
        outer.ThrowIfNotEmpty();
        if (!key.TryReadInt32(out var version) || version != 0)
        {
            throw new CryptographicException("Only two-prime RSA keys are read.");
        }
        var modulus = Unsigned(key.ReadIntegerBytes().Span);
        var exponent = Unsigned(key.ReadIntegerBytes().Span);
        var half = (modulus.Length + 1) / 2;
        var parameters = new RSAParameters
        {
            Modulus = modulus,
            Exponent = exponent,
            D = Sized(key.ReadIntegerBytes().Span, modulus.Length),
            P = Sized(key.ReadIntegerBytes().Span, half),
            Q = Sized(key.ReadIntegerBytes().Span, half),
            DP = Sized(key.ReadIntegerBytes().Span, half),
            DQ = Sized(key.ReadIntegerBytes().Span, half),
            InverseQ = Sized(key.ReadIntegerBytes().Span, half),
        };
        key.ThrowIfNotEmpty();
        return parameters;
    }

    private static byte[] WritePkcs1(RSAParameters key)
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            writer.WriteInteger(0);
            foreach (var field in new[] { key.Modulus, key.Exponent, key.D, key.P, key.Q, key.DP, key.DQ, key.InverseQ })
            {
                // The platform's fields are fixed-size, with leading zeros that DER leaves out.
                writer.WriteIntegerUnsigned(Unsigned(field ?? throw new CryptographicException("The key has no private part.")));
            }
        }
        return writer.Encode();
    }

    /// <summary>A DER integer's bytes without its sign byte.</summary>
    private static byte[] Unsigned(ReadOnlySpan<byte> integer)
    {
        var start = 0;
        while (start < integer.Length - 1 && integer[start] == 0)
        {
            start++;
        }
        return integer[start..].ToArray();
    }

    /// <summary>A DER integer as exactly <paramref name="length"/> big-endian bytes.</summary>
    private static byte[] Sized(ReadOnlySpan<byte> integer, int length)
    {
        var value = Unsigned(integer);
        if (value.Length > length)
        {
            throw new CryptographicException("A key field is longer than the modulus allows.");
        }
        var sized = new byte[length];
        value.CopyTo(sized.AsSpan(length - value.Length));
        return sized;
    }

    public override string ToString() => $"SigningKey({Key.KeyId})";
}
