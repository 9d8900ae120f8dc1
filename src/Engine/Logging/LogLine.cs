namespace PairMint.Engine.Logging;

/// <summary>One written log line: when, how severe, which logger, and the text.</summary>
public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Logger, string Message)
{
    public override string ToString() => $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Logger}: {Message}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };
}
