namespace PairMint.Cloud.Client;

/// <summary>The state of the client's live channel to the cloud.</summary>
public enum CloudConnectionState
{
    /// <summary>Opening the channel (at start, and again after a loss).</summary>
    Connecting,

    /// <summary>Connected: writes are being sent, listeners and topics are registered.</summary>
    Online,

    /// <summary>The last attempt failed; the next one follows after a back-off. Writes stay queued.</summary>
    Offline,

    /// <summary>The client has been closed.</summary>
    Closed,
}
