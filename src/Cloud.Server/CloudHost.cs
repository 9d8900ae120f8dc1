using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Server.Hosting;

namespace PairMint.Cloud.Server;

/// <summary>
/// The cloud run inside another program (the game, tests): HTTP on 127.0.0.1 on a free port, or in memory to this
/// process only (<see cref="CloudOptions.InProcessOnly"/>); SQLite in the data folder, local sign-in on, and its
/// signing and operator keys generated once and kept in the data folder.
/// </summary>
public sealed class CloudHost : IAsyncDisposable
{
    /// <summary>
    /// These names fix the layout of the data folder. Renaming one makes the next start create a
    /// new key or database next to the existing one.
    /// </summary>
    public const string SigningKeyFileName = "signing-key.pem";
    public const string OperatorKeyFileName = "operator-key";
    public const string DatabaseFileName = "cloud.db";

    private readonly WebApplication app;
    private readonly Lock bridgeGate = new();
    private LoopbackBridge? bridge;

    /// <summary>
    /// Private, so that an instance exists only for an application that has started and has a known
    /// address.
    /// </summary>
    private CloudHost(WebApplication app, Uri baseUrl, string operatorKey)
    {
        this.app = app;
        BaseUrl = baseUrl;
        OperatorKey = operatorKey;
    }

    /// <summary>
    /// The address to talk to, ending in '/'. In memory, its host is an in-process name that only an HTTP handler of
    /// <see cref="PairMint.Platform.Net.InProcessHosts"/> reaches.
    /// </summary>
    public Uri BaseUrl { get; }

    /// <summary>Whether the cloud is served in memory to this process only.</summary>
    public bool InProcessOnly => BaseUrl.Host.EndsWith(PairMint.Platform.Net.InProcessHosts.Suffix, StringComparison.Ordinal);

    /// <summary>
    /// <paramref name="address"/> as a program outside this process reaches it (the system browser, the admin command line): an address of
    /// a cloud served in memory goes through a port on 127.0.0.1 opened for it at the first call and kept until the
    /// cloud stops. Any other address is returned as it is.
    /// </summary>
    public Uri OutsideAddress(Uri address)
    {
        if (!InProcessOnly || !string.Equals(address.Host, BaseUrl.Host, StringComparison.OrdinalIgnoreCase))
        {
            return address;
        }
        int port;
        lock (bridgeGate)
        {
            bridge ??= new LoopbackBridge(BaseUrl.Host);
            port = bridge.Port;
        }
        return new UriBuilder(address) { Host = "127.0.0.1", Port = port }.Uri;
    }

    /// <summary>The operator's key of this cloud (for the embedding program; never logged).</summary>
    public string OperatorKey { get; }

    public IServiceProvider Services => app.Services;

    public static async Task<CloudHost> StartAsync(CloudOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.DataFolder);
        string folder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(folder);
        string keyFile = Path.Combine(folder, SigningKeyFileName);
        string operatorFile = Path.Combine(folder, OperatorKeyFileName);
        KeepSecret(keyFile, SigningKey.NewPem);
        string operatorKey = KeepSecret(operatorFile, Hosting.OperatorKey.NewKey);

        var settings = new Dictionary<string, string?>
        {
            ["Cloud:Storage"] = options.Storage ?? "sqlite:" + Path.Combine(folder, DatabaseFileName),
            ["Cloud:SigningKeyFile"] = keyFile,
            ["Cloud:OperatorKeyFile"] = operatorFile,
            ["Cloud:Auth:LocalIdentity:Enabled"] = options.LocalIdentity ? "true" : "false",
            ["Cloud:Auth:Google:ClientId"] = options.WebClientId,
        };
        if (options.SettingsDocumentId != null)
        {
            settings["Cloud:Seed:SettingsDocumentId"] = options.SettingsDocumentId;
        }
        InProcessEndPoint? inProcess = null;
        if (options.InProcessOnly)
        {
            inProcess = new InProcessEndPoint(PairMint.Platform.Net.InProcessHosts.NewName("cloud"));
        }
        else
        {
            settings["urls"] = "http://127.0.0.1:0";
        }
        foreach (var (key, value) in options.Configure)
        {
            settings[key] = value;
        }
        if (inProcess is not null)
        {
            // The in-process name is the cloud's own: the addresses it serves (the sibling icons) carry it.
            int next = settings.Keys.Select(k => k.StartsWith(AllowedHostsKey, StringComparison.OrdinalIgnoreCase)
                && int.TryParse(k.AsSpan(AllowedHostsKey.Length), out int i) ? i + 1 : 0).DefaultIfEmpty(0).Max();
            settings[AllowedHostsKey + next] = inProcess.Host;
        }
        // Nothing in the data folder is configuration to watch: no file watcher thread.
        string[] args = inProcess is not null ? ["--hostBuilder:reloadConfigOnChange=false"] : [];
        var app = await CloudServer.BuildAsync(args, folder, c => c.AddInMemoryCollection(settings), logging =>
        {
            logging.SetMinimumLevel(options.MinimumLogLevel);
            logging.AddFilter("Microsoft", LogLevel.Warning);
            options.Logging?.Invoke(logging);
        }, options.Clock, inProcess, cancellationToken);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = inProcess is not null
            ? $"http://{inProcess.Host}/"
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address.EndsWith('/') ? address : address + "/");
        return new CloudHost(app, uri, operatorKey);
    }

    private const string AllowedHostsKey = "Cloud:AllowedHosts:";

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await CloseBridgeAsync();
        await app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await CloseBridgeAsync();
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    private async Task CloseBridgeAsync()
    {
        LoopbackBridge? open;
        lock (bridgeGate)
        {
            open = bridge;
            bridge = null;
        }
        if (open is not null)
        {
            await open.DisposeAsync();
        }
    }

    /// <summary>Reads the secret kept in the file, or makes one and keeps it there readable by the owner only.</summary>
    private static string KeepSecret(string file, Func<string> create)
    {
        // A file that is empty or holds only white space counts as missing and is replaced with a
        // new secret. Trimming lets a hand-made file end with a line break.
        if (File.Exists(file))
        {
            string existing = File.ReadAllText(file).Trim();
            if (existing.Length > 0)
            {
                if (!OperatingSystem.IsWindows())
                {
                    // Applied on each read too, since an existing file may have been put there
                    // with wider permissions.
                    File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                return existing;
            }
        }
        string secret = create();
        // The secret is written to a neighbouring file and then moved over the real name, so an
        // interrupted write does not leave a partial key under that name.
        string temporary = file + ".tmp";
        var streamOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Given at creation rather than afterwards, so a new file does not start out with
            // wider permissions.
            streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, streamOptions))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(secret);
            // Empties the writer's buffer into the stream; the flush to disk that follows covers
            // only what the stream has received.
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, file, overwrite: true);
        return secret;
    }
}
