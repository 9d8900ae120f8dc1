using Microsoft.Extensions.Logging;
using PairMint.Engine.Logging;
using EngineLevel = PairMint.Engine.Logging.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace PairMint.App;

/// <summary>
/// The game's one log for the parts that log through Microsoft.Extensions.Logging (the cloud client, the in-process
/// cloud): their lines go to the engine's log (its console and pairmint.log) as "Cloud.NAME" lines. The services
/// start before the engine exists, so lines written before <see cref="Attach"/> are kept (the last
/// <see cref="MaxKept"/>) and written then.
/// </summary>
public sealed class GameLog : ILoggerProvider
{
    public const int MaxKept = 500;

    private readonly object gate = new();
    private readonly Queue<(EngineLevel Level, string Name, string Message)> kept = new();
    private LogHub? hub;

    /// <summary>A factory whose loggers write here, from Information up.</summary>
    public ILoggerFactory CreateFactory() => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(this));

    /// <summary>From now on lines go to <paramref name="target"/>, the kept ones first.</summary>
    public void Attach(LogHub target)
    {
        lock (gate)
        {
            while (kept.TryDequeue(out var line))
            {
                target.Write(line.Level, line.Name, line.Message);
            }
            hub = target;
        }
    }

    public ILogger CreateLogger(string categoryName) => new Writer(this, "Cloud." + categoryName[(categoryName.LastIndexOf('.') + 1)..]);

    public void Dispose()
    {
    }

    private void Write(EngineLevel level, string name, string message)
    {
        var target = Volatile.Read(ref hub);
        if (target == null)
        {
            lock (gate)
            {
                if (hub == null)
                {
                    if (kept.Count == MaxKept)
                    {
                        kept.Dequeue();
                    }
                    kept.Enqueue((level, name, message));
                    return;
                }
                target = hub;
            }
        }
        target.Write(level, name, message);
    }

    private sealed class Writer(GameLog log, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            string message = formatter(state, exception);
            if (exception != null)
            {
                message += ": " + exception;
            }
            log.Write(logLevel switch
            {
                LogLevel.Information => EngineLevel.Information,
                LogLevel.Warning => EngineLevel.Warning,
                _ => EngineLevel.Error,
            }, name, message);
        }
    }
}
