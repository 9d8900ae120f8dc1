using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>What a write did: the document's path (for an add, the new one), its new version, and the commit time.</summary>
public sealed record WriteResult(DocumentPath Path, long Version, bool Exists, Timestamp UpdateTime);
