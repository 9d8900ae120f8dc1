using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

public enum DocumentWriteKind
{
    /// <summary>Replace the whole document, creating it if missing.</summary>
    Set,

    /// <summary>Set some fields of an existing document; fails with <see cref="StorageNotFoundException"/> if missing.</summary>
    Update,

    /// <summary>Create a document that must not exist yet (used by add).</summary>
    Create,

    Delete,
}

/// <summary>One write of a batch. The data is validated and copied when the write is made.</summary>
public sealed class DocumentWrite
{
    private DocumentWrite(DocumentWriteKind kind, DocumentPath path, Dictionary<string, object?>? data, long? expectedVersion = null,
        bool unwatched = false)
    {
        ExpectedVersion = expectedVersion;
        Unwatched = unwatched;
        if (!path.IsDocument)
        {
            throw new DocumentValidationException($"The path \"{path}\" names a collection, not a document.");
        }
        Kind = kind;
        Path = path;
        Data = data;
    }

    public DocumentWriteKind Kind { get; }

    public DocumentPath Path { get; }

    /// <summary>The document (set, create) or the fields by dotted name (update); null for delete.</summary>
    public Dictionary<string, object?>? Data { get; }

    /// <summary>When set, the batch fails with <see cref="StorageConflictException"/> unless the document's stored
    /// version (as it was before the batch) is exactly this; 0 means it never existed.</summary>
    public long? ExpectedVersion { get; }

    /// <summary>This write, applied only if the document is still at <paramref name="version"/> (the
    /// <see cref="StoredDocument.Version"/> read earlier): a compare-and-set across servers.</summary>
    public DocumentWrite IfVersion(long version)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        return new DocumentWrite(Kind, Path, Data, version, Unwatched);
    }

    /// <summary>
    /// True for a record that only the cloud itself reads back, by path or by query, and that no listener
    /// follows (a line of the books, an entry of a ledger). It is committed like any other write and local
    /// watchers still hear of it, but engines shared by several servers neither log it for the other servers'
    /// listeners nor announce it to them, and keep no copy of it to plan later commits on.
    /// </summary>
    public bool Unwatched { get; }

    /// <summary>This write, marked as one that no listener on another server follows (see <see cref="Unwatched"/>).</summary>
    public DocumentWrite AsUnwatched() => new(Kind, Path, Data, ExpectedVersion, unwatched: true);

    public static DocumentWrite Set(DocumentPath path, IDictionary<string, object?> data) =>
        new(DocumentWriteKind.Set, path, DocumentValues.Normalize(data));

    public static DocumentWrite Create(DocumentPath path, IDictionary<string, object?> data) =>
        new(DocumentWriteKind.Create, path, DocumentValues.Normalize(data));

    /// <summary>A create in the collection under a new id from <see cref="DocumentIds.NewId"/>.</summary>
    public static DocumentWrite Add(DocumentPath collection, IDictionary<string, object?> data)
    {
        if (!collection.IsCollection)
        {
            throw new DocumentValidationException($"The path \"{collection}\" names a document, not a collection.");
        }
        return Create(collection.Child(DocumentIds.NewId()), data);
    }

    public static DocumentWrite Update(DocumentPath path, IDictionary<string, object?> fields)
    {
        if (fields.Count == 0)
        {
            throw new DocumentValidationException("An update needs at least one field.");
        }
        var normalized = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            var fieldPath = FieldPath.Parse(name);
            normalized[name] = DocumentValues.NormalizeValue(value, allowMarkers: true, level: fieldPath.Segments.Count);
        }
        return new DocumentWrite(DocumentWriteKind.Update, path, normalized);
    }

    public static DocumentWrite Delete(DocumentPath path) => new(DocumentWriteKind.Delete, path, null);

    public override string ToString() => $"{Kind} {Path}";
}
