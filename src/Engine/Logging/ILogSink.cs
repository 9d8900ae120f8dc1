namespace PairMint.Engine.Logging;

/// <summary>Where log lines go. Sinks are called from any thread and must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}
