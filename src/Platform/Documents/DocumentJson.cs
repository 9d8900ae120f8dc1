/*
 * Turns documents into typed JSON and back, under the same tag and number rules in both
 * directions. Writing first passes the data through DocumentValues.Normalize or NormalizeValue,
 * then WriteMap and WriteNormalized call each other down the tree. Reading parses the text into a
 * JsonDocument, then ReadValue, ReadMap and ReadTagged build plain dictionaries, lists and values
 * from its elements. Malformed JSON and broken format rules are reported as
 * DocumentValidationException. The class keeps no state besides its fixed options.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PairMint.Platform.Documents;

/// <summary>
/// The typed JSON form of documents, used on the wire and in storage. Integers are written without a
/// decimal point and reals always with one, so each reads back as the type it was written as. Time-stamps
/// and markers are single-key objects: {"$timestamp":"2026-12-23T08:00:00.000000Z"}, {"$serverTimestamp":true},
/// {"$increment":5}. A map key of user data that starts with '$' is written with one more '$' in front, so
/// no tag can be forged from data.
/// </summary>
public static class DocumentJson
{
    /// <summary>
    /// Counts encoded UTF-8 bytes, not characters, and is inclusive: 1,048,576 bytes pass and
    /// 1,048,577 are refused.
    /// </summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    /// <summary>
    /// The tags are part of the stored format. Changing one makes documents already written with it
    /// unreadable, since ReadTagged refuses a name it does not know.
    /// </summary>
    public const string TimestampTag = "$timestamp";
    public const string ServerTimestampTag = "$serverTimestamp";
    public const string IncrementTag = "$increment";

    /// <summary>
    /// The relaxed encoder leaves characters such as '&lt;', '&amp;' and most non-ASCII letters
    /// unescaped, which keeps the byte count close to that of the data. Validation stays on, so a
    /// structural call out of order throws instead of giving broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
        MaxDepth = 64,
    };

    /// <summary>
    /// The parser applies its limit of 64 levels to the raw text, before ReadValue applies
    /// DocumentValues.MaxDepth to the values.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64, AllowTrailingCommas = false };

    /// <summary>Validates and encodes a document; refuses one over 1 MiB encoded.</summary>
    public static byte[] SerializeToUtf8Bytes(IDictionary<string, object?> document)
    {
        // WriteNormalized has no case for types such as int or DateTime, so the data must be
        // normalized before it is written.
        var normalized = DocumentValues.Normalize(document);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteMap(writer, normalized);
        }
        // This check must follow the disposal of the writer, which flushes its last bytes into the
        // buffer; before that WrittenCount could be too low.
        if (buffer.WrittenCount > MaxDocumentBytes)
        {
            throw new DocumentValidationException(
                $"The document is {buffer.WrittenCount} bytes encoded; at most {MaxDocumentBytes} bytes (1 MiB) are allowed.");
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static string Serialize(IDictionary<string, object?> document) => Encoding.UTF8.GetString(SerializeToUtf8Bytes(document));

    /// <summary>Encodes one value (not size-checked).</summary>
    public static string SerializeValue(object? value)
    {
        var normalized = DocumentValues.NormalizeValue(value);
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteNormalized(writer, normalized);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes a document into a larger JSON message.</summary>
    public static void WriteDocument(Utf8JsonWriter writer, IDictionary<string, object?> document) =>
        WriteMap(writer, DocumentValues.Normalize(document));

    /// <summary>Writes one value into a larger JSON message.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value) => WriteNormalized(writer, DocumentValues.NormalizeValue(value));

    public static Dictionary<string, object?> Deserialize(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Deserialize(Encoding.UTF8.GetBytes(json));
    }

    public static Dictionary<string, object?> Deserialize(ReadOnlySpan<byte> utf8Json)
    {
        // A JsonDocument reads from the memory it was given until it is disposed, and a span
        // cannot be held that long, so the bytes are copied to an array.
        var bytes = utf8Json.ToArray();
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new DocumentValidationException($"The document is not valid JSON: {e.Message}", e);
        }
        using (parsed)
        {
            // The values are copied out of the elements here, so the result stays usable after the
            // JsonDocument is disposed.
            return ReadDocument(parsed.RootElement);
        }
    }

    public static object? DeserializeValue(string json)
    {
        try
        {
            using var parsed = JsonDocument.Parse(json, ReaderOptions);
            // Unlike a document, a lone value may be a tag, a scalar or an array at its root.
            return ReadValue(parsed.RootElement);
        }
        catch (JsonException e)
        {
            throw new DocumentValidationException($"The value is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Reads a document (a JSON object) from a larger JSON message.</summary>
    public static Dictionary<string, object?> ReadDocument(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new DocumentValidationException($"A document must be a JSON object, not {Describe(element.ValueKind)}.");
        }
        // An object like {"$increment":5} stands for one value, so it cannot be a document. An
        // empty object has no tag and gives an empty map.
        if (TryTag(element, out _))
        {
            throw new DocumentValidationException("A document must be a map, not a tagged value.");
        }
        return ReadMap(element, 1);
    }

    /// <summary>Reads one value from a larger JSON message; <paramref name="level"/> is the level it sits at.</summary>
    public static object? ReadValue(JsonElement element, int level = 1)
    {
        // Scalars count too: a value at level MaxDepth passes, and one a level deeper is refused
        // whatever its kind.
        if (level > DocumentValues.MaxDepth)
        {
            throw new DocumentValidationException($"The document nests deeper than {DocumentValues.MaxDepth} levels of maps and arrays.");
        }
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.String:
                return DocumentValues.NormalizeValue(TextOf(element), allowMarkers: false);
            case JsonValueKind.Number:
                return ReadNumber(element);
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    object? value = ReadValue(item, level + 1);
                    // The check follows the read because an item is known to be a marker only
                    // after ReadTagged has decoded it.
                    if (value is IncrementValue)
                    {
                        throw new DocumentValidationException("An increment marker cannot be placed inside an array.");
                    }
                    list.Add(value);
                }
                return list;
            case JsonValueKind.Object:
                // The tag test must come before ReadMap, which refuses a key with a single '$'.
                if (TryTag(element, out var tag))
                {
                    return ReadTagged(tag.Name, tag.Value);
                }
                return ReadMap(element, level + 1);
            default:
                throw new DocumentValidationException($"Unexpected JSON {Describe(element.ValueKind)}.");
        }
    }

    private static Dictionary<string, object?> ReadMap(JsonElement element, int level)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            string key = NameOf(property);
            // A key with a single '$' gets here when it is not the first in its object, as in
            // {"a":1,"$increment":5}, because TryTag decides by the first key. An escaped
            // "$$price" becomes "$price".
            if (key.StartsWith('$'))
            {
                if (!key.StartsWith("$$", StringComparison.Ordinal))
                {
                    throw new DocumentValidationException(
                        $"The key \"{key}\" is not allowed: a field name starting with '$' is written with a second '$' in front.");
                }
                key = key[1..];
            }
            // The name is checked after the extra '$' is gone, so the rules apply to the name as
            // the data holds it.
            DocumentValues.CheckFieldName(key);
            // JsonDocument keeps repeated keys, so they are caught here; a plain assignment would
            // let the last one win unnoticed.
            if (!map.TryAdd(key, ReadValue(property.Value, level)))
            {
                throw new DocumentValidationException($"The field name \"{key}\" appears twice.");
            }
        }
        return map;
    }

    // The reader throws InvalidOperationException on escapes that make invalid UTF-16 ("\ud800").
    private static string TextOf(JsonElement element)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new DocumentValidationException("Text is not valid Unicode (an unpaired surrogate).", e);
        }
    }

    /// <summary>
    /// Names are unescaped only when read, so they can fail in the same way as text does in TextOf.
    /// </summary>
    private static string NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new DocumentValidationException("A field name is not valid Unicode (an unpaired surrogate).", e);
        }
    }

    /// <summary>
    /// Returns false for an ordinary map and true, with the property, for a tag. {} and {"$$a":1}
    /// give false, {"$increment":5} gives true, and {"$increment":5,"b":1} throws. An unknown tag
    /// such as {"$x":1} also gives true and is refused later by ReadTagged.
    /// </summary>
    private static bool TryTag(JsonElement element, out JsonProperty tag)
    {
        tag = default;
        using var properties = element.EnumerateObject();
        if (!properties.MoveNext())
        {
            return false;
        }
        var first = properties.Current;
        string name = NameOf(first);
        if (!name.StartsWith('$') || name.StartsWith("$$", StringComparison.Ordinal))
        {
            return false;
        }
        if (properties.MoveNext())
        {
            throw new DocumentValidationException($"A tagged value ({name}) must be an object with that single key.");
        }
        tag = first;
        return true;
    }

    private static object ReadTagged(string name, JsonElement value)
    {
        switch (name)
        {
            case TimestampTag:
                if (value.ValueKind == JsonValueKind.String && Timestamp.TryParse(TextOf(value), out var ts))
                {
                    return ts;
                }
                throw new DocumentValidationException("A $timestamp must be an ISO 8601 UTC text such as \"2026-12-23T08:00:00.000000Z\".");
            case ServerTimestampTag:
                // Just the literal true is accepted; false is an error, not a way to say "no
                // marker".
                if (value.ValueKind == JsonValueKind.True)
                {
                    return FieldValue.ServerTimestamp;
                }
                throw new DocumentValidationException("A $serverTimestamp marker must be written as {\"$serverTimestamp\":true}.");
            case IncrementTag:
                if (value.ValueKind == JsonValueKind.Number)
                {
                    // ReadNumber returns a boxed long or a boxed double, so the second arm can
                    // unbox straight to double. An amount written as 5 stays an integer increment
                    // and 5.0 a real one.
                    return ReadNumber(value) switch
                    {
                        long l => FieldValue.Increment(l),
                        var d => FieldValue.Increment((double)d),
                    };
                }
                throw new DocumentValidationException("An $increment marker must carry a number.");
            default:
                throw new DocumentValidationException($"Unknown tag \"{name}\".");
        }
    }

    /// <summary>
    /// The spelling decides the type, not the size: "5" gives the long 5, while "5.0" and "5e0"
    /// give the double 5. An integer too large for a long is refused, because turning it into a
    /// double could lose digits.
    /// </summary>
    private static object ReadNumber(JsonElement element)
    {
        // The raw bytes are needed because the typed getters do not tell how the number was
        // spelled.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(element);
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
        {
            // A literal such as 1e999 can parse to infinity, which JSON has no number for, so a
            // successful parse is not enough.
            if (element.TryGetDouble(out double d) && double.IsFinite(d))
            {
                return d;
            }
            throw new DocumentValidationException($"The real {Shorten(element.GetRawText())} is out of range.");
        }
        if (element.TryGetInt64(out long l))
        {
            return l;
        }
        throw new DocumentValidationException($"The integer {Shorten(element.GetRawText())} is outside the 64-bit signed range.");
    }

    private static void WriteMap(Utf8JsonWriter writer, IDictionary<string, object?> map)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in map)
        {
            // The name "$a" is written as "$$a", and "$$a" as "$$$a". ReadMap takes one '$' off
            // again, so names come back unchanged.
            writer.WritePropertyName(key.StartsWith('$') ? "$" + key : key);
            WriteNormalized(writer, value);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Expects normalized input and recurses for maps, lists and increment amounts. A type without
    /// a case ends in the exception at the bottom.
    /// </summary>
    private static void WriteNormalized(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d:
                // WriteNumberValue would write 5.0 as 5, which ReadNumber would take for a long,
                // so FormatReal supplies the text. For a finite number that text is valid JSON and
                // needs no second check.
                writer.WriteRawValue(FormatReal(d), skipInputValidation: true);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case Timestamp ts:
                writer.WriteStartObject();
                writer.WriteString(TimestampTag, ts.ToString());
                writer.WriteEndObject();
                break;
            case ServerTimestampValue:
                writer.WriteStartObject();
                writer.WriteBoolean(ServerTimestampTag, true);
                writer.WriteEndObject();
                break;
            case IncrementValue inc:
                writer.WriteStartObject();
                writer.WritePropertyName(IncrementTag);
                // The amount goes back through the number cases, so a real amount keeps its
                // decimal point.
                WriteNormalized(writer, inc.By);
                writer.WriteEndObject();
                break;
            case IDictionary<string, object?> map:
                WriteMap(writer, map);
                break;
            case IList<object?> list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteNormalized(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                throw new DocumentValidationException($"Values of type {value.GetType().Name} are not supported.");
        }
    }

    /// <summary>
    /// The shortest text that reads back as the same double, always with a decimal point or a negative
    /// exponent. Large magnitudes are written out in full digits: JSONB keeps a number's digits and scale but
    /// not its exponent notation, so "1E+20" would come back as the integer-looking 100000000000000000000.
    /// </summary>
    public static string FormatReal(double d)
    {
        // The invariant culture fixes '.' as the separator; another culture could give ',' and
        // break both the JSON and the searches below.
        string r = d.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOf('E');
        if (e < 0)
        {
            // No exponent: 5 becomes "5.0", while "2.5" is complete already.
            return r.Contains('.') ? r : r + ".0";
        }
        int exponent = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // The 'E' in text such as "1E-07" is enough for ReadNumber to see a real.
        if (exponent < 0)
        {
            return r;
        }
        bool negative = r[0] == '-';
        string mantissa = r[(negative ? 1 : 0)..e];
        int point = mantissa.IndexOf('.');
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        // The count of digits left of the decimal point once the exponent is applied. For
        // "1.5E+20" the digits are "15" and the point is at 1, so it is 1 + 20 = 21.
        int integerDigits = (point < 0 ? mantissa.Length : point) + exponent;
        var sb = new StringBuilder(integerDigits + 4);
        if (negative)
        {
            sb.Append('-');
        }
        if (integerDigits >= digits.Length)
        {
            // The digits end before the decimal point, so zeros fill the gap: "1.5E+20" becomes
            // "15", 19 zeros and ".0".
            sb.Append(digits).Append('0', integerDigits - digits.Length).Append(".0");
        }
        else
        {
            // The decimal point falls inside the digits: "1.2345678901234567E+15" has 17 digits
            // with 16 before the point, which gives "1234567890123456.7".
            sb.Append(digits, 0, integerDigits).Append('.').Append(digits, integerDigits, digits.Length - integerDigits);
        }
        return sb.ToString();
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Cuts to 37 characters plus the dots, 40 in all, so that a very long literal does not fill
    /// the error message.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
