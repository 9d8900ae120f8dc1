using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using PairMint.Cloud.Accounts;

namespace PairMint.Cloud.Tests.Auth;

/// <summary>The signing key's PEM forms are read and written without the platform's PKCS#8 support.</summary>
public class SigningKeyTests
{
    public static TheoryData<string, Func<RSA, string>> Forms => new()
    {
        { "PKCS#8, as earlier data folders keep it", rsa => rsa.ExportPkcs8PrivateKeyPem() },
        { "PKCS#1, as openssl genrsa -traditional writes it", rsa => rsa.ExportRSAPrivateKeyPem() },
        { "PKCS#8 with text around it", rsa => "key made by hand\n" + rsa.ExportPkcs8PrivateKeyPem() + "\n" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_stored_key_is_read_as_the_same_key(string form, Func<RSA, string> write)
    {
        using var rsa = RSA.Create(3072);
        var key = SigningKey.FromPem(write(rsa));

        var original = new RsaSecurityKey(rsa.ExportParameters(false));
        Assert.True(Base64UrlEncoder.Encode(original.ComputeJwkThumbprint()) == key.Key.KeyId, form);
        Assert.True(Verifies(SignWith(key), original), form);
    }

    [Fact]
    public void A_new_key_is_pkcs1_that_the_platform_reads_too()
    {
        // Several keys, so that fields with leading zero bytes (a few in a hundred keys) come up.
        for (var i = 0; i < 24; i++)
        {
            var made = SigningKey.NewPem();
            using var again = RSA.Create();
            again.ImportFromPem(made);
            Assert.Equal(again.ExportRSAPrivateKeyPem(), made);
        }
        var pem = SigningKey.NewPem();
        Assert.StartsWith("-----BEGIN RSA PRIVATE KEY-----", pem, StringComparison.Ordinal);

        using var platform = RSA.Create();
        platform.ImportFromPem(pem);
        Assert.Equal(2048, platform.KeySize);
        // Byte for byte what the platform's own writer makes of the same key.
        Assert.Equal(platform.ExportRSAPrivateKeyPem(), pem);

        var key = SigningKey.FromPem(pem);
        Assert.True(Verifies(SignWith(key), new RsaSecurityKey(platform.ExportParameters(false))));
        Assert.NotEqual(SigningKey.FromPem(SigningKey.NewPem()).Key.KeyId, key.Key.KeyId);
    }

    [Theory]
    [InlineData("not a key", "The signing key is not an RSA private key in PEM form.")]
    [InlineData("-----BEGIN RSA PRIVATE KEY-----\nAAAA\n-----END RSA PRIVATE KEY-----", "The signing key is not an RSA private key in PEM form.")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nMAMCAQA=\n-----END PRIVATE KEY-----", "The signing key is not an RSA private key in PEM form.")]
    public void A_broken_key_is_refused_with_the_settings_message(string pem, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => SigningKey.FromPem(pem));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Short_keys_and_other_algorithms_are_refused()
    {
        using var small = RSA.Create(1024);
        Assert.Equal("The signing key must have at least 2048 bits.",
            Assert.Throws<InvalidOperationException>(() => SigningKey.FromPem(small.ExportRSAPrivateKeyPem())).Message);
        using var ec = ECDsa.Create();
        Assert.Equal("The signing key is not an RSA private key in PEM form.",
            Assert.Throws<InvalidOperationException>(() => SigningKey.FromPem(ec.ExportPkcs8PrivateKeyPem())).Message);
    }

    [Fact]
    public void The_managed_signer_makes_the_platforms_signatures_with_its_own_keys_too()
    {
        // PKCS#1 v1.5 signatures are deterministic: the managed signer must match the platform byte for byte.
        using var platform = RSA.Create(2048);
        using var managed = new ManagedRsa(platform.ExportParameters(true));
        foreach (var data in new[] { ""u8.ToArray(), "header.payload"u8.ToArray(), RandomNumberGenerator.GetBytes(1000) })
        {
            var expected = platform.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            Assert.Equal(expected, managed.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
            Assert.True(managed.VerifyData(data, expected, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
            expected[10] ^= 1;
            Assert.False(managed.VerifyData(data, expected, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }

        // A key the managed code makes is one the platform takes and checks.
        var made = ManagedRsa.Generate(2048);
        using var check = RSA.Create();
        check.ImportParameters(made);
        Assert.Equal(2048, check.KeySize);
        using var signer = new ManagedRsa(made);
        var signature = signer.SignData("token"u8.ToArray(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        Assert.True(check.VerifyData("token"u8.ToArray(), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        Assert.Equal(check.SignData("token"u8.ToArray(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1), signature);

        // And session tokens signed with it verify with the public key alone.
        var pem = new string(PemEncoding.Write("RSA PRIVATE KEY", check.ExportRSAPrivateKey()));
        Assert.True(Verifies(SignWith(SigningKey.FromPem(pem)), new RsaSecurityKey(new ManagedRsa(check.ExportParameters(false)))));
    }

    private static string SignWith(SigningKey key) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
    {
        Issuer = "test",
        Audience = "test",
        Claims = new Dictionary<string, object> { ["sub"] = "u1" },
        SigningCredentials = key.Credentials,
    });

    private static bool Verifies(string token, SecurityKey key) => new JsonWebTokenHandler().ValidateTokenAsync(token, new TokenValidationParameters
    {
        ValidIssuer = "test",
        ValidAudience = "test",
        IssuerSigningKey = key,
    }).GetAwaiter().GetResult().IsValid;
}
