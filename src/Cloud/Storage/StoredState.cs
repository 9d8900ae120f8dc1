using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>A stored row as the engines keep it: a live document or the tombstone of a deleted one.</summary>
internal sealed record StoredState(long Version, Dictionary<string, object?>? Data, Timestamp UpdateTime)
{
    public bool Exists => Data != null;
}
