/*
 * Gives the ad tests a running cloud whose fill rate they control. StartAsync starts the host on a
 * fresh temporary folder and writes the rate into the settings document before it returns, so the
 * first load already meets it; SetFillRateAsync changes it later through the same storage.
 */
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Server;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Ads;

/// <summary>The cloud, with its ad endpoints, on a real Kestrel on 127.0.0.1 (port 0), over in-memory storage.</summary>
internal sealed class AdsServer : IAsyncDisposable
{
    public const string SettingsId = "AdsTestSettings00001";

    private readonly CloudHost host;
    private readonly string folder;

    private AdsServer(CloudHost host, string folder)
    {
        this.host = host;
        this.folder = folder;
        // The trailing slash matters: "rewarded/load" resolved against this gives
        // v1/ads/rewarded/load, whereas without the slash it would replace the ads segment.
        AdsUri = new Uri(host.BaseUrl, "v1/ads/");
    }

    public IDocumentStorage Storage => host.Services.GetRequiredService<IDocumentStorage>();

    public Uri AdsUri { get; }

    public static async Task<AdsServer> StartAsync(double? fillRate)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pairmint-ads-test-" + Guid.NewGuid().ToString("N"));
        var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = folder,
            Storage = "memory",
            SettingsDocumentId = SettingsId,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
            Configure = Support.TestLimits.With(),
        });
        var server = new AdsServer(host, folder);
        // Null writes nothing and leaves the settings as the host's start made them.
        if (fillRate is { } rate)
            await server.SetFillRateAsync(rate);
        return server;
    }

    /// <summary>
    /// Takes an object so that a test can choose the stored type, such as 0.0 or 1L.
    /// </summary>
    public Task SetFillRateAsync(object rate) =>
        Storage.SetAsync(DocumentPath.ParseDocument("settings/" + SettingsId), new Dictionary<string, object?> { ["adFillRate"] = rate });

    public async ValueTask DisposeAsync()
    {
        await host.DisposeAsync();
        try
        {
            // A folder that is missing or still in use must not fail a test;
            // DirectoryNotFoundException is an IOException too.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
