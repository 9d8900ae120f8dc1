using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Server.Http;

/// <summary>
/// The one way an endpoint reads its JSON body: as a record (<see cref="ReadAsync{T}"/>), or, where the body is
/// not a fixed shape (the operator's settings), as a parsed document (<see cref="ReadAsync"/>). Either way malformed
/// JSON, text that is not Unicode, a field of the wrong type or a missing required field is an invalid-argument
/// answer before the handler runs. The live channel binds its messages with <see cref="Bind{T}"/>, the same way.
/// </summary>
public static class JsonBody
{
    /// <summary>
    /// How records bind: camelCase names, numbers only as numbers, a constructor parameter without a default value
    /// required, a non-nullable one never null, unknown fields ignored (kits send more than a given endpoint reads).
    /// </summary>
    public static readonly JsonSerializerOptions Records = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>How the records of a wire older than the binding bind: by their own options (for the document API,
    /// names matched exactly, as they were always read) and with the refusal of a field of the wrong type in the
    /// wire's own words.</summary>
    /// <param name="WrongType">the refusal of the field at a JSON path such as <c>writes[2].op</c>; null for the usual one</param>
    public sealed record Wording(Func<string, string?> WrongType, JsonSerializerOptions Options);

    /// <summary>Reads the request body as one JSON object (bounded by the server's body limit).</summary>
    public static async Task<JsonDocument> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentType is { } type && !type.Contains("json", StringComparison.OrdinalIgnoreCase))
        {
            throw new CloudError("invalid-argument", 415, "The request body must be JSON (Content-Type: application/json).");
        }
        var document = await JsonText.ParseAsync(request.Body, "The request body", cancellationToken);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw CloudError.InvalidArgument("The request body must be a JSON object.");
        }
        return document;
    }

    /// <summary>Reads the request body as the record <typeparamref name="T"/> (see <see cref="Records"/>, or
    /// <paramref name="wording"/>).</summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request, CancellationToken cancellationToken, Wording? wording = null) where T : class
    {
        using var document = await ReadAsync(request, cancellationToken);
        return Bind<T>(document.RootElement, "The request body", wording);
    }

    /// <summary>Binds a checked JSON object to the record <typeparamref name="T"/>; <paramref name="what"/> names it in a refusal.</summary>
    public static T Bind<T>(JsonElement root, string what, Wording? wording = null) where T : class
    {
        try
        {
            return root.Deserialize<T>(wording?.Options ?? Records) ?? throw CloudError.InvalidArgument($"{what} must be a JSON object.");
        }
        catch (JsonException e)
        {
            string field = e.Path is { Length: > 2 } path ? path[2..] : "";
            bool missing = field.Length == 0 || e.Message.Contains("missing required", StringComparison.Ordinal);
            throw CloudError.InvalidArgument(missing
                ? $"{what} lacks a required field: {MissingOf(e.Message)}."
                : wording?.WrongType(field) ?? $"{what}: \"{WireFormat.Shorten(field)}\" has the wrong type or is null.");
        }
    }

    /// <summary>The framework's "missing required properties including: 'a', 'b'." keeps only the names.</summary>
    private static string MissingOf(string message)
    {
        int at = message.IndexOf("including:", StringComparison.Ordinal);
        return at < 0 ? "see docs/api.md" : message[(at + "including:".Length)..].Trim().TrimEnd('.').Replace('\'', '"');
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
