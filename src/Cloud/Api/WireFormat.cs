/*
 * Turns JSON write requests into checked client writes and writes result, document and error JSON
 * back. ReadWriteRequest is the way in: it checks the envelope, then passes each array item to
 * ReadWrite, which reads operation, path and data through the smaller readers. The readers report
 * bad input as a CloudError with code invalid-argument, and the first one ends the whole request,
 * so a caller gets the full list or nothing. The writing half appends to a Utf8JsonWriter owned by
 * the caller, and Json supplies one when plain bytes are wanted. No state is kept between calls.
 */
using System.Text.Json;
using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using static PairMint.Platform.Wire.LiveProtocol;

namespace PairMint.Cloud.Api;

/// <summary>Reading requests and writing answers of the wire API (see docs/api.md), shared by HTTP and the live channel.</summary>
public static class WireFormat
{
    public const int MaxIdempotencyKeyLength = 200;

    /// <summary>
    /// The key comes back null when the property is absent or JSON null. An empty "writes" array is
    /// accepted and gives an empty list.
    /// </summary>
    public static (IReadOnlyList<ClientWrite> Writes, string? IdempotencyKey) ReadWriteRequest(JsonElement root)
    {
        RequireObject(root, "The write request");
        string? key = null;
        if (root.TryGetProperty(Fields.IdempotencyKey, out var keyElement) && keyElement.ValueKind != JsonValueKind.Null)
        {
            key = keyElement.ValueKind == JsonValueKind.String ? keyElement.GetString() : throw CloudError.InvalidArgument("\"idempotencyKey\" must be a string.");
            // The range 0x21 to 0x7E leaves out the space, control characters and everything
            // beyond ASCII; an empty string is refused too, so a returned key has 1 to 200
            // characters.
            if (key!.Length is 0 or > MaxIdempotencyKeyLength || key.Any(c => c < 0x21 || c > 0x7E))
            {
                throw CloudError.InvalidArgument($"\"idempotencyKey\" must be 1 to {MaxIdempotencyKeyLength} printable ASCII characters without spaces.");
            }
        }
        if (!root.TryGetProperty(Fields.Writes, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw CloudError.InvalidArgument("The write request needs \"writes\", an array.");
        }
        var writes = new List<ClientWrite>(list.GetArrayLength());
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            writes.Add(ReadWrite(item, index++));
        }
        return (writes, key);
    }

    private static ClientWrite ReadWrite(JsonElement item, int index)
    {
        // Names the item in error messages, counted from zero: a fault in the third write is
        // reported at writes[2].
        string where = $"writes[{index}]";
        RequireObject(item, where);
        string op = RequiredString(item, Fields.Op, where);
        var path = ReadPath(RequiredString(item, Fields.Path, where));
        var kind = op switch
        {
            Ops.Set => ClientWriteOp.Set,
            Ops.Update => ClientWriteOp.Update,
            Ops.Delete => ClientWriteOp.Delete,
            Ops.Add => ClientWriteOp.Add,
            Ops.Create => ClientWriteOp.Create,
            _ => throw CloudError.InvalidArgument($"{where}: unknown operation \"{Shorten(op)}\" (set, update, delete, add or create)."),
        };
        // "add" names the collection that receives the document, while the other four operations
        // name the document itself.
        if (kind == ClientWriteOp.Add ? !path.IsCollection : !path.IsDocument)
        {
            throw CloudError.InvalidArgument(kind == ClientWriteOp.Add
                ? $"{where}: \"add\" needs a collection path; \"{path}\" names a document."
                : $"{where}: \"{op}\" needs a document path; \"{path}\" names a collection.");
        }
        // Stays null for a delete, even if the request carries "data", which is then not read.
        Dictionary<string, object?>? data = null;
        if (kind != ClientWriteOp.Delete)
        {
            if (!item.TryGetProperty(Fields.Data, out var dataElement))
            {
                throw CloudError.InvalidArgument($"{where}: \"{op}\" needs \"data\", an object.");
            }
            data = ReadData(dataElement, where);
            // Only an update is refused when empty; set, add and create may carry an empty object.
            if (kind == ClientWriteOp.Update && data.Count == 0)
            {
                throw CloudError.InvalidArgument($"{where}: an update needs at least one field.");
            }
        }
        return new ClientWrite(kind, path, data);
    }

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

    /// <summary>
    /// Needs an open object in the writer, because the array is written as a named property;
    /// entries keep the order of the results given.
    /// </summary>
    public static void WriteResults(Utf8JsonWriter w, IReadOnlyList<WriteResult> results)
    {
        w.WriteStartArray(Fields.Results);
        foreach (var r in results)
        {
            w.WriteStartObject();
            w.WriteString(Fields.Path, r.Path.ToString());
            w.WriteNumber(Fields.Version, r.Version);
            w.WriteBoolean(Fields.Exists, r.Exists);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Stands for the cloud's own address in stored addresses of <c>games</c> documents.</summary>
    public const string CloudPlaceholder = "{cloud}";

    /// <summary>Writes "path", "exists", "version" and "data" of a document into the open object. With
    /// <paramref name="cloudBase"/>, "{cloud}" at the start of a games document's "icon" or "link" becomes that
    /// address, so that pictures the cloud serves itself have an absolute address wherever it runs.</summary>
    public static void WriteDocumentFields(Utf8JsonWriter w, DocumentPath path, bool exists, long version, IDictionary<string, object?>? data,
        string? cloudBase = null)
    {
        // Two segments mean a document directly in the games collection; deeper paths below it
        // keep the placeholder as stored.
        if (data != null && cloudBase != null && path.Segments.Count == 2 && path.Segments[0] == Access.AccessRules.Games)
        {
            data = ResolveCloudAddresses(data, cloudBase);
        }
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

    /// <summary>
    /// Copies the dictionary at the first field that needs replacing, so the caller's data is never
    /// changed and is returned as it is when nothing matches. The base loses its trailing slashes
    /// and the rest of the text is appended unchanged: "{cloud}/a.png" contributes "/a.png".
    /// </summary>
    private static IDictionary<string, object?> ResolveCloudAddresses(IDictionary<string, object?> data, string cloudBase)
    {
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
