using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Auth;

/// <summary>DELETE /v1/auth/account/data: a player erasing their own record and activity log, keeping their cash-out requests.</summary>
public sealed class DataErasureTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    private async Task<bool> Exists(string path) => (await Cloud.ReadAsOperatorAsync(path)).GetProperty("exists").GetBoolean();

    private async Task<int> ActivitiesOf(string userId)
    {
        var answer = await Cloud.PostJsonAsync("v1/query", $$$"""{"collection":"activities","where":{"field":"UserId","value":"{{{userId}}}"}}""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json.GetProperty("documents").GetArrayLength();
    }

    /// <summary>A user with a record, <paramref name="activities"/> activities and a cash-out request of each kind.</summary>
    private async Task<Session> PlayerWith(int activities)
    {
        var s = await Cloud.SignInLocalAsync();
        var u = s.UserId;
        var writes = new StringBuilder($$$"""[{"op":"set","path":"users/{{{u}}}","data":{"UserId":"{{{u}}}","TotalPoints":50}},""");
        writes.Append($$$"""{"op":"set","path":"users/{{{u}}}/cashouts/c1","data":{"userId":"{{{u}}}"}},{"op":"set","path":"cashouts/x{{{u}}}","data":{"userId":"{{{u}}}"}}]""");
        Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync(writes.ToString(), asOperator: true)).Status);
        for (var start = 0; start < activities; start += 400)
        {
            var batch = string.Join(",", Enumerable.Range(start, Math.Min(400, activities - start))
                .Select(i => $$$"""{"op":"set","path":"activities/a{{{i}}}{{{u}}}","data":{"UserId":"{{{u}}}","Type":"reward"}}"""));
            Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync("[" + batch + "]", asOperator: true)).Status);
        }
        return s;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(1201)]
    public async Task The_record_and_every_activity_go_and_the_cash_out_requests_stay(int activities)
    {
        var player = await PlayerWith(activities);
        var other = await PlayerWith(2);

        var answer = await Cloud.SendAsync(HttpMethod.Delete, "v1/auth/account/data", null, player.IdToken);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(activities, answer.Json.GetProperty("activities").GetInt32());

        Assert.False(await Exists("users/" + player.UserId));
        Assert.Equal(0, await ActivitiesOf(player.UserId));
        Assert.True(await Exists($"users/{player.UserId}/cashouts/c1"));
        Assert.True(await Exists("cashouts/x" + player.UserId));
        Assert.True(await Exists("users/" + other.UserId));
        Assert.Equal(2, await ActivitiesOf(other.UserId));
    }

    [Fact]
    public async Task The_console_search_entries_of_the_e_mail_and_id_go_with_the_record()
    {
        string email = $"Erased.{Guid.NewGuid():N}@Example.com";
        var player = await Cloud.SignInLocalAsync(email);
        var u = player.UserId;
        // The record as the player's own app writes it at sign-in.
        var written = await Cloud.WriteAsync($$$"""[{"op":"set","path":"users/{{{u}}}","data":{"UserId":"{{{u}}}","UserEmail":"{{{email}}}","TotalPoints":0}}]""",
            player.IdToken);
        Assert.Equal(HttpStatusCode.OK, written.Status);
        var storage = Cloud.Host.Services.GetRequiredService<IDocumentStorage>();
        var entries = new[] { PlayerSearch.EntryOf(PlayerSearch.Email, email, u), PlayerSearch.EntryOf(PlayerSearch.Id, u, u) };
        foreach (var entry in entries)
        {
            Assert.True((await storage.GetAsync(entry)).Exists, entry.ToString());
        }

        Assert.Equal(HttpStatusCode.OK, (await Cloud.SendAsync(HttpMethod.Delete, "v1/auth/account/data", null, player.IdToken)).Status);

        // The erased player's e-mail is kept nowhere for the search.
        foreach (var entry in entries)
        {
            Assert.False((await storage.GetAsync(entry)).Exists, entry.ToString());
        }
        Assert.Empty(await PlayerSearch.FindAsync(storage, email, 10));
    }

    [Fact]
    public async Task Without_a_session_nothing_is_erased()
    {
        var player = await PlayerWith(1);
        var answer = await Cloud.SendAsync(HttpMethod.Delete, "v1/auth/account/data", null);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.True(await Exists("users/" + player.UserId));
        Assert.Equal(1, await ActivitiesOf(player.UserId));
    }
}
