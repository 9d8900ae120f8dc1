using PairMint.Engine.Storage;

namespace PairMint.Engine.Logging;

/// <summary>
/// Appends lines to a text file; each line is flushed so a crash keeps what came before it. The
/// file (and a folder made for it) is owner-only: log lines may carry the player's address.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            PrivateFiles.CreateFolder(dir);
        writer = new StreamWriter(PrivateFiles.OpenAppend(path, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogLine line)
    {
        var text = line.ToString();
        lock (gate)
            writer.WriteLine(text);
    }

    public void Dispose()
    {
        lock (gate)
            writer.Dispose();
    }
}
