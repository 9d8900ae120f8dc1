namespace PairMint.Cloud.Server.Hosting;

/// <summary>The server's own settings (configuration section "Cloud"). Keys are given as text or as files; neither is logged.</summary>
public sealed class CloudServerOptions
{
    /// <summary>"sqlite:PATH", "postgres:CONNECTION STRING" or "memory".</summary>
    public string Storage { get; set; } = "";

    /// <summary>The RSA private key (PEM) that signs session tokens.</summary>
    public string? SigningKey { get; set; }

    public string? SigningKeyFile { get; set; }

    /// <summary>The operator's key (at least 32 characters).</summary>
    public string? OperatorKey { get; set; }

    public string? OperatorKeyFile { get; set; }

    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>The address clients reach this cloud at (behind a proxy); else taken from each request whose Host is allowed.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>
    /// Host names (optionally with ":port") that a request's Host header may carry into the addresses the cloud
    /// serves, such as the sibling apps' icons; loopback names are always allowed. Another Host is not believed:
    /// the address the request arrived on is used instead.
    /// </summary>
    public string[] AllowedHosts { get; set; } = [];
}
