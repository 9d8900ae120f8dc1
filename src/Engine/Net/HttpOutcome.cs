namespace PairMint.Engine.Net;

public enum HttpOutcome : byte
{
    InProgress,
    Success,
    /// <summary>No answer: refused or reset connection, unknown host, time-out.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (4xx, 5xx).</summary>
    ProtocolError,
    /// <summary>The answer came but could not be used (a picture that does not decode).</summary>
    DataProcessingError,
}
