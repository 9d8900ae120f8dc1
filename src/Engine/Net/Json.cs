using System.Text.Json;
using System.Text.Json.Serialization;

namespace PairMint.Engine.Net;

/// <summary>
/// JSON to records by member name (public fields and properties, names as written); members
/// missing from the text keep their defaults, unknown ones are ignored.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <exception cref="JsonException">The text is not JSON of that shape.</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options)
            ?? throw new JsonException($"The JSON text is null, not a {typeof(T).Name}.");
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
