/*
 * WritePlan raises this when a Create meets a live document, including one written earlier in the
 * same batch.
 */
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

public sealed class StorageAlreadyExistsException : StorageException
{
    public StorageAlreadyExistsException(DocumentPath path)
        : base($"A document already exists at \"{path}\".") => Path = path;

    public DocumentPath Path { get; }
}
