using System.Net;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Auth;

public sealed class SessionTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    private Task<Answer> Refresh(string token) => Cloud.PostJsonAsync("v1/auth/refresh", $$"""{"refreshToken":"{{token}}"}""");

    [Fact]
    public async Task Refresh_rotates_the_refresh_token()
    {
        var session = await Cloud.SignInLocalAsync();

        var first = await Refresh(session.RefreshToken);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        var next = Session.From(first.Json);
        Assert.Equal(session.UserId, next.UserId);
        Assert.NotEqual(session.RefreshToken, next.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.GetAsync("v1/auth/me", next.IdToken)).Status);
        var reused = await Refresh(session.RefreshToken);
        Assert.Equal(HttpStatusCode.Unauthorized, reused.Status);
        // A used token coming back means one of its two holders is a thief: the whole sign-in ends, the newer tokens too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(next.RefreshToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Cloud.GetAsync("v1/auth/me", next.IdToken)).Status);
    }

    public static TheoryData<string> Endings() => new() { "sign-out", "sign-out with an older token", "account deletion", "reused refresh token" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task An_ended_sign_in_loses_its_access_at_once_and_its_live_channels_close(string ending)
    {
        var first = await Cloud.SignInLocalAsync();
        var current = Session.From((await Refresh(first.RefreshToken)).Json);
        var other = await Cloud.SignInLocalAsync();
        await using var live = await Cloud.ConnectLiveAsync(current.IdToken);
        await live.ListenAsync("L1", $"users/{current.UserId}");
        await live.NextSnapshotAsync("L1");
        Assert.Equal(HttpStatusCode.OK, (await Cloud.GetAsync("v1/auth/me", current.IdToken)).Status);

        var ended = ending switch
        {
            "sign-out" => await Cloud.PostJsonAsync("v1/auth/signout", $$"""{"refreshToken":"{{current.RefreshToken}}"}"""),
            "sign-out with an older token" => await Cloud.PostJsonAsync("v1/auth/signout", $$"""{"refreshToken":"{{first.RefreshToken}}"}"""),
            "account deletion" => await Cloud.SendAsync(HttpMethod.Delete, "v1/auth/account", null, current.IdToken),
            _ => await Refresh(first.RefreshToken),
        };

        Assert.Equal(ending == "reused refresh token" ? HttpStatusCode.Unauthorized : HttpStatusCode.NoContent, ended.Status);
        foreach (var token in new[] { current.IdToken, first.IdToken })
        {
            var me = await Cloud.GetAsync("v1/auth/me", token);
            Assert.Equal(HttpStatusCode.Unauthorized, me.Status);
            Assert.Equal("unauthenticated", me.ErrorCode);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(current.RefreshToken)).Status);
        await Assert.ThrowsAsync<System.Threading.Channels.ChannelClosedException>(async () =>
        {
            while (true)
            {
                await live.NextAsync();
            }
        });
        await using var again = await LiveClient.ConnectRawAsync(Cloud.BaseUrl);
        Assert.Equal("unauthenticated", (await again.RequestAsync("auth", $$"""{"idToken":"{{current.IdToken}}"}""")).GetProperty("error").GetProperty("code").GetString());
        // Another player's sign-in is untouched.
        Assert.Equal(HttpStatusCode.OK, (await Cloud.GetAsync("v1/auth/me", other.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Refresh(other.RefreshToken)).Status);
    }

    [Fact]
    public async Task Of_concurrent_refreshes_with_one_token_exactly_one_wins()
    {
        var session = await Cloud.SignInLocalAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Refresh(session.RefreshToken)));

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Unauthorized, a.Status));
    }

    [Fact]
    public async Task Sign_out_revokes_the_refresh_token()
    {
        var session = await Cloud.SignInLocalAsync();

        var signOut = await Cloud.PostJsonAsync("v1/auth/signout", $$"""{"refreshToken":"{{session.RefreshToken}}"}""");

        Assert.Equal(HttpStatusCode.NoContent, signOut.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(session.RefreshToken)).Status);
    }

    [Fact]
    public async Task Account_deletion_revokes_sessions_and_leaves_the_user_document()
    {
        string email = $"leaver-{Guid.NewGuid():N}@example.com";
        var session = await Cloud.SignInLocalAsync(email);
        var second = Session.From((await Refresh((await Cloud.SignInLocalAsync(email)).RefreshToken)).Json);
        Assert.Equal(session.UserId, second.UserId);
        Assert.Equal(HttpStatusCode.OK, (await Cloud.WriteAsync($$"""[{"op":"set","path":"users/{{session.UserId}}","data":{"Level":7} }]""",
            session.IdToken)).Status);

        var deleted = await Cloud.SendAsync(HttpMethod.Delete, "v1/auth/account", null, session.IdToken);

        Assert.Equal(HttpStatusCode.NoContent, deleted.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(session.RefreshToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(second.RefreshToken)).Status);
        var kept = await Cloud.ReadAsOperatorAsync($"users/{session.UserId}");
        Assert.Equal(7, kept.GetProperty("data").GetProperty("Level").GetInt64());
        var again = await Cloud.SignInLocalAsync(email);
        Assert.NotEqual(session.UserId, again.UserId);
    }

    [Fact]
    public async Task Refresh_tokens_are_stored_only_as_hashes()
    {
        var session = await Cloud.SignInLocalAsync();
        var storage = Cloud.Host.Services.GetRequiredService<IDocumentStorage>();

        var sessions = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse("_sessions")).WhereEqualTo("userId", session.UserId));

        var stored = Assert.Single(sessions);
        Assert.DoesNotContain(session.RefreshToken, stored.Path.ToString());
        Assert.DoesNotContain(session.RefreshToken, DocumentJson.Serialize(stored.Data!));
        Assert.DoesNotContain(Cloud.AllLogLines, line => line.Contains(session.RefreshToken) || line.Contains(session.IdToken));
    }

    [Theory]
    [InlineData("not-an-address")]
    [InlineData("two@@example.com")]
    [InlineData("Name <a@example.com>")]
    [InlineData("")]
    public async Task Local_sign_in_refuses_malformed_addresses(string email)
    {
        var answer = await Cloud.PostJsonAsync("v1/auth/local/token", System.Text.Json.JsonSerializer.Serialize(new { email }));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("invalid-argument", answer.ErrorCode);
    }

    [Fact]
    public async Task Without_the_local_identity_provider_its_tokens_are_refused()
    {
        await using var closed = await TestCloud.StartAsync(localIdentity: false);
        var token = (await Cloud.PostJsonAsync("v1/auth/local/token", """{"email":"a@example.com"}""")).Json.GetProperty("idToken").GetString();

        var offered = await closed.GetAsync("v1/auth/local");
        var issue = await closed.PostJsonAsync("v1/auth/local/token", """{"email":"a@example.com"}""");
        var signIn = await closed.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{token}}"}""");

        Assert.False(offered.Json.GetProperty("enabled").GetBoolean());
        Assert.Equal(HttpStatusCode.NotFound, issue.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, signIn.Status);
    }
}

public sealed class ExpiredSessionTests
{
    [Fact]
    public async Task An_expired_refresh_token_is_refused_and_pruned()
    {
        // Zero days makes a refresh token expire as soon as it is issued, so no clock has to be
        // moved.
        await using var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?> { ["Cloud:Auth:RefreshTokenDays"] = "0" });
        var session = await cloud.SignInLocalAsync();

        // Refresh comes before PruneAsync, so the answer is given before this call removes the
        // session and can still name expiry as the reason.
        var refresh = await cloud.PostJsonAsync("v1/auth/refresh", $$"""{"refreshToken":"{{session.RefreshToken}}"}""");
        await cloud.Host.Services.GetRequiredService<PairMint.Cloud.Accounts.AccountService>().PruneAsync(CancellationToken.None);

        Assert.Equal(HttpStatusCode.Unauthorized, refresh.Status);
        Assert.Contains("expired", refresh.Text);
        var storage = cloud.Host.Services.GetRequiredService<IDocumentStorage>();
        var left = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse("_sessions")).WhereEqualTo("userId", session.UserId));
        Assert.Empty(left);
    }
}
