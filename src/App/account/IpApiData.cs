using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace PairMint.App.Account;

/// <summary>The part of the geolocation service's answer the game keeps.</summary>
public sealed class IpApiData
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public string? country_name { get; set; }

    /// <summary>
    /// Maps the answer by member name. Throws <see cref="FormatException"/> when the text is not a
    /// JSON object; a missing or non-text "country_name" leaves the field absent.
    /// </summary>
    public static IpApiData CreateFromJSON(string? jsonString)
    {
        try
        {
            using var doc = JsonDocument.Parse(jsonString ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("The geolocation answer is not a JSON object.");
            var data = new IpApiData();
            if (doc.RootElement.TryGetProperty(nameof(country_name), out var name) && name.ValueKind == JsonValueKind.String)
                data.country_name = name.GetString();
            return data;
        }
        catch (JsonException ex)
        {
            throw new FormatException("The geolocation answer is not JSON.", ex);
        }
    }
}
