namespace PairMint.Platform.Wire;

/// <summary>
/// The app of the family and the device a client runs on, as it names itself to the cloud: in the live
/// channel's auth message and in two headers of its HTTP calls. The cloud keeps them in its books beside
/// every balance change; they are the client's word, not a proof.
/// </summary>
public sealed record ClientOrigin(string? AppId, string? DeviceId)
{
    public const string AppHeader = "X-PairMint-App";
    public const string DeviceHeader = "X-PairMint-Device";

    public static ClientOrigin None { get; } = new(null, null);
}
