namespace PairMint.Engine.Logging;

/// <summary>One written log line: when, how severe, which logger, and the text.</summary>
public readonly record struct LogLine(DateTime TimeUtc, LogLevel Level, string Logger, string Message)
{
    /// <summary>The line as the log file holds it: the time in the Gregorian calendar and Latin digits, whatever the player's culture.</summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Logger}: {Message}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };
}
