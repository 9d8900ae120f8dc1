/*
 * Addresses one collection and is also the unfiltered query over it, since it passes CloudQuery a
 * shape holding only the path.
 */
using System.Text.Json;
using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Database;

internal sealed class CloudCollectionReference(CloudDatabase database, string path) : CloudQuery(database, new QueryShape(path)), ICollectionReference
{
    /// <summary>
    /// Without a slash LastIndexOf gives -1, so "activities" is taken whole; "users/abc/cashouts"
    /// gives "cashouts".
    /// </summary>
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    public string Path { get; } = path;

    public IDocumentReference Document(string id) => Database.Document(Path + "/" + id);

    public async Task<IDocumentReference> AddAsync(IDictionary<string, object?> data, CancellationToken cancellationToken = default)
    {
        // The cloud names the new document, so its reference exists only after the write is
        // acknowledged; until then the task stays pending.
        var results = await Database.CommitAsync([WriteOp.Add(Path, data)], cancellationToken).ConfigureAwait(false);
        if (results.ValueKind == JsonValueKind.Array && results.GetArrayLength() > 0
            && results[0].TryGetProperty("path", out var added) && added.ValueKind == JsonValueKind.String)
        {
            return Database.Document(added.GetString()!);
        }
        throw new DatabaseException(CloudErrorCodes.Internal, "The cloud did not say where the document was added.");
    }

    public override string ToString() => Path;
}
