/*
 * Reads request bodies as JSON objects and builds JSON object answers, turning malformed input
 * into CloudError refusals. The caller of ReadAsync owns the returned document and must dispose
 * it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Server.Http;

public static class JsonBody
{
    /// <summary>Reads the request body as one JSON object (bounded by the server's body limit).</summary>
    public static async Task<JsonDocument> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // A missing Content-Type is let through; a present one need only contain "json", so
        // "application/merge-patch+json" passes and "text/plain" gets 415.
        if (request.ContentType is { } type && !type.Contains("json", StringComparison.OrdinalIgnoreCase))
        {
            throw new CloudError("invalid-argument", 415, "The request body must be JSON (Content-Type: application/json).");
        }
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 64 }, cancellationToken);
        }
        catch (JsonException e)
        {
            throw CloudError.InvalidArgument($"The request body is not valid JSON: {e.Message}");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // No caller will receive this document, so its pooled buffers are given back here.
            document.Dispose();
            throw CloudError.InvalidArgument("The request body must be a JSON object.");
        }
        return document;
    }

    /// <summary>
    /// The callback writes only the properties, as the surrounding braces are written here.
    /// </summary>
    public static IResult Json(Action<Utf8JsonWriter> body) =>
        Results.Bytes(WireFormat.Json(w =>
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }), "application/json; charset=utf-8");
}
