namespace PairMint.Cloud.Books;

/// <summary>
/// Where a write came from, as far as the cloud can tell: the app and device the client names itself
/// with, the session of its token, and the network address of the call. Kept with every line of the books.
/// </summary>
public sealed record WriteOrigin(string? AppId = null, string? SessionId = null, string? DeviceId = null, string? Address = null)
{
    public static WriteOrigin Unknown { get; } = new();

    /// <summary>Longest app or device id kept; anything longer is cut, so a client cannot bloat the books.</summary>
    public const int MaxIdLength = 128;

    public static string? Clean(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }
        var kept = new string(value.Where(c => c >= 0x20 && c < 0x7F).Take(MaxIdLength).ToArray());
        return kept.Length == 0 ? null : kept;
    }
}
