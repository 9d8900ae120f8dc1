using System.Net;

namespace PairMint.Cloud.Client;

/// <summary>The error codes of the cloud's wire API.</summary>
public static class CloudErrorCodes
{
    public const string NotFound = "not-found";
    public const string PermissionDenied = "permission-denied";
    public const string InvalidArgument = "invalid-argument";
    public const string Unauthenticated = "unauthenticated";
    public const string ResourceExhausted = "resource-exhausted";
    public const string AlreadyExists = "already-exists";

    /// <summary>The write is well formed and allowed, but the state it needs does not hold (a cash-out too early, a balance too low).</summary>
    public const string FailedPrecondition = "failed-precondition";
    public const string Internal = "internal";
    public const string Unavailable = "unavailable";

    /// <summary>The code for an HTTP status whose body named none.</summary>
    public static string FromStatus(HttpStatusCode status) => status switch
    {
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity => InvalidArgument,
        HttpStatusCode.Unauthorized => Unauthenticated,
        HttpStatusCode.Forbidden => PermissionDenied,
        HttpStatusCode.NotFound => NotFound,
        HttpStatusCode.Conflict => AlreadyExists,
        HttpStatusCode.TooManyRequests => ResourceExhausted,
        HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout => Unavailable,
        _ => Internal,
    };
}
