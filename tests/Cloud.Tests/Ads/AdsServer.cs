using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Server.Ads;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Ads;

/// <summary>The ad endpoints on a real Kestrel on 127.0.0.1 (port 0), over in-memory storage.</summary>
internal sealed class AdsServer : IAsyncDisposable
{
    public const string SettingsId = "AdsTestSettings00001";

    private readonly WebApplication app;

    private AdsServer(WebApplication app, InMemoryDocumentStorage storage)
    {
        this.app = app;
        Storage = storage;
    }

    public InMemoryDocumentStorage Storage { get; }

    public Uri AdsUri { get; private set; } = null!;

    public static async Task<AdsServer> StartAsync(double? fillRate)
    {
        var storage = new InMemoryDocumentStorage();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Configuration[AdsApi.SettingsDocumentIdKey] = SettingsId;
        builder.Services.AddSingleton<IDocumentStorage>(storage);
        var app = builder.Build();
        app.MapAdsApi();
        var server = new AdsServer(app, storage);
        if (fillRate is { } rate)
            await server.SetFillRateAsync(rate);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.AdsUri = new Uri(address.TrimEnd('/') + "/v1/ads/");
        return server;
    }

    public Task SetFillRateAsync(object rate) =>
        Storage.SetAsync(DocumentPath.ParseDocument("settings/" + SettingsId), new Dictionary<string, object?> { ["adFillRate"] = rate });

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        await Storage.DisposeAsync();
    }
}
