using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Ads;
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
    /// <summary>Configuration key of the settings document's identifier, shared with the game and the seeding.</summary>
    public const string SettingsDocumentIdKey = "Cloud:Seed:SettingsDocumentId";

    public const string DefaultSettingsDocumentId = "Kq7RzP2mXv9TbL4nWc8J";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IEndpointRouteBuilder MapAdsApi(this IEndpointRouteBuilder app)
    {
        var service = new Lazy<HouseAdService>(() => CreateService(app.ServiceProvider));
        var group = app.MapGroup("/v1/ads");

        group.MapPost("/init", async (HttpContext http) =>
        {
            var body = await ReadAsync<InitRequest>(http);
            if (body is null)
                return Malformed();
            var refusal = service.Value.CheckInit(body.SdkKey, body.UserId);
            return refusal is not null ? Refuse(refusal) : Results.Json(new { initialized = true, countryCode = "" }, Json);
        });

        group.MapPost("/rewarded/load", async (HttpContext http) =>
        {
            var body = await ReadAsync<LoadRequest>(http);
            if (body is null)
                return Malformed();
            var outcome = await service.Value.LoadRewardedAsync(body.SdkKey, body.AdUnitId, body.UserId, http.RequestAborted);
            if (outcome.Refusal is not null)
                return Refuse(outcome.Refusal);
            return outcome.IsFilled
                ? Results.Json(new { filled = true, ad = outcome.Ad }, Json)
                : Results.Json(new { filled = false, noFill = outcome.Error, waterfall = outcome.Waterfall }, Json);
        });

        group.MapPost("/rewarded/events", async (HttpContext http) =>
        {
            var body = await ReadAsync<EventRequest>(http);
            if (body is null)
                return Malformed();
            var outcome = service.Value.Report(body.SdkKey, body.Token, body.Kind);
            return outcome.Refusal is not null
                ? Refuse(outcome.Refusal)
                : Results.Json(new { revenue = outcome.Revenue, reward = outcome.Reward }, Json);
        });

        return app;
    }

    private static HouseAdService CreateService(IServiceProvider services)
    {
        var configuration = services.GetRequiredService<IConfiguration>();
        var options = new AdsOptions();
        configuration.GetSection("Ads").Bind(options);
        var settingsId = services.GetService<SeedOptions>()?.SettingsDocumentId
            ?? (configuration[SettingsDocumentIdKey] is { Length: > 0 } id ? id : DefaultSettingsDocumentId);
        var storage = services.GetRequiredService<IDocumentStorage>();
        var random = options.RandomSeed is { } seed ? new Random(seed) : null;
        return new HouseAdService(options, new SettingsFillRateSource(storage, settingsId, options.FillRateKey), random);
    }

    private static async Task<T?> ReadAsync<T>(HttpContext http) where T : class
    {
        if (http.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true)
            return null;
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Malformed() => Error(400, "invalid-argument", "The body must be a JSON object of the documented fields.");

    private static IResult Refuse(AdsRefusal refusal) => refusal.Kind switch
    {
        AdsRefusalKind.Unauthenticated => Error(401, "unauthenticated", refusal.Message),
        AdsRefusalKind.NotFound => Error(404, "not-found", refusal.Message),
        _ => Error(400, "invalid-argument", refusal.Message),
    };

    private static IResult Error(int status, string code, string message) =>
        Results.Json(new { error = new { code, message } }, Json, statusCode: status);

    private sealed record InitRequest(string? SdkKey, string? UserId);

    private sealed record LoadRequest(string? SdkKey, string? AdUnitId, string? UserId);

    private sealed record EventRequest(string? SdkKey, string? Token, string? Kind);
}
