/*
 * Lets the kit check its key, fetch the next survey and submit answers, with SurveyService making
 * the decisions and the handlers shaping its results as JSON. Every handler first awaits
 * KitRequest, which reads the body, has the API key checked and, except for init, demands a
 * signed-in user. A survey is handed out with a session, and a submission carries a session back
 * beside its answers.
 */
using System.Text.Json;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Network;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Surveys;

namespace PairMint.Cloud.Server.Surveys;

/// <summary>The survey service's endpoints under /v1/surveys: the kit's set-up, the next survey and the answers.</summary>
public static class SurveysApi
{
    public static IServiceCollection AddSurveys(this IServiceCollection services, IConfiguration configuration)
    {
        // Bound once at registration; a missing section gives null and so the default options.
        services.AddSingleton(configuration.GetSection("Surveys").Get<SurveyOptions>() ?? new SurveyOptions());
        services.AddSingleton<SurveyService>();
        return services;
    }

    public static IEndpointRouteBuilder MapSurveysApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/surveys");

        group.MapPost("/init", async (HttpContext http, SurveyService service) =>
        {
            // Awaited for its checks alone: a refused key throws, so the answer below can only
            // ever say true.
            await KitRequest(http, service, requireUser: false);
            return TypedResults.Ok(new InitAnswer(true));
        });

        group.MapPost("/next", async (HttpContext http, SurveyService service, GeoTable geo) =>
        {
            var (_, caller) = await KitRequest(http, service);
            // The connection may have no remote address, for instance under an in-memory test
            // server. The country is then passed as null instead of being looked up.
            var address = http.Connection.RemoteIpAddress;
            var offer = await service.NextAsync(caller, address is null ? null : geo.CountryOf(address), http.RequestAborted);
            return JsonBody.Json(w =>
            {
                w.WriteString("status", offer.Status);
                // Without a survey the answer holds the status alone, so clients must look at it
                // before reading session or survey.
                if (offer.Survey is { } s)
                {
                    w.WriteString("session", offer.Session);
                    w.WriteStartObject("survey");
                    w.WriteString("id", s.Id);
                    w.WriteString("title", s.Title);
                    w.WriteNumber("reward", s.Reward);
                    w.WriteStartArray("questions");
                    foreach (var q in s.Questions)
                    {
                        w.WriteStartObject();
                        w.WriteString("text", q.Text);
                        w.WriteStartArray("choices");
                        foreach (var c in q.Choices)
                            w.WriteStringValue(c);
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
            });
        });

        group.MapPost("/submit", async (HttpContext http, SurveyService service) =>
        {
            var (body, caller) = await KitRequest(http, service);
            // The pattern refuses both a missing list and one of more than 100 entries: 100 pass,
            // 101 do not. An empty list passes, and the numbers themselves are not checked here,
            // so SubmitAsync receives them as sent.
            if (body.Answers is not { Count: <= 100 } answers)
                throw CloudError.InvalidArgument("answers must be a list of choice numbers.");
            var result = await service.SubmitAsync(caller, body.Session, answers, http.RequestAborted);
            return JsonBody.Json(w =>
            {
                w.WriteString("status", result.Status);
                // The reason and the survey info are left out when null, while credited is written
                // for every outcome.
                if (result.Reason is not null)
                    w.WriteString("reason", result.Reason);
                w.WriteNumber("credited", result.Credited);
                if (result.Info is { } info)
                {
                    w.WriteStartObject("surveyInfo");
                    w.WriteString("surveyId", info.SurveyId);
                    w.WriteString("title", info.Title);
                    w.WriteNumber("rewardValue", info.RewardValue);
                    w.WriteString("rewardName", info.RewardName);
                    w.WriteNumber("questions", info.Questions);
                    w.WriteEndObject();
                }
            });
        });
        return app;
    }

    private sealed record InitAnswer(bool Initialized);

    /// <summary>What the kit sends; <c>answers</c> only with a submission.</summary>
    private sealed record SurveyBody(string? ApiKey = null, string? Session = null, List<long>? Answers = null);

    /// <summary>
    /// Reads the body before the key check, because the key is one of its fields. Init alone turns
    /// requireUser off.
    /// </summary>
    private static Task<(SurveyBody Body, Caller Caller)> KitRequest(HttpContext http, SurveyService service, bool requireUser = true) =>
        KitRequests.ReadAsync<SurveyBody>(http, body => service.CheckApiKey(body.ApiKey), requireUser, "Sign in to take surveys.");
}
