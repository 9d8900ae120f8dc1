using PairMint.Engine.Storage;

namespace PairMint.App.Platform;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy already uses. Two copies
/// would each start a cloud on the same store and share one queue of unsent writes, and the
/// points of one of them could be lost.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pairmint.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder, or throws <see cref="DataFolderInUseException"/> while another process holds it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        PrivateFiles.CreateFolder(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock (flock on Unix) held until the stream closes,
            // also when the process dies.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            using (var writer = new StreamWriter(stream, leaveOpen: true))
                writer.Write(Environment.ProcessId);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(folder, e);
        }
    }

    public void Dispose() => stream.Dispose();
}

public sealed class DataFolderInUseException(string folder, Exception inner) : Exception(
    $"PairMint is already running with the data folder {folder}. Close the other window first, " +
    "or give this one its own folder with --data-dir.", inner)
{
    public string Folder { get; } = folder;
}
