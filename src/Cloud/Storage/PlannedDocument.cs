using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>The state a commit gives one document: its new version, data (null when deleted) and encoded form.</summary>
internal sealed record PlannedDocument(DocumentPath Path, long Version, Dictionary<string, object?>? Data, byte[]? Encoded,
    bool ExistedBefore, Timestamp UpdateTime, bool Unwatched = false)
{
    public StoredDocument ToStored() => new(Path, Data != null, Version, Data, UpdateTime);
}
