using System.Text.Json;
using System.Text.Json.Serialization;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Documents;

/// <summary>A document as the document API answers it: <c>{"path", "exists", "version", "data"}</c>, "data" in the
/// document codec's form (null for a document that does not exist). Its fields are written by
/// <see cref="WireFormat.WriteDocumentFields"/>, the one writer of a document's fields, which the live channel's
/// snapshots use too.</summary>
[JsonConverter(typeof(Json))]
public sealed record DocumentAnswer(DocumentPath Path, bool Exists, long Version, IDictionary<string, object?>? Data)
{
    /// <summary>The answer for <paramref name="doc"/>; with <paramref name="cloudBase"/>, a games document's pictures
    /// that the cloud serves itself get its address (see <see cref="WireFormat.ResolveCloudAddresses"/>).</summary>
    public static DocumentAnswer Of(StoredDocument doc, string? cloudBase) =>
        new(doc.Path, doc.Exists, doc.Version, WireFormat.ResolveCloudAddresses(doc.Path, doc.Data, cloudBase));

    public sealed class Json : JsonConverter<DocumentAnswer>
    {
        public override DocumentAnswer Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Document answers are written, never read.");

        public override void Write(Utf8JsonWriter writer, DocumentAnswer value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WireFormat.WriteDocumentFields(writer, value.Path, value.Exists, value.Version, value.Data);
            writer.WriteEndObject();
        }
    }
}

/// <summary>The answer to a write batch, over HTTP and the live channel: <c>{"results":[{"path", "version", "exists"}]}</c>,
/// one result per write in the order sent.</summary>
public sealed record WriteAnswer(IReadOnlyList<WrittenDocument> Results)
{
    public static WriteAnswer Of(IReadOnlyList<WriteResult> results) =>
        new(results.Select(r => new WrittenDocument(r.Path.ToString(), r.Version, r.Exists)).ToList());
}

public sealed record WrittenDocument(string Path, long Version, bool Exists);
