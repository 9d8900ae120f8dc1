namespace PairMint.Cloud.Client;

/// <summary>
/// A refused or failed call to the cloud outside the document database (sign-in, sessions,
/// push topics). <see cref="Code"/> is the cloud's error code ("unauthenticated",
/// "invalid-argument", "permission-denied", ...) or "unavailable" when the cloud could not be
/// reached. Database calls fault with <see cref="Platform.Database.DatabaseException"/> instead.
/// </summary>
public sealed class CloudException(string code, string message, int? status = null, Exception? inner = null)
    : Exception(message, inner)
{
    public string Code { get; } = code;

    /// <summary>The HTTP status of the refusal, when it came over HTTP.</summary>
    public int? Status { get; } = status;

    /// <summary>True for a refusal by the cloud (the request reached it and was answered), false for a lost connection.</summary>
    public bool IsRefusal => Code != CloudErrorCodes.Unavailable;
}
