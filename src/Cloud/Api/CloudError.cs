namespace PairMint.Cloud.Api;

/// <summary>A refusal meant for the caller: a wire error code, its HTTP status and a specific message.</summary>
public sealed class CloudError : Exception
{
    public CloudError(string code, int status, string message)
        : base(message)
    {
        Code = code;
        Status = status;
    }

    public string Code { get; }

    public int Status { get; }

    public static CloudError InvalidArgument(string message) => new("invalid-argument", 400, message);

    public static CloudError TooLarge(string message) => new("invalid-argument", 413, message);

    public static CloudError Unauthenticated(string message) => new("unauthenticated", 401, message);

    public static CloudError PermissionDenied(string message) => new("permission-denied", 403, message);

    public static CloudError NotFound(string message) => new("not-found", 404, message);

    public static CloudError AlreadyExists(string message) => new("already-exists", 409, message);

    /// <summary>A write that is allowed in form but whose conditions on the stored state do not hold; nothing is stored.</summary>
    public static CloudError FailedPrecondition(string message) => new("failed-precondition", 400, message);

    public static CloudError ResourceExhausted(string message) => new("resource-exhausted", 429, message);

    public static CloudError Unavailable(string message) => new("unavailable", 503, message);
}
