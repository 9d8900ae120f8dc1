namespace PairMint.Cloud.Storage;

/// <summary>A write that could not be applied because of the stored state; nothing of its batch was stored.</summary>
public class StorageException : Exception
{
    public StorageException(string message)
        : base(message)
    {
    }

    public StorageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
