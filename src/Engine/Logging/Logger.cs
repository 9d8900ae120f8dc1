namespace PairMint.Engine.Logging;

/// <summary>A named logger (one per class) writing into a <see cref="LogHub"/>.</summary>
public sealed class Logger(LogHub hub, string name)
{
    public string Name { get; } = name;
    public LogHub Hub { get; } = hub;

    public void Info(string message) => Hub.Write(LogLevel.Information, Name, message);

    public void Warning(string message) => Hub.Write(LogLevel.Warning, Name, message);

    public void Error(string message) => Hub.Write(LogLevel.Error, Name, message);

    public void Error(string message, Exception ex) => Hub.Write(LogLevel.Error, Name, $"{message}: {ex}");
}
