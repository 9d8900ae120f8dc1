using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Server.Hosting;

namespace PairMint.Cloud.Server;

/// <summary>
/// The cloud run inside another program (the game, tests): HTTP on 127.0.0.1 on a free port, SQLite in the
/// data folder, local sign-in on, and its signing and operator keys generated once and kept in the data folder.
/// </summary>
public sealed class CloudHost : IAsyncDisposable
{
    public const string SigningKeyFileName = "signing-key.pem";
    public const string OperatorKeyFileName = "operator-key";
    public const string DatabaseFileName = "cloud.db";

    private readonly WebApplication app;

    private CloudHost(WebApplication app, Uri baseUrl, string operatorKey)
    {
        this.app = app;
        BaseUrl = baseUrl;
        OperatorKey = operatorKey;
    }

    /// <summary>The address to talk to, ending in '/'.</summary>
    public Uri BaseUrl { get; }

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
            ["urls"] = "http://127.0.0.1:0",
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
        foreach (var (key, value) in options.Configure)
        {
            settings[key] = value;
        }
        var app = await CloudServer.BuildAsync([], folder, c => c.AddInMemoryCollection(settings), logging =>
        {
            logging.SetMinimumLevel(options.MinimumLogLevel);
            logging.AddFilter("Microsoft", LogLevel.Warning);
            options.Logging?.Invoke(logging);
        }, options.Clock, cancellationToken);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address.EndsWith('/') ? address : address + "/");
        return new CloudHost(app, uri, operatorKey);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default) => await app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    /// <summary>Reads the secret kept in the file, or makes one and keeps it there readable by the owner only.</summary>
    private static string KeepSecret(string file, Func<string> create)
    {
        if (File.Exists(file))
        {
            string existing = File.ReadAllText(file).Trim();
            if (existing.Length > 0)
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                return existing;
            }
        }
        string secret = create();
        string temporary = file + ".tmp";
        var streamOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, streamOptions))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(secret);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, file, overwrite: true);
        return secret;
    }
}
