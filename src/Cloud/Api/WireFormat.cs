using System.Text.Json;
using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using static PairMint.Platform.Wire.LiveProtocol;

namespace PairMint.Cloud.Api;

/// <summary>The parts of the wire API (see docs/api.md) that HTTP and the live channel share: paths, document data
/// through the document codec, a document's fields in a live snapshot, error bodies and short quotes of what was sent.</summary>
public static class WireFormat
{
    public static Dictionary<string, object?> ReadData(JsonElement element, string where)
    {
        try
        {
            // A validation failure is rethrown as a CloudError, so that the caller gets a 400 with
            // the position in front of the message.
            return DocumentJson.ReadDocument(element);
        }
        catch (DocumentValidationException e)
        {
            throw CloudError.InvalidArgument($"{where}: {e.Message}");
        }
    }

    public static DocumentPath ReadPath(string? text)
    {
        if (!DocumentPath.TryParse(text, out var path, out string? error))
        {
            throw CloudError.InvalidArgument(error);
        }
        return path;
    }

    /// <summary>
    /// An empty string passes, since just presence and type are checked. The element must already
    /// be known to be an object, because TryGetProperty throws InvalidOperationException on other
    /// kinds.
    /// </summary>
    public static string RequiredString(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw CloudError.InvalidArgument($"{where} needs \"{name}\", a string.");
        }
        return value.GetString()!;
    }

    public static void RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw CloudError.InvalidArgument($"{what} must be a JSON object.");
        }
    }

    /// <summary>Stands for the cloud's own address in stored addresses of <c>games</c> documents.</summary>
    public const string CloudPlaceholder = "{cloud}";

    /// <summary>Writes "path", "exists", "version" and "data" of a document into the open object (a live snapshot),
    /// the cloud's address filled in as <see cref="ResolveCloudAddresses"/> does.</summary>
    public static void WriteDocumentFields(Utf8JsonWriter w, DocumentPath path, bool exists, long version, IDictionary<string, object?>? data,
        string? cloudBase = null)
    {
        data = ResolveCloudAddresses(path, data, cloudBase);
        w.WriteString(Fields.Path, path.ToString());
        w.WriteBoolean(Fields.Exists, exists);
        w.WriteNumber(Fields.Version, version);
        if (data == null)
        {
            w.WriteNull(Fields.Data);
        }
        else
        {
            w.WritePropertyName(Fields.Data);
            DocumentJson.WriteDocument(w, data);
        }
    }

    /// <summary>With <paramref name="cloudBase"/>, "{cloud}" at the start of a games document's "icon" or "link"
    /// becomes that address, so that pictures the cloud serves itself have an absolute address wherever it runs.</summary>
    public static IDictionary<string, object?>? ResolveCloudAddresses(DocumentPath path, IDictionary<string, object?>? data, string? cloudBase)
    {
        if (data == null || cloudBase == null || path.Segments.Count != 2 || path.Segments[0] != Access.AccessRules.Games)
        {
            return data;
        }
        Dictionary<string, object?>? copy = null;
        foreach (string field in new[] { "icon", "link" })
        {
            if (data.TryGetValue(field, out var value) && value is string text && text.StartsWith(CloudPlaceholder, StringComparison.Ordinal))
            {
                copy ??= new Dictionary<string, object?>(data, StringComparer.Ordinal);
                copy[field] = cloudBase.TrimEnd('/') + text[CloudPlaceholder.Length..];
            }
        }
        return copy ?? data;
    }

    public static void WriteError(Utf8JsonWriter w, string code, string message) => WriteErrorBody(w, code, message);

    public static byte[] Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, since disposing flushes the bytes
        // it still holds.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            body(writer);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Keeps echoed input short in error messages: 40 characters pass whole, 41 become the first 37
    /// plus three dots, 40 again.
    /// </summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
