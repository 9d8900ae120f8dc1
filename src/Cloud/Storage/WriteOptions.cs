using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

public sealed record WriteOptions
{
    public const int MaxIdempotencyKeyLength = 256;

    /// <summary>A write or batch carrying a key that was already applied (within <see cref="IdempotencyWindow"/>)
    /// is not applied again; the results of the first time are returned.</summary>
    public string? IdempotencyKey { get; init; }

    public static TimeSpan IdempotencyWindow { get; } = TimeSpan.FromHours(24);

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
        return IdempotencyKey;
    }
}
