/*
 * Signs players in to a running cloud, has them answer surveys or set the rating flag over HTTP,
 * and compares what the cloud credited with both the balance and the book lines. Surveys follow
 * one path: next hands out a session, submit spends it. The cloud and its store are shared by the
 * tests of the class through the fixture, so each test makes its own player, and the one that adds
 * a survey removes it again.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Books;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>
/// The credits the cloud makes in its own commits, over real HTTP: a survey's reward with its completion, and the rating
/// bonus once in an account's life, however often its data is erased and the game rated again.
/// </summary>
public sealed class EarningCreditTests(PartnerCloudFixture fixture) : IClassFixture<PartnerCloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    /// <summary>
    /// The fields text is raw JSON put behind the API key, with the comma added only when there is
    /// something to add: empty gives just the apiKey member, while "session":"s1" gives apiKey and
    /// session.
    /// </summary>
    private Task<Answer> Survey(string path, Session player, string fields = "") =>
        Cloud.PostJsonAsync("v1/surveys/" + path, "{\"apiKey\":\"" + PartnerCloudFixture.ApiKey + "\"" + (fields.Length > 0 ? "," + fields : "") + "}", player.IdToken);

    /// <summary>
    /// Reads from the server's own BooksService, not over HTTP, so a test sees the lines as booked
    /// and not a reply's account of them.
    /// </summary>
    private async Task<IReadOnlyList<BookEntry>> LinesAsync(string userId) =>
        (await Cloud.Host.Services.GetRequiredService<BooksService>().EntriesAsync(userId)).Select(e => e.Entry).ToList();

    [Fact]
    public async Task A_completed_survey_is_credited_with_its_completion_and_a_session_answers_once_whatever_the_takes_allowed()
    {
        var player = await Cloud.PlayerAsync(points: 10);
        // A survey the player may take three times, offered before the seeded ones.
        Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync("""
            [{"op":"set","path":"surveys/thrice","data":{"title":"Thrice","reward":70,"capPerUser":3,"order":-1,"active":true,"countries":[],
              "questions":[{"text":"Q1","choices":["a","b"]},{"text":"Q2","choices":["a","b"]},{"text":"Q3","choices":["a","b"]}]}}]
            """, asOperator: true)).Status);
        // The survey sorts ahead of the seeded ones, so if it stayed after a failed assertion,
        // other tests on this cloud could be offered it too; hence the finally.
        try
        {
            var next = await Survey("next", player);
            Assert.Equal("thrice", next.Json.GetProperty("survey").GetProperty("id").GetString());
            var session = next.Json.GetProperty("session").GetString()!;

            // The reply is never read, as when the panel is closed before it comes: the points are the cloud's already.
            var done = await Survey("submit", player, $"\"session\":\"{session}\",\"answers\":[0,1,0]");
            Assert.Equal(("completed", 70L), (done.Json.GetProperty("status").GetString(), done.Json.GetProperty("credited").GetInt64()));
            // The 10 points at the start and the survey's 70 make 80.
            Assert.Equal(80, await Cloud.PointsAsync(player));

            // Only one of the three takes is used, so the cap is not what refuses these: the
            // session is spent, whether the same answers come again or different ones.
            foreach (var answers in new[] { "[0,1,0]", "[1,0,1]" })
            {
                var again = await Survey("submit", player, $"\"session\":\"{session}\",\"answers\":{answers}");
                Assert.True(again.Status == HttpStatusCode.Conflict, again.ToString());
            }
            Assert.Equal(80, await Cloud.PointsAsync(player));

            // A new session is a new take, credited once more.
            var second = (await Survey("next", player)).Json.GetProperty("session").GetString()!;
            Assert.Equal(HttpStatusCode.OK, (await Survey("submit", player, $"\"session\":\"{second}\",\"answers\":[1,1,0]")).Status);
            Assert.Equal(150, await Cloud.PointsAsync(player));

            var lines = await LinesAsync(player.UserId);
            // Each of the two takes leaves two lines of 70, one PartnerCredit and one Points; the
            // refused submits left none.
            Assert.Equal([70L, 70L], lines.Where(l => l.Kind == BookKinds.PartnerCredit && l.Source == "survey").Select(l => l.Amount));
            Assert.Equal([70L, 70L], lines.Where(l => l.Kind == BookKinds.Points && l.Source == "survey").Select(l => l.Amount));
        }
        finally
        {
            await Cloud.WriteAsync("""[{"op":"delete","path":"surveys/thrice"}]""", asOperator: true);
        }
    }

    [Fact]
    public async Task A_rejected_survey_pays_nothing_and_its_session_is_spent()
    {
        var player = await Cloud.PlayerAsync(points: 10);
        var session = (await Survey("next", player)).Json.GetProperty("session").GetString()!;
        var rejected = await Survey("submit", player, $"\"session\":\"{session}\",\"answers\":[1,1,1]");
        Assert.Equal(("rejected", 0L), (rejected.Json.GetProperty("status").GetString(), rejected.Json.GetProperty("credited").GetInt64()));
        // Other answers on the same session get a conflict, so a player can't keep trying until
        // one set passes.
        Assert.Equal(HttpStatusCode.Conflict, (await Survey("submit", player, $"\"session\":\"{session}\",\"answers\":[0,1,2]")).Status);
        Assert.Equal(10, await Cloud.PointsAsync(player));
    }

    [Fact]
    public async Task The_rating_bonus_is_paid_once_in_an_account_s_life_however_often_its_data_is_erased()
    {
        var player = await Cloud.SignInLocalAsync();
        string u = player.UserId;
        // The first round pays 750 and the later two 0, though each starts from a fresh record
        // with the flag false and so makes the same change from false to true.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            // The game's fresh record, then the rating offer taken: one write of the flag.
            var record = await Cloud.WriteAsync($$$"""[{"op":"set","path":"users/{{{u}}}","data":{"UserId":"{{{u}}}","UserEmail":"{{{player.Email}}}","TotalPoints":0,"IsRatedByGame":false}}]""", player.IdToken);
            Assert.True(record.Status == HttpStatusCode.OK, record.ToString());
            var rated = await Cloud.WriteAsync($$$"""[{"op":"update","path":"users/{{{u}}}","data":{"IsRatedByGame":true}}]""", player.IdToken);
            Assert.True(rated.Status == HttpStatusCode.OK, rated.ToString());
            var user = (await Cloud.ReadAsOperatorAsync("users/" + u)).GetProperty("data");
            Assert.Equal((true, cycle == 0 ? 750L : 0L), (user.GetProperty("IsRatedByGame").GetBoolean(), user.GetProperty("TotalPoints").GetInt64()));
            // Rating again without an erasure pays nothing either.
            Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync($$$"""[{"op":"update","path":"users/{{{u}}}","data":{"IsRatedByGame":true}}]""", player.IdToken)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Cloud.SendAsync(HttpMethod.Delete, "v1/auth/account/data", null, player.IdToken)).Status);
        }
        // Read after the third erasure: the books still hold the bonus line, and the rounds that
        // paid nothing added no further one.
        var bonus = Assert.Single(await LinesAsync(u), l => l.Kind == BookKinds.RatingBonus);
        Assert.Equal(750, bonus.Amount);
    }
}
