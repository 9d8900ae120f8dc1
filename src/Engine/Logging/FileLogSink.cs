namespace PairMint.Engine.Logging;

/// <summary>Appends lines to a text file; each line is flushed so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
