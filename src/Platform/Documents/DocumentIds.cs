using System.Security.Cryptography;

namespace PairMint.Platform.Documents;

public static class DocumentIds
{
    public const int Length = 20;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>20 letters and digits from a cryptographic random source.</summary>
    public static string NewId() => RandomNumberGenerator.GetString(Alphabet, Length);
}
