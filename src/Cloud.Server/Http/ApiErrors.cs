using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Http;

/// <summary>
/// Turns refusals into the wire's error answers; anything unexpected becomes a generic "internal" one. The one mapping
/// of exceptions to answers, for HTTP (this middleware) and the live channel (<see cref="Live.LiveSession"/>) alike.
/// </summary>
public sealed class ApiErrors(RequestDelegate next, ILogger<ApiErrors> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            var (status, code, message) = Describe(e);
            if (IsFault(e))
            {
                logger.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            }
            context.Response.Clear();
            await WriteAsync(context, status, code, message);
        }
    }

    public static (int Status, string Code, string Message) Describe(Exception e) => e switch
    {
        CloudError c => (c.Status, c.Code, c.Message),
        DocumentValidationException v => (400, "invalid-argument", v.Message),
        StorageNotFoundException n => (404, "not-found", n.Message),
        StorageAlreadyExistsException x => (409, "already-exists", x.Message),
        BadHttpRequestException b when b.StatusCode == StatusCodes.Status413PayloadTooLarge =>
            (413, "invalid-argument", "The request body is too large."),
        BadHttpRequestException b => (b.StatusCode, "invalid-argument", "The request is malformed."),
        // The form reader's own limits (more than 1024 fields, a key or value too long).
        InvalidDataException f when f.TargetSite?.DeclaringType?.Namespace?.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) == true =>
            (400, "invalid-argument", "The form is malformed or too large."),
        OperationCanceledException => (503, "unavailable", "The request was cancelled."),
        System.Data.Common.DbException or TimeoutException => (503, "unavailable", "The store cannot be reached right now; retry later."),
        _ => (500, "internal", "The cloud could not complete the request."),
    };

    /// <summary>Whether <paramref name="e"/> is the cloud's own failure (logged with its stack), not a refusal of the caller's request.</summary>
    public static bool IsFault(Exception e) => Describe(e).Status >= 500 && e is not CloudError and not OperationCanceledException;

    public static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        if (status == StatusCodes.Status429TooManyRequests)
        {
            context.Response.Headers.RetryAfter = "1";
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = WireFormat.Json(w =>
        {
            w.WriteStartObject();
            WireFormat.WriteError(w, code, message);
            w.WriteEndObject();
        });
        return context.Response.Body.WriteAsync(body).AsTask();
    }
}
