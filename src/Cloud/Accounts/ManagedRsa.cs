/*
 * Does RSA key generation, signing and verification on `BigInteger`, behind the platform's `RSA`
 * base class. `Generate` stands apart from any instance: it draws primes until they give a modulus
 * of the wanted size and returns `RSAParameters`, which the constructor hands to
 * `ImportParameters`. That method turns the big-endian fields into the numbers that `SignHash` and
 * `VerifyHash` calculate with, so it must run before either. Both build the same padded block
 * through `Encode`: signing raises it to the private exponent, verifying compares it with the
 * opened signature.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace PairMint.Cloud.Accounts;

/// <summary>
/// RSA signatures (PKCS#1 v1.5) in managed code, for a platform whose own RSA does not work: Windows'
/// CNG as Wine provides it fails on every RSA key handle. <see cref="SigningKey"/> uses it only when
/// the platform's RSA fails; private operations are blinded and every signature is checked before
/// it leaves.
/// </summary>
internal sealed class ManagedRsa : RSA
{
    private static readonly BigInteger PublicExponent = 65537;

    private RSAParameters parameters;
    /// <summary>
    /// For a key built without `D`, the private numbers keep their default of zero, which is how
    /// `SignHash` recognises a public key.
    /// </summary>
    private BigInteger n, e, d, p, q, dp, dq, qInv;

    public ManagedRsa(RSAParameters key)
    {
        LegalKeySizesValue = [new KeySizes(1024, 16384, 8)];
        ImportParameters(key);
    }

    /// <summary>A new key of <paramref name="bits"/> bits with exponent 65537.</summary>
    public static RSAParameters Generate(int bits)
    {
        while (true)
        {
            var p = Prime(bits / 2);
            var q = Prime(bits - bits / 2);
            // Equal primes would leave `Inverse(q, p)` without a result.
            if (p == q)
            {
                continue;
            }
            if (p < q)
            {
                (p, q) = (q, p);
            }
            var n = p * q;
            // With 1024-bit primes whose top two bits are set, the product is at least 9/16 of
            // 2^2048, so it has all 2048 bits.
            if (n.GetBitLength() != bits)
            {
                continue;
            }
            var phi = (p - 1) * (q - 1);
            // The inverse exists because `Prime` rejects a candidate when 65537 divides the
            // candidate less one.
            var d = Inverse(PublicExponent, phi);
            // For 2048 bits, `length` is 256 and `half` 128.
            var length = (bits + 7) / 8;
            var half = (length + 1) / 2;
            return new RSAParameters
            {
                Modulus = Bytes(n, length),
                Exponent = Bytes(PublicExponent, 3),
                D = Bytes(d, length),
                P = Bytes(p, half),
                Q = Bytes(q, half),
                DP = Bytes(d % (p - 1), half),
                DQ = Bytes(d % (q - 1), half),
                InverseQ = Bytes(Inverse(q, p), half),
            };
        }
    }

    public override RSAParameters ExportParameters(bool includePrivateParameters) => includePrivateParameters
        ? parameters
        : new RSAParameters { Modulus = parameters.Modulus, Exponent = parameters.Exponent };

    public override void ImportParameters(RSAParameters key)
    {
        if (key.Modulus is null || key.Exponent is null)
        {
            throw new CryptographicException("The key has no modulus or exponent.");
        }
        n = Number(key.Modulus);
        e = Number(key.Exponent);
        if (key.D is not null)
        {
            // `SignHash` calculates only with the CRT numbers; `D` merely marks the key as
            // private, so a key with `D` alone could not sign.
            if (key.P is null || key.Q is null || key.DP is null || key.DQ is null || key.InverseQ is null)
            {
                throw new CryptographicException("Only keys with their CRT parameters are read.");
            }
            d = Number(key.D);
            p = Number(key.P);
            q = Number(key.Q);
            dp = Number(key.DP);
            dq = Number(key.DQ);
            qInv = Number(key.InverseQ);
            // `dp`, `dq` and `qInv` are not checked here; a wrong one surfaces when `SignHash`
            // verifies its own result.
            if (p * q != n)
            {
                throw new CryptographicException("The key's primes do not make its modulus.");
            }
        }
        parameters = key;
        KeySizeValue = (int)n.GetBitLength();
    }

    public override byte[] SignHash(byte[] hash, HashAlgorithmName hashAlgorithm, RSASignaturePadding padding)
    {
        if (d.IsZero)
        {
            throw new CryptographicException("The key has no private part.");
        }
        var length = Length;
        var message = Number(Encode(hash, hashAlgorithm, padding, length));
        // Blinding: the private exponent works on message × r^e, never on the message itself.
        BigInteger r;
        // `r` must have an inverse modulo `n`, or the blinding could not be removed.
        do
        {
            r = Number(RandomNumberGenerator.GetBytes(length)) % n;
        }
        while (r < 2 || !BigInteger.GreatestCommonDivisor(r, n).IsOne);
        var blinded = message * BigInteger.ModPow(r, e, n) % n;
        // Two half-size exponentiations, modulo `p` and modulo `q`, replace one with `d` modulo
        // `n`.
        var m1 = BigInteger.ModPow(blinded % p, dp, p);
        var m2 = BigInteger.ModPow(blinded % q, dq, q);
        // Joins the halves into the one number below `n` that leaves `m1` modulo `p` and `m2`
        // modulo `q`. The remainder keeps the dividend's sign, hence the correction below. With p
        // = 11, q = 7, qInv = 8, m1 = 2, m2 = 5: -3 × 8 % 11 is -2, corrected to 9, and 5 + 9 × 7
        // = 68.
        var h = (m1 - m2) % p * qInv % p;
        if (h.Sign < 0)
        {
            h += p;
        }
        var signature = (m2 + h * q) * Inverse(r, n) % n;
        // An error in just one CRT half would give a signature from which a factor of `n` can be
        // computed, so such a result must not be returned.
        if (BigInteger.ModPow(signature, e, n) != message)
        {
            throw new CryptographicException("The signature did not verify.");
        }
        return Bytes(signature, length);
    }

    public override bool VerifyHash(byte[] hash, byte[] signature, HashAlgorithmName hashAlgorithm, RSASignaturePadding padding)
    {
        var length = Length;
        if (signature.Length != length)
        {
            return false;
        }
        var s = Number(signature);
        // `s` and `s + n` open to the same block; only the smaller form is accepted.
        if (s >= n)
        {
            return false;
        }
        // The whole block is rebuilt and compared, so no padding is parsed. An unsupported hash or
        // padding, or a hash of the wrong length, throws instead of returning false.
        var expected = Encode(hash, hashAlgorithm, padding, length);
        return CryptographicOperations.FixedTimeEquals(Bytes(BigInteger.ModPow(s, e, n), length), expected);
    }

    public override byte[] Encrypt(byte[] data, RSAEncryptionPadding padding) => throw new NotSupportedException("This key only signs.");

    public override byte[] Decrypt(byte[] data, RSAEncryptionPadding padding) => throw new NotSupportedException("This key only signs.");

    private int Length => (int)((n.GetBitLength() + 7) / 8);

    /// <summary>EMSA-PKCS1-v1_5: 00 01 FF…FF 00 DigestInfo(hash).</summary>
    private static byte[] Encode(byte[] hash, HashAlgorithmName algorithm, RSASignaturePadding padding, int length)
    {
        if (padding != RSASignaturePadding.Pkcs1)
        {
            throw new CryptographicException("Only PKCS#1 v1.5 signatures are made.");
        }
        byte[] prefix = algorithm.Name switch
        {
            "SHA256" => Convert.FromHexString("3031300d060960864801650304020105000420"),
            "SHA384" => Convert.FromHexString("3041300d060960864801650304020205000430"),
            "SHA512" => Convert.FromHexString("3051300d060960864801650304020305000440"),
            _ => throw new CryptographicException($"Hash {algorithm.Name} is not supported."),
        };
        // Each prefix ends in the length of the hash it announces, 0x20 or 32 for SHA256. The 11
        // bytes are 00 01, at least eight FF, and the closing 00.
        if (hash.Length != prefix[^1] || length < prefix.Length + hash.Length + 11)
        {
            throw new CryptographicException("The hash does not fit the key.");
        }
        var encoded = new byte[length];
        encoded[1] = 1;
        var start = length - prefix.Length - hash.Length;
        // For a 256-byte block and SHA256, `start` is 256 - 19 - 32 = 205: FF fills 2 to 203, and
        // 204 stays 00. Byte 0 also stays 00, which keeps the message below `n`.
        encoded.AsSpan(2, start - 3).Fill(0xFF);
        prefix.CopyTo(encoded, start);
        hash.CopyTo(encoded, start + prefix.Length);
        return encoded;
    }

    private static BigInteger Number(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static byte[] Bytes(BigInteger value, int length)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (bytes.Length > length)
        {
            throw new CryptographicException("A number is longer than its field.");
        }
        // Shorter numbers are padded with zeros on the left, as the fields have a fixed size.
        var sized = new byte[length];
        bytes.CopyTo(sized, length - bytes.Length);
        return sized;
    }

    /// <summary>
    /// Extended Euclid: throughout, `t` × `value` equals `r` modulo `modulus`. For 7 modulo 11 it
    /// ends with `r` = 1 and `t` = -3, returned as 8.
    /// </summary>
    private static BigInteger Inverse(BigInteger value, BigInteger modulus)
    {
        BigInteger t = 0, newT = 1, r = modulus, newR = value % modulus;
        while (!newR.IsZero)
        {
            var quotient = r / newR;
            (t, newT) = (newT, t - quotient * newT);
            (r, newR) = (newR, r - quotient * newR);
        }
        if (!r.IsOne)
        {
            throw new CryptographicException("No inverse.");
        }
        return t.Sign < 0 ? t + modulus : t;
    }

    /// <summary>
    /// Covers 3 to 2002; 2 is left out because candidates are odd.
    /// </summary>
    private static readonly int[] SmallPrimes = [.. Enumerable.Range(3, 2000).Where(IsSmallPrime)];

    private static bool IsSmallPrime(int k)
    {
        for (var i = 2; i * i <= k; i++)
        {
            if (k % i == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A random prime of exactly <paramref name="bits"/> bits, its top two bits set, coprime to 65537 less one.</summary>
    private static BigInteger Prime(int bits)
    {
        var bytes = new byte[(bits + 7) / 8];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            // Surplus high bits in the first byte: 1020 bits take 128 bytes, so `extra` is 4 and
            // the mask 0x0F.
            var extra = bytes.Length * 8 - bits;
            bytes[0] &= (byte)(0xFF >> extra);
            bytes[0] |= (byte)(0xC0 >> extra);
            bytes[^1] |= 1;
            var candidate = Number(bytes);
            // Cheap divisions weed out most composites before the costly test. A candidate that is
            // itself a small prime is dropped too, so `bits` must be large enough to exceed the
            // table.
            if (SmallPrimes.Any(s => candidate % s == 0) || (candidate - 1) % PublicExponent == 0)
            {
                continue;
            }
            if (MillerRabin(candidate, 40))
            {
                return candidate;
            }
        }
    }

    /// <summary>
    /// Needs an odd candidate of at least 5; for 3 no base lies in the range drawn below.
    /// </summary>
    private static bool MillerRabin(BigInteger candidate, int rounds)
    {
        var oddPart = candidate - 1;
        var twos = 0;
        while (oddPart.IsEven)
        {
            oddPart >>= 1;
            twos++;
        }
        var length = candidate.GetByteCount(isUnsigned: true);
        for (var round = 0; round < rounds; round++)
        {
            BigInteger a;
            do
            {
                a = Number(RandomNumberGenerator.GetBytes(length)) % candidate;
            }
            while (a < 2 || a > candidate - 2);
            var x = BigInteger.ModPow(a, oddPart, candidate);
            if (x.IsOne || x == candidate - 1)
            {
                continue;
            }
            var composite = true;
            // Squares towards `candidate` - 1, which a prime must reach. For 13, 12 = 2² × 3; base
            // 2 gives 8, then 64 % 13 = 12, so the round passes.
            for (var i = 1; i < twos && composite; i++)
            {
                x = BigInteger.ModPow(x, 2, candidate);
                composite = x != candidate - 1;
            }
            if (composite)
            {
                return false;
            }
        }
        return true;
    }
}
