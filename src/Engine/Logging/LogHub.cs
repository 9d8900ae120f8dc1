namespace PairMint.Engine.Logging;

/// <summary>
/// Fans log lines out to its sinks. Each engine has one; code that runs without an engine writes
/// to <see cref="Shared"/>.
/// </summary>
public sealed class LogHub
{
    private volatile ILogSink[] sinks;

    public LogHub(params ILogSink[] sinks) => this.sinks = sinks;

    /// <summary>The hub for code outside any engine (writes to the console by default).</summary>
    public static LogHub Shared { get; } = new(new ConsoleLogSink());

    public IReadOnlyList<ILogSink> Sinks => sinks;

    public void AddSink(ILogSink sink)
    {
        lock (this)
            sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this)
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public Logger For(string name) => new(this, name);

    public Logger For<T>() => new(this, typeof(T).Name);

    public void Write(LogLevel level, string logger, string message)
    {
        var line = new LogLine(DateTime.UtcNow, level, logger, message);
        foreach (var s in sinks)
        {
            try
            {
                s.Write(line);
            }
            catch
            {
                // A failing sink must not take the game down with it.
            }
        }
    }
}
