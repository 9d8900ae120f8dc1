/*
 * WritePlan raises this when an Update finds no live document, including one deleted earlier in
 * the same batch.
 */
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

public sealed class StorageNotFoundException : StorageException
{
    public StorageNotFoundException(DocumentPath path)
        : base($"No document to update at \"{path}\".") => Path = path;

    public DocumentPath Path { get; }
}
