using PairMint.Engine.Device;
using PairMint.Engine.Logging;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;

namespace PairMint.Engine;

/// <summary>What a host hands the engine: its devices, the data folder and the app's identity.</summary>
public sealed class EngineServices
{
    public required ITextMeasurer TextMeasurer { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IAudioDevice AudioDevice { get; init; }

    /// <summary>Folder for preferences, the device identifier and the log file; created owner-only when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The installed app's identifier; null takes the entry assembly's "ApplicationIdentifier" metadata.</summary>
    public string? AppIdentifier { get; init; }

    /// <summary>The installed app's version; null takes the entry assembly's informational version.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Extra log sinks (the console and the data folder's log file are set by the flags below).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>Written to the log before anything else (the app names its build there); null writes nothing.</summary>
    public string? StartLine { get; init; }

    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; } = true;

    /// <summary>Seed of the engine's random numbers; null seeds from the system.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>How addresses are handed to the system; null uses the platform's opener.</summary>
    public IUrlLauncher? UrlLauncher { get; init; }

    public Theme? Theme { get; init; }

    /// <summary>
    /// Reads <c>--app-id</c> and <c>--app-version</c> from the command line (the app shell passes
    /// them) over the entry assembly's defaults.
    /// </summary>
    public static (string Identifier, string Version) ResolveIdentity(IReadOnlyList<string> args) => AppIdentity.Resolve(args);
}
