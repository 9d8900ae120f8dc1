/*
 * Maps HTTP requests under /v1/offerwall to calls on OfferwallService and OfferwallPostbacks, and
 * shapes their results as JSON. AddOfferwall registers both services, which the handlers mapped by
 * MapOfferwallApi take as parameters. The kit's handlers start with KitRequest, which reads the
 * body, has the SDK key checked and yields the caller. The postback handler bypasses it and passes
 * the raw body on with its signature headers. Refusals are thrown as CloudError, so a handler that
 * goes on has passed its checks.
 */
using System.Text.Json;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Offerwall;

/// <summary>
/// The offerwall's endpoints under /v1/offerwall: the kit's connect, wall, offer start, balance, spend and
/// award (signed-in callers with the SDK key), and the advertisers' signed postbacks.
/// </summary>
public static class OfferwallApi
{
    public static IServiceCollection AddOfferwall(this IServiceCollection services, IConfiguration configuration)
    {
        // The section is bound once, at registration, so a later configuration change does not
        // reach this instance. Get answers null when the section is missing, and the defaults then
        // apply.
        services.AddSingleton(configuration.GetSection("Offerwall").Get<OfferwallOptions>() ?? new OfferwallOptions());
        services.AddSingleton<OfferwallService>();
        services.AddSingleton<OfferwallPostbacks>();
        return services;
    }

    public static IEndpointRouteBuilder MapOfferwallApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/offerwall");

        // The result of KitRequest is dropped because only its checks matter here. With
        // requireUser false, an app can connect before anyone has signed in.
        group.MapPost("/connect", async (HttpContext http, OfferwallService service) =>
        {
            await KitRequest(http, service, requireUser: false);
            return TypedResults.Ok(new ConnectAnswer(true, service.Options.CurrencyName));
        });

        group.MapPost("/placements/request", async (HttpContext http, OfferwallService service) =>
        {
            var (body, caller) = await KitRequest(http, service);
            // A missing placement becomes empty, so one length test refuses both: 64 characters
            // pass, 0 and 65 do not. The name is only echoed in the answer and has no influence on
            // which offers WallAsync returns.
            var placement = body.Placement ?? "";
            if (placement.Length is 0 or > 64)
                throw CloudError.InvalidArgument("placement must be a name of 1 to 64 characters.");
            var wall = await service.WallAsync(caller, body.AppId, http.RequestAborted);
            return JsonBody.Json(w =>
            {
                w.WriteString("placement", placement);
                w.WriteString("currencyName", service.Options.CurrencyName);
                WriteOffers(w, wall);
            });
        });

        group.MapPost("/offers/start", async (HttpContext http, OfferwallService service) =>
        {
            var (body, caller) = await KitRequest(http, service);
            var offer = await service.StartAsync(caller, body.AppId, body.OfferId, http.RequestAborted);
            return JsonBody.Json(w =>
            {
                w.WritePropertyName("offer");
                WriteOffer(w, offer);
            });
        });

        group.MapPost("/currency/balance", async (HttpContext http, OfferwallService service) =>
        {
            var (body, caller) = await KitRequest(http, service);
            return TypedResults.Ok(await service.GetBalanceAsync(caller, body.AppId, http.RequestAborted));
        });

        group.MapPost("/currency/spend", async (HttpContext http, OfferwallService service) =>
        {
            var (body, caller) = await KitRequest(http, service);
            // Amount is nullable so that an absent amount can be told from 0. Only the absent one
            // is refused here; zero and negative amounts go on to SpendAsync, as does a null key.
            var amount = body.Amount ?? throw CloudError.InvalidArgument("amount must be a whole number.");
            return TypedResults.Ok(await service.SpendAsync(caller, body.AppId, amount, body.Key, http.RequestAborted));
        });

        group.MapPost("/currency/award", async (HttpContext http, OfferwallService service) =>
        {
            // Runs before the refusal so that a request failing the key or sign-in check gets that
            // error instead. RefuseAward always throws; returning it merely gives the lambda its
            // result type.
            await KitRequest(http, service);
            return RefuseAward();
        });

