/*
 * Collects log lines in a list behind one lock, so threads can write while a test reads. The
 * list-returning readers hand out copies made under that lock, so a result keeps its contents when
 * more lines arrive or Clear runs.
 */
namespace PairMint.Engine.Logging;

/// <summary>Keeps every line in memory so tests can assert what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<LogLine> lines = new();

    public void Write(in LogLine line)
    {
        lock (gate)
            lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    /// <summary>Messages only, in order.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (gate)
                return lines.ConvertAll(l => l.Message);
        }
    }

    /// <summary>
    /// Case-sensitive substring search over the messages; a null level matches any severity, and an
    /// empty text matches any message.
    /// </summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var l in lines)
                if ((level == null || l.Level == level) && l.Message.Contains(text, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    public IReadOnlyList<LogLine> Errors
    {
        get
        {
            lock (gate)
                return lines.FindAll(l => l.Level == LogLevel.Error);
        }
    }

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }
}
