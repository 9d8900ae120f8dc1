using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>One committed change of a watched document: its state at <see cref="Version"/>.</summary>
public sealed record DocumentChange(DocumentPath Path, long Version, bool Exists, Dictionary<string, object?>? Data, Timestamp? UpdateTime,
    bool IsInitial)
{
    public static DocumentChange From(StoredDocument snapshot, bool isInitial) =>
        new(snapshot.Path, snapshot.Version, snapshot.Exists, snapshot.Data, snapshot.UpdateTime, isInitial);
}
