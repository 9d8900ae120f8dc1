/*
 * Drives the survey endpoints "init", "next" and "submit" over HTTP and checks status codes and
 * JSON answers. The usual path is NextAsync, which fetches a survey and its session token, then
 * Survey("submit", ...) with that session and the list built by Answers. Most tests share the
 * fixture's cloud but create their own player, so what one player completes does not change what
 * another is offered. Tests that need other settings or change the stored surveys start a separate
 * TestCloud.
 */
using System.Net;
using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>The survey service over real HTTP: the API key, targeting and caps, quality checks, one completion per user and survey.</summary>
public sealed class SurveyServiceTests(PartnerCloudFixture fixture) : IClassFixture<PartnerCloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    /// <summary>
    /// Builds the JSON body by hand: the key comes first, and fields is a ready-made fragment such
    /// as "session":"...","answers":[0,2,1], joined with a comma only when it isn't empty. Nothing
    /// is escaped, so fragments must already be valid JSON. A null player sends no token.
    /// </summary>
    private Task<Answer> Survey(string path, Session? player, string fields = "", string apiKey = PartnerCloudFixture.ApiKey) =>
        Cloud.PostJsonAsync("v1/surveys/" + path, "{\"apiKey\":\"" + apiKey + "\"" + (fields.Length > 0 ? "," + fields : "") + "}", player?.IdToken);

    /// <summary>
    /// Asserts that a survey is on offer before reading it, so a caller that gets a result also
    /// knows the player is eligible. The session must be sent back unchanged with the answers.
    /// </summary>
    private async Task<(string Id, string Session, int Questions, long Reward)> NextAsync(Session player)
    {
        var next = await Survey("next", player);
        Assert.True(next.Status == HttpStatusCode.OK, next.ToString());
        Assert.Equal("available", next.Json.GetProperty("status").GetString());
        var survey = next.Json.GetProperty("survey");
        return (survey.GetProperty("id").GetString()!, next.Json.GetProperty("session").GetString()!, survey.GetProperty("questions").GetArrayLength(),
            survey.GetProperty("reward").GetInt64());
    }

    private static string Answers(params int[] answers) => "\"answers\":" + JsonSerializer.Serialize(answers);

    /// <summary>
    /// The keys are an empty one, one in upper case, one ending in another digit and one without
    /// hyphens. A GUID parser would read the second and fourth as the same value, so these rows
    /// demand a comparison of the exact text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("6F1C2A3E-9B4D-4E7A-8C21-5D0F3B9A7E64")]
    [InlineData("6f1c2a3e-9b4d-4e7a-8c21-5d0f3b9a7e65")]
    [InlineData("6f1c2a3e9b4d4e7a8c215d0f3b9a7e64")]
    public async Task A_wrong_api_key_is_refused(string key)
    {
        var player = await Cloud.PlayerAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Survey("init", null, apiKey: key)).Status);
        // A signed-in player makes this call, so the 401 can't be blamed on a missing token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Survey("next", player, apiKey: key)).Status);
        // The same call without a player passes with the right key, which ties the refusals above
        // to the key alone.
        Assert.Equal(HttpStatusCode.OK, (await Survey("init", null)).Status);
    }

    [Fact]
    public async Task A_survey_answered_to_the_end_is_completed_once_and_then_no_longer_offered()
    {
        var player = await Cloud.PlayerAsync();
        var (id, session, questions, reward) = await NextAsync(player);
        // The submission below relies on this count: it sends one answer per question, as
        // zero-based choice indexes that are not all equal.
        Assert.Equal(3, questions);
        var done = await Survey("submit", player, $"\"session\":\"{session}\"," + Answers(0, 2, 1));
        Assert.True(done.Status == HttpStatusCode.OK, done.ToString());
        Assert.Equal("completed", done.Json.GetProperty("status").GetString());
        var info = done.Json.GetProperty("surveyInfo");
        // The completion must name the survey that was offered and pay the reward quoted with it.
        Assert.Equal((id, reward), (info.GetProperty("surveyId").GetString(), info.GetProperty("rewardValue").GetInt64()));

        // Sending the identical body again must give 409 rather than a second completion, so a
        // repeated request can't pay twice.
        var again = await Survey("submit", player, $"\"session\":\"{session}\"," + Answers(0, 2, 1));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        // NextAsync also asserts "available", so this needs a second survey open to the same
        // player.
        var (nextId, _, _, _) = await NextAsync(player);
        Assert.NotEqual(id, nextId);
    }

    /// <summary>
    /// The row of zeros makes sure that choice index 0 counts as a real answer and isn't taken for
    /// a missing one.
    /// </summary>
    [Theory]
    [InlineData("every answer the same", 1, 1, 1)]
    [InlineData("every answer the same", 0, 0, 0)]
    public async Task Answers_that_fail_the_quality_checks_are_rejected_and_pay_nothing(string reason, int a, int b, int c)
    {
        var player = await Cloud.PlayerAsync();
        var (_, session, _, _) = await NextAsync(player);
        var answer = await Survey("submit", player, $"\"session\":\"{session}\"," + Answers(a, b, c));
        // A rejection is a normal JSON answer with a status and a reason, unlike the malformed
        // submissions further down, which get a 400.
        Assert.Equal(("rejected", reason), (answer.Json.GetProperty("status").GetString(), answer.Json.GetProperty("reason").GetString()));
        Assert.False(answer.Json.TryGetProperty("surveyInfo", out _));
    }

    [Fact]
    public async Task Answers_given_too_fast_are_rejected()
    {
        // The time limit is a setting of the whole cloud, so it needs its own instance. The
        // requests are then written out in full, because Survey posts to the shared cloud.
        await using var strict = await TestCloud.StartAsync(configure: PartnerCloudFixture.Settings(minSecondsPerQuestion: 60));
        var player = await strict.PlayerAsync();
        var next = await strict.PostJsonAsync("v1/surveys/next", $"{{\"apiKey\":\"{PartnerCloudFixture.ApiKey}\"}}", player.IdToken);
        var session = next.Json.GetProperty("session").GetString();
        // The answers 0, 1, 2 differ, so the check for identical answers can't be the one that
        // rejects them. Only the speed is left, as they arrive at once against 60 seconds per
        // question.
        var answer = await strict.PostJsonAsync("v1/surveys/submit", $"{{\"apiKey\":\"{PartnerCloudFixture.ApiKey}\",\"session\":\"{session}\"," + Answers(0, 1, 2) + "}",
            player.IdToken);
        Assert.Equal(("rejected", "answered too fast"), (answer.Json.GetProperty("status").GetString(), answer.Json.GetProperty("reason").GetString()));
    }

    /// <summary>
    /// A row starting with "SESSION" asks for a real session, which doesn't exist until the test
    /// runs; its closing "|" only marks the end. The other rows are sent as they stand, followed by
    /// valid answers, so the session is their only defect.
    /// </summary>
    public static IEnumerable<object[]> BadSubmissions() =>
    [
        ["no session", "", HttpStatusCode.BadRequest],
        ["forged session", "\"session\":\"cGxheS1oYWJpdHMKeAox.AAAA\",", HttpStatusCode.BadRequest],
        ["too few answers", "SESSION" + Answers(0, 1).Replace("\"answers\"", "\"answers\"") + "|", HttpStatusCode.BadRequest],
        ["a choice out of range", "SESSION" + Answers(0, 1, 9) + "|", HttpStatusCode.BadRequest],
        ["a negative choice", "SESSION" + Answers(0, -1, 2) + "|", HttpStatusCode.BadRequest],
        ["not a list", "SESSION\"answers\":\"0,1,2\"|", HttpStatusCode.BadRequest],
    ];

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task A_submission_that_does_not_hold_is_refused_and_records_nothing(string name, string fields, HttpStatusCode status)
    {
        var player = await Cloud.PlayerAsync();
        var (id, session, _, _) = await NextAsync(player);
        // The range 7..^1 cuts off the seven letters of "SESSION" and the final "|". For example,
        // SESSION"answers":[0,1]| becomes the real session followed by "answers":[0,1].
        var body = fields.StartsWith("SESSION") ? $"\"session\":\"{session}\"," + fields[7..^1] : fields + Answers(0, 1, 2);
        var answer = await Survey("submit", player, body);
        Assert.True(answer.Status == status, $"{name}: {answer}");
        // A completed survey is no longer offered, so getting the same id again shows that the
        // refused submission was not recorded as a completion.
        Assert.Equal(id, (await NextAsync(player)).Id);
    }

    [Fact]
    public async Task Another_players_session_is_a_survey_never_shown_to_this_player()
    {
        var shown = await Cloud.PlayerAsync();
        var other = await Cloud.PlayerAsync();
        var (_, session, _, _) = await NextAsync(shown);
        var answer = await Survey("submit", other, $"\"session\":\"{session}\"," + Answers(0, 1, 2));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // The rightful player can still finish with the same session, so the refused attempt did
        // not use it up.
        Assert.Equal("completed", (await Survey("submit", shown, $"\"session\":\"{session}\"," + Answers(0, 1, 2))).Json.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Targeting_and_caps_decide_between_not_available_and_not_eligible()
    {
        // The test switches off the seeded surveys, which would starve the other tests of surveys
        // if done on the shared cloud.
        await using var cloud = await TestCloud.StartAsync(configure: PartnerCloudFixture.Settings());
        var player = await cloud.PlayerAsync();
        // Only one survey, for another country.
        foreach (var id in new[] { "play-habits", "rewards", "devices" })
            await cloud.WriteAsync("[{\"op\":\"update\",\"path\":\"surveys/" + id + "\",\"data\":{\"active\":false}}]", asOperator: true);
        // The survey has no "active" field, yet the answer below must be notEligible, so a missing
        // flag has to count as active.
        await cloud.WriteAsync("""
            [{"op":"set","path":"surveys/elsewhere","data":{"title":"Elsewhere","reward":10,"countries":["XX"],"capPerUser":1,
              "questions":[{"text":"Q?","choices":["a","b"]}]}}]
            """, asOperator: true);
        var next = await cloud.PostJsonAsync("v1/surveys/next", $"{{\"apiKey\":\"{PartnerCloudFixture.ApiKey}\"}}", player.IdToken);
        Assert.Equal("notEligible", next.Json.GetProperty("status").GetString());
        // With the last active survey gone the answer changes from notEligible, where a survey
        // exists but doesn't fit the player, to notAvailable, where there is none to offer.
        await cloud.WriteAsync("""[{"op":"update","path":"surveys/elsewhere","data":{"active":false}}]""", asOperator: true);
        next = await cloud.PostJsonAsync("v1/surveys/next", $"{{\"apiKey\":\"{PartnerCloudFixture.ApiKey}\"}}", player.IdToken);
        Assert.Equal("notAvailable", next.Json.GetProperty("status").GetString());
    }
}
