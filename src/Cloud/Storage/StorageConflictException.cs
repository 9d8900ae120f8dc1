using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>A write made with <see cref="DocumentWrite.IfVersion"/> found the document at another version:
/// someone wrote it in between. Read again, check again, and retry.</summary>
public sealed class StorageConflictException : StorageException
{
    public StorageConflictException(DocumentPath path)
        : base($"The document at \"{path}\" was changed by another write.") => Path = path;

    public DocumentPath Path { get; }
}
