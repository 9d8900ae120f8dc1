using System.Text.Json;
using System.Text.Json.Serialization;

namespace PairMint.Cloud.Server.Documents;

/// <summary>
/// The document API's records as the serializer reads and writes them, generated at build time: camelCase names
/// matched exactly, numbers only as numbers, and every character outside ASCII escaped in answers, as the document
/// codec has always written them (the framework's own answer options escape less). Answers are written with
/// <c>TypedResults.Json(answer, DocumentWireJson.Default.Options)</c>, over HTTP and in the live channel's acknowledgments.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict, RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(WriteRequest))]
[JsonSerializable(typeof(WriteAnswer))]
[JsonSerializable(typeof(IReadOnlyList<WrittenDocument>))]
[JsonSerializable(typeof(DocumentAnswer))]
// A page's documents are read while it is written, which only the serializer's own (asynchronous) path can do.
[JsonSerializable(typeof(QueryPage), GenerationMode = JsonSourceGenerationMode.Metadata)]
public sealed partial class DocumentWireJson : JsonSerializerContext;
