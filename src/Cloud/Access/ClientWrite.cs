using PairMint.Platform.Documents;

namespace PairMint.Cloud.Access;

public enum ClientWriteOp
{
    Set,
    Update,
    Delete,
    Add,
    Create,
}

/// <summary>One write as a client asked for it, before the access rules and the store see it.
/// For <see cref="ClientWriteOp.Add"/> the path names the collection.</summary>
public sealed record ClientWrite(ClientWriteOp Op, DocumentPath Path, Dictionary<string, object?>? Data);
