/*
 * Formats each line before taking the lock, then sends errors to standard error and other levels
 * to standard output.
 */
namespace PairMint.Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();

    public void Write(in LogLine line)
    {
        var text = line.ToString();
        lock (gate)
        {
            if (line.Level == LogLevel.Error)
                Console.Error.WriteLine(text);
            else
                Console.Out.WriteLine(text);
        }
    }
}
