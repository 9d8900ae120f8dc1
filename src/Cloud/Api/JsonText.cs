using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace PairMint.Cloud.Api;

/// <summary>
/// The one parse of JSON that comes from outside (request bodies, live messages, postbacks, cursors).
///
/// The parser accepts text that cannot become a .NET string: invalid UTF-8 bytes inside a string, or an escaped lone
/// surrogate (<c>"\ud800"</c>). Reading such a string later throws deep in a handler; here every string and property
/// name is looked at once, so a request either parses into readable text or is refused as invalid-argument.
/// </summary>
public static class JsonText
{
    public const int MaxDepth = 64;

    /// <summary>Parses <paramref name="utf8"/>, refusing malformed JSON and text that is not Unicode; <paramref name="what"/> names it in the refusal.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string what, int maxDepth = MaxDepth)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth });
        }
        catch (JsonException e)
        {
            throw CloudError.InvalidArgument($"{what} is not valid JSON: {e.Message}");
        }
        return Checked(document, what);
    }

    /// <summary>As <see cref="Parse"/>, reading a stream.</summary>
    public static async Task<JsonDocument> ParseAsync(Stream utf8, string what, CancellationToken cancellationToken, int maxDepth = MaxDepth)
    {
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(utf8, new JsonDocumentOptions { MaxDepth = maxDepth }, cancellationToken).ConfigureAwait(false);
        }
        catch (JsonException e)
        {
            throw CloudError.InvalidArgument($"{what} is not valid JSON: {e.Message}");
        }
        return Checked(document, what);
    }

    private static JsonDocument Checked(JsonDocument document, string what)
    {
        // Bytes outside strings are ASCII in JSON that parsed, so without an escape anywhere the whole text is
        // Unicode exactly when it is valid UTF-8: one pass over the bytes instead of a walk over every string.
        var raw = JsonMarshal.GetRawUtf8Value(document.RootElement);
        if (!(raw.IndexOf((byte)'\\') < 0 ? Utf8.IsValid(raw) : IsText(document.RootElement)))
        {
            document.Dispose();
            throw CloudError.InvalidArgument($"{what} holds a string that is not valid Unicode (invalid UTF-8 or a lone surrogate).");
        }
        return document;
    }

    /// <summary>Whether every string and property name under <paramref name="element"/> reads as Unicode text.</summary>
    public static bool IsText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return IsText(JsonMarshal.GetRawUtf8Value(element).Trim("\""u8), element.GetString);
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!IsText(item))
                    {
                        return false;
                    }
                }
                return true;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (!IsText(JsonMarshal.GetRawUtf8PropertyName(property), () => property.Name) || !IsText(property.Value))
                    {
                        return false;
                    }
                }
                return true;
            default:
                return true;
        }
    }

    private static bool IsText(ReadOnlySpan<byte> raw, Func<string?> read)
    {
        if (raw.IndexOf((byte)'\\') < 0)
        {
            return Utf8.IsValid(raw);
        }
        // Escapes (rare) are decoded by the reader itself, which refuses a lone surrogate or invalid bytes.
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
