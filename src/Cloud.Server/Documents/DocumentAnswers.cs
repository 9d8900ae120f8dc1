using System.Text.Json.Serialization;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Documents;

/// <summary>A document as the document API answers it: <c>{"path", "exists", "version", "data"}</c>, "data" in the
/// document codec's form (null for a document that does not exist).</summary>
public sealed record DocumentAnswer(string Path, bool Exists, long Version,
    [property: JsonConverter(typeof(DocumentDataJson))] IDictionary<string, object?>? Data)
{
    /// <summary>The answer for <paramref name="doc"/>; with <paramref name="cloudBase"/>, a games document's pictures
    /// that the cloud serves itself get its address (see <see cref="WireFormat.ResolveCloudAddresses"/>).</summary>
    public static DocumentAnswer Of(StoredDocument doc, string? cloudBase) =>
        new(doc.Path.ToString(), doc.Exists, doc.Version, WireFormat.ResolveCloudAddresses(doc.Path, doc.Data, cloudBase));
}

/// <summary>The answer to a write batch, over HTTP and the live channel: <c>{"results":[{"path", "version", "exists"}]}</c>,
/// one result per write in the order sent.</summary>
public sealed record WriteAnswer(IReadOnlyList<WrittenDocument> Results)
{
    public static WriteAnswer Of(IReadOnlyList<WriteResult> results) =>
        new(results.Select(r => new WrittenDocument(r.Path.ToString(), r.Version, r.Exists)).ToList());
}

public sealed record WrittenDocument(string Path, long Version, bool Exists);