        // Partners sign their requests; no session or operator key is looked at.
        group.MapPost("/postbacks/{partner}", async (string partner, HttpContext http, OfferwallPostbacks postbacks) =>
        {
            // The body is kept as the exact bytes received, since they are handed to HandleAsync
            // with the signature, and JSON written out again could differ in spacing or field
            // order.
            var bytes = await ReadBytesAsync(http.Request, OfferwallPostbacks.MaxBodyBytes, http.RequestAborted);
            // Checked here once: the partner's fields are read as text further on.
            JsonText.Parse(bytes, "The postback body", maxDepth: 8).Dispose();
            // A missing timestamp or signature header arrives here as null, so HandleAsync has to
            // deal with both.
            var outcome = await postbacks.HandleAsync(partner, http.Request.Headers[OfferwallPostbacks.TimestampHeader].FirstOrDefault(),
                http.Request.Headers[OfferwallPostbacks.SignatureHeader].FirstOrDefault(), bytes, http.RequestAborted);
            return JsonBody.Json(w =>
            {
                w.WriteString("status", outcome.Status);
                w.WriteString("transactionId", outcome.TransactionId);
                w.WriteNumber("amount", outcome.Amount);
                w.WriteNumber("balance", outcome.Balance);
                // This figure and the next are written only when above zero, so a reader must take
                // an absent one as nothing to report.
                if (outcome.Uncollectable > 0)
                    w.WriteNumber("uncollectable", outcome.Uncollectable);
                if (outcome.FromPoints > 0)
                    w.WriteNumber("fromPoints", outcome.FromPoints);
            });
        }).IgnoresCredentials();
        return app;
    }

    /// <summary>Currency is earned by completions only; an app cannot grant itself any.</summary>
    private static IResult RefuseAward() => throw CloudError.PermissionDenied("Awarding currency from an app is not enabled for this app.");

    /// <summary>What the kit sends; each endpoint reads the fields it needs.</summary>
    private sealed record KitBody(string? SdkKey = null, string? AppId = null, string? Placement = null, string? OfferId = null, long? Amount = null, string? Key = null);

    /// <summary>
    /// The key check is passed as a callback because the key travels inside the body, which must be
    /// read first. Handlers that pass requireUser false should not count on a signed-in caller.
    /// </summary>
    private static Task<(KitBody Body, Caller Caller)> KitRequest(HttpContext http, OfferwallService service, bool requireUser = true) =>
        KitRequests.ReadAsync<KitBody>(http, body => service.CheckSdkKey(body.SdkKey), requireUser, "Sign in to use the offerwall.");

    /// <summary>
    /// Reads to the end of the body, counting the bytes that really arrive instead of relying on a
    /// declared length. An empty body gives an empty array.
    /// </summary>
    private static async Task<byte[]> ReadBytesAsync(HttpRequest request, int max, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the write, so the buffer never grows past max. With a max of 10,000
            // and full chunks, 4,096 and 8,192 pass, and the third read, making 12,288, throws; a
            // body of exactly max bytes is accepted.
            if (buffer.Length + read > max)
                throw CloudError.TooLarge($"A postback is at most {max} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The kit's connect answer; a balance or a spend answers the CurrencyBalance itself: {"currencyName", "balance", "spendKey"}.</summary>
    private sealed record ConnectAnswer(bool Connected, string CurrencyName);

    private static void WriteOffers(Utf8JsonWriter w, IReadOnlyList<WallOffer> wall)
    {
        w.WriteStartArray("offers");
        foreach (var offer in wall)
            WriteOffer(w, offer);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes a whole object, so the writer must be inside an array, as in WriteOffers, or have
    /// just been given a property name, as in the start endpoint. Both answers share it and so keep
    /// the same offer shape.
    /// </summary>
    private static void WriteOffer(Utf8JsonWriter w, WallOffer offer)
    {
        w.WriteStartObject();
        w.WriteString("id", offer.Id);
        w.WriteString("kind", offer.Kind);
        w.WriteString("title", offer.Title);
        w.WriteString("requirement", offer.Requirement);
        w.WriteNumber("reward", offer.Reward);
        w.WriteString("status", offer.Status);
        if (offer.Link is not null)
            w.WriteString("link", offer.Link);
        w.WriteNumber("progress", offer.Progress);
        w.WriteNumber("goal", offer.Goal);
        w.WriteEndObject();
    }
}
