using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Ads;
using PairMint.Cloud.Api;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Seeding;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Ads;

/// <summary>
/// The house-ad service's endpoints under /v1/ads: set-up of a kit, loads of rewarded videos and
/// the reports of a served video. Settings come from the "Ads" configuration section; the fill
/// rate from the remote settings document.
/// </summary>
public static class AdsApi
{
    /// <summary>
    /// The web defaults write camel-case names and accept property names in any letter case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IEndpointRouteBuilder MapAdsApi(this IEndpointRouteBuilder app)
    {
        var service = new Lazy<HouseAdService>(() => CreateService(app.ServiceProvider));
        // The kits send no session: an ad request is limited by its address.
        var group = app.MapFeature("/v1/ads").IgnoresCredentials();

        group.MapPost("/init", async (HttpContext http) =>
        {
            var body = await JsonBody.ReadAsync<InitRequest>(http.Request, http.RequestAborted);
            Check(service.Value.CheckInit(body.SdkKey, body.UserId));
            return Results.Json(new { initialized = true, countryCode = "" }, Json);
        });

        group.MapPost("/rewarded/load", async (HttpContext http) =>
        {
            var body = await JsonBody.ReadAsync<LoadRequest>(http.Request, http.RequestAborted);
            var outcome = await service.Value.LoadRewardedAsync(body.SdkKey, body.AdUnitId, body.UserId, http.RequestAborted);
            Check(outcome.Refusal);
            return outcome.IsFilled
                ? Results.Json(new { filled = true, ad = outcome.Ad }, Json)
                : Results.Json(new { filled = false, noFill = outcome.Error, waterfall = outcome.Waterfall }, Json);
        });

        group.MapPost("/rewarded/events", async (HttpContext http) =>
        {
            var body = await JsonBody.ReadAsync<EventRequest>(http.Request, http.RequestAborted);
            var outcome = await service.Value.ReportAsync(body.SdkKey, body.Token, body.Kind, http.RequestAborted);
            Check(outcome.Refusal);
            // A video the service saw on screen for its length counts towards the offerwall's house-video offers
            // (once per served video); a reward reported sooner, or without an impression, counts for nothing.
            if (outcome is { Reward: not null, WatchedToEnd: true, ShownAt: { } shownAt } && service.Value.ServedUserOf(body.Token) is { Length: > 0 } viewer
                && http.RequestServices.GetService<OfferwallService>() is { } offerwall)
                await offerwall.RecordAdViewAsync(viewer, body.Token!, shownAt, http.RequestAborted);
            return Results.Json(new { revenue = outcome.Revenue, reward = outcome.Reward }, Json);
        });

        return app;
    }

    private static HouseAdService CreateService(IServiceProvider services)
    {
        var options = new AdsOptions();
        services.GetRequiredService<IConfiguration>().GetSection("Ads").Bind(options);
        var settingsId = services.GetRequiredService<SeedOptions>().SettingsDocumentId;
        var storage = services.GetRequiredService<IDocumentStorage>();
        // A configured seed makes the random sequence repeatable; without one the service receives
        // null.
        var random = options.RandomSeed is { } seed ? new Random(seed) : null;
        return new HouseAdService(options, new SettingsFillRateSource(storage, settingsId, options.FillRateKey), random,
            ledger: new StoredAdTokenLedger(storage));
    }

    /// <summary>
    /// Returns quietly when there is no refusal. Otherwise it throws, so the code after a call runs
    /// only for accepted requests; kinds not listed become invalid-argument errors.
    /// </summary>
    private static void Check(AdsRefusal? refusal)
    {
        if (refusal is null)
            return;
        throw refusal.Kind switch
        {
            AdsRefusalKind.Unauthenticated => CloudError.Unauthenticated(refusal.Message),
            AdsRefusalKind.NotFound => CloudError.NotFound(refusal.Message),
            AdsRefusalKind.AlreadyCounted => CloudError.AlreadyExists(refusal.Message),
            _ => CloudError.InvalidArgument(refusal.Message),
        };
    }

    private sealed record InitRequest(string? SdkKey = null, string? UserId = null);

    private sealed record LoadRequest(string? SdkKey = null, string? AdUnitId = null, string? UserId = null);

    private sealed record EventRequest(string? SdkKey = null, string? Token = null, string? Kind = null);
}
