namespace PairMint.Cloud.Server;

/// <summary>How the in-process cloud runs. Everything it keeps lives in <see cref="DataFolder"/>.</summary>
public sealed record CloudOptions
{
    /// <summary>Holds cloud.db (SQLite), signing-key.pem and operator-key (both readable by the owner only).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The local identity provider, so that signing in works offline.</summary>
    public bool LocalIdentity { get; init; } = true;

    /// <summary>The Google OAuth web client id; empty leaves Google sign-in off.</summary>
    public string WebClientId { get; init; } = "";

    /// <summary>The settings document's id; null keeps the default.</summary>
    public string? SettingsDocumentId { get; init; }

    /// <summary>Overrides the store: "memory", "sqlite:PATH" or "postgres:CONNECTION". Default: SQLite in the data folder.</summary>
    public string? Storage { get; init; }

    /// <summary>Further configuration pairs ("Cloud:RateLimit:Enabled" = "false", ...), applied last.</summary>
    public IReadOnlyDictionary<string, string?> Configure { get; init; } = new Dictionary<string, string?>();

    /// <summary>Lowest level of the cloud's log lines; warnings by default, so the game's log stays readable.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Adds log providers (tests capture lines with it).</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    /// <summary>
    /// Served to this process only, in memory (see <see cref="PairMint.Platform.Net.InProcessHosts"/>), as the game's
    /// own cloud: no port is opened (until <see cref="CloudHost.OutsideAddress"/> needs one), and the operator console,
    /// health probes and metrics are left out. Off: HTTP on 127.0.0.1 on a free port, with every part of the cloud.
    /// </summary>
    public bool InProcessOnly { get; init; }

    /// <summary>The cloud's clock, for every stamp, token and rule that reads the time; null keeps the system clock.</summary>
    public TimeProvider? Clock { get; init; }
}
