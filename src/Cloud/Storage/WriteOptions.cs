using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

public sealed record WriteOptions
{
    public const int MaxIdempotencyKeyLength = 4096;

    /// <summary>Keys longer than this are stored as their SHA-256, so stored keys stay small.</summary>
    private const int MaxStoredKeyLength = 200;

    /// <summary>A write or batch carrying a key that was already applied (within <see cref="IdempotencyWindow"/>)
    /// is not applied again; the results of the first time are returned. Callers scope keys themselves
    /// (e.g. "&lt;user id&gt;:&lt;client key&gt;").</summary>
    public string? IdempotencyKey { get; init; }

    public static TimeSpan IdempotencyWindow { get; } = TimeSpan.FromHours(24);

    /// <summary>The key as stored, or null; throws when it is empty, too long or not printable ASCII.</summary>
    internal string? ValidatedKey()
    {
        if (IdempotencyKey == null)
        {
            return null;
        }
        if (IdempotencyKey.Length == 0 || IdempotencyKey.Length > MaxIdempotencyKeyLength
            || IdempotencyKey.Any(c => c < 0x21 || c > 0x7E))
        {
            throw new DocumentValidationException(
                $"An idempotency key is 1 to {MaxIdempotencyKeyLength} printable ASCII characters without spaces.");
        }
        if (IdempotencyKey.Length <= MaxStoredKeyLength)
        {
            return IdempotencyKey;
        }
        return "sha256:" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(IdempotencyKey)));
    }
}
