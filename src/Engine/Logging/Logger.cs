namespace PairMint.Engine.Logging;

/// <summary>
/// A named logger (one per class). Bound to a <see cref="LogHub"/>, or ambient: then each line
/// goes to the hub of the engine running on the writing thread, else to <see cref="LogHub.Shared"/>.
/// </summary>
public sealed class Logger
{
    private readonly LogHub? hub;

    public Logger(LogHub? hub, string name)
    {
        this.hub = hub;
        Name = name;
    }

    /// <summary>A logger for code outside controllers (static helpers): writes to the current engine's log.</summary>
    public static Logger Ambient(string name) => new(null, name);

    public static Logger Ambient<T>() => new(null, typeof(T).Name);

    public string Name { get; }

    public LogHub Hub => hub ?? EngineHost.Current?.LogHub ?? LogHub.Shared;

    public void Info(string message) => Hub.Write(LogLevel.Information, Name, message);

    public void Warning(string message) => Hub.Write(LogLevel.Warning, Name, message);

    public void Error(string message) => Hub.Write(LogLevel.Error, Name, message);

    public void Error(string message, Exception ex) => Hub.Write(LogLevel.Error, Name, $"{message}: {ex}");
}
