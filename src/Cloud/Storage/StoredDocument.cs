using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>A document as read. A missing document has <see cref="Exists"/> false, null data, and the version
/// of its deletion (0 if it never existed).</summary>
public sealed record StoredDocument(DocumentPath Path, bool Exists, long Version, Dictionary<string, object?>? Data, Timestamp? UpdateTime)
{
    public static StoredDocument Missing(DocumentPath path, long version = 0, Timestamp? updateTime = null) =>
        new(path, false, version, null, updateTime);
}
