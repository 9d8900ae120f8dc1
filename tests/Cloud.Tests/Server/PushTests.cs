/*
 * Checks live push messages and the game icons over a running test server that the tests of a
 * class share through the fixture. A push test signs in, opens a live connection, subscribes a
 * topic for an installation id, then posts to v1/push as the operator and reads what arrives on
 * the connection. Because server state outlasts a single test, several tests draw random topics or
 * installation ids so that their subscriptions don't mix. The icon tests go over plain HTTP and
 * need no sign-in.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Server;

public sealed class PushTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    [Fact]
    public async Task A_subscriber_receives_the_topics_messages_until_it_unsubscribes()
    {
        // A fresh topic of "t" and eight hex digits keeps subscriptions left on the shared server
        // by other tests out of the delivered count, which must be exactly 1.
        string topic = "t" + Guid.NewGuid().ToString("N")[..8];
        await using var live = await Cloud.ConnectLiveAsync((await Cloud.SignInLocalAsync()).IdToken);
        Assert.Equal("ack", (await live.RequestAsync("subscribe", $$"""{"topic":"{{topic}}","installation":"inst-1"}""")).GetProperty("type").GetString());

        var sent = await Cloud.PostJsonAsync($"v1/push/{topic}", """{"title":"Hello","body":"Points doubled","data":{"k":"v"}}""", asOperator: true);
        var message = await live.NextAsync();
        await live.RequestAsync("unsubscribe", $$"""{"topic":"{{topic}}","installation":"inst-1"}""");
        // Sent after the unsubscribe was answered, so it must reach nobody here. The ping that
        // follows makes a round trip on the same connection, which gives a wrongly delivered push
        // time to arrive before TryTake looks for it.
        await Cloud.PostJsonAsync($"v1/push/{topic}", """{"title":"Again"}""", asOperator: true);
        await live.RequestAsync("ping");

        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.Equal(1, sent.Json.GetProperty("delivered").GetInt32());
        Assert.Equal("push", message.GetProperty("type").GetString());
        Assert.Equal(topic, message.GetProperty("topic").GetString());
        Assert.Equal("Hello", message.GetProperty("title").GetString());
        Assert.Equal("Points doubled", message.GetProperty("body").GetString());
        Assert.Equal("v", message.GetProperty("data").GetProperty("k").GetString());
        Assert.False(live.TryTake(out var late), late.ToString());
    }

    [Fact]
    public async Task An_installations_kept_topics_come_back_on_a_new_connection()
    {
        string installation = "inst-" + Guid.NewGuid().ToString("N")[..8];
        var user = await Cloud.SignInLocalAsync();
        // The inner scope closes the first connection before the second opens, so the message read
        // at the end can't have come through the old one.
        await using (var first = await Cloud.ConnectLiveAsync(user.IdToken))
        {
            await first.RequestAsync("subscribe", $$"""{"topic":"kept","installation":"{{installation}}"}""");
        }
        await using var second = await Cloud.ConnectLiveAsync(user.IdToken);
        // Subscribes to "other", not to "kept". Naming the same installation is what ties the new
        // connection to the topics stored earlier, so receiving the "kept" message proves they
        // were restored.
        await second.RequestAsync("subscribe", $$"""{"topic":"other","installation":"{{installation}}"}""");

        await Cloud.PostJsonAsync("v1/push/kept", """{"title":"Still here"}""", asOperator: true);

        Assert.Equal("Still here", (await second.NextAsync()).GetProperty("title").GetString());
    }

    [Fact]
    public async Task Subscribing_needs_a_signed_in_caller_and_stores_nothing_for_an_anonymous_one()
    {
        string installation = "anon-" + Guid.NewGuid().ToString("N")[..8];
        // Connects without a session token, unlike ConnectLiveAsync, which is given one in the
        // other tests.
        await using var live = await LiveClient.ConnectRawAsync(Cloud.BaseUrl);

        var subscribe = await live.RequestAsync("subscribe", $$"""{"topic":"all","installation":"{{installation}}"}""");
        var unsubscribe = await live.RequestAsync("unsubscribe", $$"""{"topic":"all","installation":"{{installation}}"}""");

        Assert.Equal("unauthenticated", subscribe.GetProperty("error").GetProperty("code").GetString());
        Assert.Equal("unauthenticated", unsubscribe.GetProperty("error").GetProperty("code").GetString());
        var storage = Cloud.Host.Services.GetRequiredService<IDocumentStorage>();
        // Reads the installation's document straight from the server's own storage service, since
        // an error reply alone wouldn't show that nothing was written. The random id rules out a
        // document from another test.
        Assert.False((await storage.GetAsync(DocumentPath.Parse("_installations/" + installation))).Exists);
    }

    [Fact]
    public async Task A_caller_cannot_unsubscribe_another_players_installation()
    {
        string topic = "t" + Guid.NewGuid().ToString("N")[..8];
        string installation = "victim-" + Guid.NewGuid().ToString("N")[..8];
        await using var victim = await Cloud.ConnectLiveAsync((await Cloud.SignInLocalAsync()).IdToken);
        await victim.RequestAsync("subscribe", $$"""{"topic":"{{topic}}","installation":"{{installation}}"}""");

        // Knowing the installation id is not enough: the attacker only ever reaches its own subscriptions.
        await using (var attacker = await Cloud.ConnectLiveAsync((await Cloud.SignInLocalAsync()).IdToken))
        {
            // The reply is "ack" even though the other player's subscription stays, so this answer
            // proves nothing by itself. The proof is the push below, which the first connection
            // must still receive.
            Assert.Equal("ack", (await attacker.RequestAsync("unsubscribe", $$"""{"topic":"{{topic}}","installation":"{{installation}}"}"""))
                .GetProperty("type").GetString());
        }
        await Cloud.PostJsonAsync($"v1/push/{topic}", """{"title":"Still yours"}""", asOperator: true);

        Assert.Equal("Still yours", (await victim.NextAsync()).GetProperty("title").GetString());
    }

    [Fact]
    public async Task Only_the_operator_sends()
    {
        var user = await Cloud.SignInLocalAsync();

        // Neither call carries the operator key: one has no credentials, the other a valid player
        // token. Both must get 403, so being signed in makes no difference to sending.
        var anonymous = await Cloud.PostJsonAsync("v1/push/all", """{"title":"x"}""");
        var signedIn = await Cloud.PostJsonAsync("v1/push/all", """{"title":"x"}""", user.IdToken);

        Assert.Equal(HttpStatusCode.Forbidden, anonymous.Status);
        Assert.Equal(HttpStatusCode.Forbidden, signedIn.Status);
    }
}

public sealed class AssetsTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    [Theory]
    [InlineData("orvane")]
    [InlineData("pellix")]
    [InlineData("tamsel")]
    public async Task The_sibling_icons_are_served_as_png(string name)
    {
        using var response = await fixture.Cloud.Http.GetAsync($"v1/assets/games/{name}.png");
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // These are the first four bytes of the PNG signature (0x89, then "PNG" in ASCII), so the
        // content is checked as well as the declared type. The slice throws if the body is shorter
        // than four bytes, which also fails the test.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, body[..4]);
    }

    [Fact]
    public async Task An_unknown_icon_is_not_found()
    {
        // The error code is checked along with the status, so the 404 has to carry the server's
        // error body.
        var answer = await fixture.Cloud.GetAsync("v1/assets/games/nothing.png");

        Assert.Equal(HttpStatusCode.NotFound, answer.Status);
        Assert.Equal("not-found", answer.ErrorCode);
    }
}
