/*
 * Severity of a log line; LogLine.LevelName prints unlisted values as "ERR".
 */
namespace PairMint.Engine.Logging;

public enum LogLevel : byte
{
    Information,
    Warning,
    Error,
}
