using System.Text;
using System.Text.Json;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Documents;

/// <summary>
/// Where the next page of a query starts: the last document of a page, by its path and (for an ordered query)
/// its value in the order field. On the wire it is an opaque text (base64url of a small JSON object) that the
/// client hands back as "after".
/// </summary>
public sealed record QueryCursor(DocumentPath Path, object? Value)
{
    /// <summary>Cursors longer than this are refused (a value in the order field is normally short).</summary>
    public const int MaxLength = 8192;

    public static QueryCursor Of(StoredDocument doc, string? orderField)
    {
        object? value = null;
        if (orderField != null)
        {
            FieldPathOf(orderField).TryGet(doc.Data!, out value);
        }
        return new QueryCursor(doc.Path, value);
    }

    public string Encode()
    {
        var json = WireFormat.Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("p", Path.ToString());
            w.WritePropertyName("v");
            DocumentJson.WriteValue(w, Value);
            w.WriteEndObject();
        });
        return Convert.ToBase64String(json).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static QueryCursor Decode(string text)
    {
        try
        {
            if (text.Length == 0 || text.Length > MaxLength)
            {
                throw new FormatException();
            }
            string padded = text.Replace('-', '+').Replace('_', '/');
            padded += new string('=', (4 - padded.Length % 4) % 4);
            using var json = JsonDocument.Parse(Convert.FromBase64String(padded), new JsonDocumentOptions { MaxDepth = 64 });
            var root = json.RootElement;
            if (!JsonText.IsText(root) || root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("p", out var p) || p.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("v", out var v))
            {
                throw new FormatException();
            }
            return new QueryCursor(DocumentPath.Parse(p.GetString()!), DocumentJson.ReadValue(v));
        }
        catch (Exception e) when (e is FormatException or JsonException or DocumentValidationException)
        {
            throw CloudError.InvalidArgument("\"after\" is not a cursor given by this query's previous page.");
        }
    }

    private static FieldPath FieldPathOf(string field) => FieldPath.ParseQueryField(field);
}
