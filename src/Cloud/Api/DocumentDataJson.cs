using System.Text.Json;
using System.Text.Json.Serialization;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Api;

/// <summary>
/// A document's data inside a record of the wire: written and read by the document codec (<see cref="DocumentJson"/>),
/// so integers, reals, time-stamps and nested maps keep the form the live channel and the store give them.
/// </summary>
public sealed class DocumentDataJson : JsonConverter<IDictionary<string, object?>>
{
    public override IDictionary<string, object?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var element = JsonDocument.ParseValue(ref reader);
        return DocumentJson.ReadDocument(element.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, IDictionary<string, object?> value, JsonSerializerOptions options) =>
        DocumentJson.WriteDocument(writer, value);
}
