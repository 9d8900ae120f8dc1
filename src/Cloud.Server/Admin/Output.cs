/*
 * Holds a command's result until Render turns it into text in the format asked for. The factory
 * methods decide what is stored: a header with rows, finished JSON text, or both. Render takes CSV
 * from the header and rows and prefers the finished JSON otherwise, so the two forms must be built
 * from the same data. An instance is not changed after construction.
 */
using System.CommandLine;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text;
using PairMint.Cloud.Server.Http;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Server.Admin;

/// <summary>What a command prints, as JSON or CSV.</summary>
internal sealed class Output
{
    private readonly string[]? header;
    private readonly List<string[]>? rows;
    private readonly string? json;

    private Output(string[]? header, List<string[]>? rows, string? json)
    {
        this.header = header;
        this.rows = rows;
        this.json = json;
    }

    /// <summary>
    /// Without stored JSON, Render later builds one object from the first two cells of each row.
    /// The second cell must then be valid JSON itself: ["users", "12"] becomes {"users":12}, while
    /// a text needs its own quotes.
    /// </summary>
    public static Output Table(string[] header, List<string[]> rows) => new(header, rows, null);

    /// <summary>Rows under a header; JSON output is an array of objects keyed by the header, the column
    /// <paramref name="numeric"/> written as a number.</summary>
    public static Output Records(string[] header, List<string[]> rows, int numeric)
    {
        var json = Api.WireFormat.Json(w =>
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                for (int i = 0; i < header.Length; i++)
                {
                    w.WritePropertyName(header[i]);
                    if (i == numeric)
                    {
                        // The cell is written unquoted, so it must already be valid JSON, such as
                        // 42; an empty cell would make the writer throw.
                        w.WriteRawValue(row[i]);
                    }
                    else
                    {
                        w.WriteStringValue(row[i]);
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
        return new Output(header, rows, Encoding.UTF8.GetString(json));
    }

    /// <summary>
    /// An undefined element has no raw text and would throw, so it prints as an empty object.
    /// </summary>
    public static Output Raw(JsonElement element) => new(null, null, element.ValueKind == JsonValueKind.Undefined ? "{}" : element.GetRawText());

    /// <summary>Documents as rows of path plus the given fields (JSON output keeps whole documents).</summary>
    public static Output Documents(JsonElement documents, string[] fields)
    {
        var rows = new List<string[]>();
        foreach (var doc in documents.EnumerateArray())
        {
            var data = doc.GetProperty("data");
            // Strings lose their JSON quotes and other values keep their raw JSON, so a null field
            // shows as null but a missing one as an empty cell. Names are matched at the top level
            // of data only.
            rows.Add([doc.GetProperty("path").GetString()!, .. fields.Select(f =>
                data.ValueKind == JsonValueKind.Object && data.TryGetProperty(f, out var v)
                    ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()
                    : "")]);
        }
        return new Output(["path", .. fields], rows, documents.GetRawText());
    }

    public string Render(string format)
    {
        // Any format other than exactly "csv" gives JSON.
        if (format == "csv")
        {
            // Raw output has no columns, so it stays JSON even when CSV is asked for.
            if (header == null)
            {
                return json + Environment.NewLine;
            }
            var text = new StringBuilder();
            text.AppendLine(string.Join(',', header.Select(Csv)));
            foreach (var row in rows!)
            {
                text.AppendLine(string.Join(',', row.Select(Csv)));
            }
            return text.ToString();
        }
        if (json != null)
        {
            return json + Environment.NewLine;
        }
        return Api.WireFormat.Json(w =>
        {
            w.WriteStartObject();
            foreach (var row in rows!)
            {
                w.WritePropertyName(row[0]);
                w.WriteRawValue(row[1]);
            }
            w.WriteEndObject();
        }) is var bytes ? Encoding.UTF8.GetString(bytes) + Environment.NewLine : "";
    }

    private static string Csv(string value)
    {
        // A leading formula character would be run by spreadsheet programs (a tab or carriage return can hide one).
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            value = "'" + value;
        }
        // Quoting comes after the apostrophe, so =A1,B1 ends up as "'=A1,B1". Negative numbers get
        // the apostrophe too: -5 becomes '-5.
        return value.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }
}
