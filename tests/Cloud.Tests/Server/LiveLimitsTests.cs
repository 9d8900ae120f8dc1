/*
 * Starts clouds with very small live-channel caps and pushes each one past its limit. The tests
 * watch both ends: the client sees a close, a refused connection or an error message, while the
 * server's LiveChannels service, taken from the host's container, gives the channel count and the
 * peak of queued bytes. The server opens and closes channels on its own schedule, so its state is
 * polled through WaitAsync and not asserted straight after a client action.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Server.Live;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The live channel's caps: queued bytes per channel, channels per user and per address, listeners per channel.</summary>
public sealed class LiveLimitsTests
{
    /// <summary>
    /// Each pair becomes a setting under Cloud:Live:, so ("MaxChannelsPerUser", "2") sets
    /// Cloud:Live:MaxChannelsPerUser to 2. Rate limiting is turned off so that the caps under test
    /// give the answer, not a request limit. Naming the same key twice throws in ToDictionary.
    /// </summary>
    private static Task<TestCloud> StartAsync(params (string Key, string Value)[] live) => TestCloud.StartAsync(configure:
        live.ToDictionary(l => "Cloud:Live:" + l.Key, l => (string?)l.Value).Append(new("Cloud:RateLimit:Enabled", "false"))
            .ToDictionary(kv => kv.Key, kv => kv.Value));

    [Fact]
    public async Task A_reader_that_never_reads_is_closed_before_its_queue_passes_the_bound()
    {
        const long bound = 64 * 1024;
        await using var cloud = await StartAsync(("MaxQueuedBytes", bound.ToString()), ("QueueGraceSeconds", "0"));
        var user = await cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        var channels = cloud.Host.Services.GetRequiredService<LiveChannels>();

        // A bare socket that asks for deliveries and then never reads one.
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new UriBuilder(cloud.BaseUrl) { Scheme = "ws", Path = "/v1/live" }.Uri, CancellationToken.None);
        foreach (var message in new[]
                 {
                     $$"""{"type":"auth","idToken":"{{user.IdToken}}"}""",
                     $$"""{"type":"listen","id":"L1","path":"{{path}}"}""",
                 })
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        // The write loop runs only while the count is 1, so starting it before sign-in would end
        // it with no writes made.
        await WaitAsync(() => channels.CountOf(user.UserId) == 1, "the channel is signed in");

        // 100 KB a write: without a bound the server keeps every delivery the reader does not take.
        string filler = new('x', 100 * 1024);
        int writes = 0;
        while (channels.CountOf(user.UserId) == 1)
        {
            // The limit of 1000 writes, about 100 MB of deliveries, turns a channel that never
            // closes into a failure instead of an endless loop.
            Assert.True(++writes <= 1000, $"the channel is still open after {writes - 1} deliveries of 100 KB");
            var answer = await cloud.WriteAsync($$"""[{"op":"set","path":"{{path}}","data":{"Name":"{{filler}}","n":{{writes}}} }]""", user.IdToken);
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.Status);
        }

        // The ceiling is 262,144 bytes, room for two fillers of 102,400 but not for three. The
        // lower end of 1 fails the test if nothing was ever queued.
        Assert.InRange(channels.PeakQueuedBytes, 1, 4 * bound);
    }

    [Fact]
    public async Task A_user_past_the_cap_loses_its_oldest_channel_and_keeps_the_newer_ones()
    {
        await using var cloud = await StartAsync(("MaxChannelsPerUser", "2"));
        var user = await cloud.SignInLocalAsync();

        // The channels are opened one after another, each awaited, so their age is certain and the
        // third is the one that exceeds the cap of 2.
        await using var oldest = await cloud.ConnectLiveAsync(user.IdToken);
        await using var middle = await cloud.ConnectLiveAsync(user.IdToken);
        await using var newest = await cloud.ConnectLiveAsync(user.IdToken);

        // Reading from the client's completed message queue throws this exception, which is how
        // the server's close shows up here.
        await Assert.ThrowsAsync<ChannelClosedException>(() => oldest.NextAsync());
        Assert.Equal("ack", (await middle.RequestAsync("ping")).GetProperty("type").GetString());
        Assert.Equal("ack", (await newest.RequestAsync("ping")).GetProperty("type").GetString());
        // The oldest channel's session ends after its close reaches the client: its count goes down just after.
        var channels = cloud.Host.Services.GetRequiredService<LiveChannels>();
        await WaitAsync(() => channels.CountOf(user.UserId) == 2, "the oldest channel counted out");
    }

    [Fact]
    public async Task An_address_past_the_cap_is_refused_until_one_of_its_channels_closes()
    {
        await using var cloud = await StartAsync(("MaxChannelsPerAddress", "2"));
        // Held without await using, because the test disposes it midway to free a place.
        var first = await LiveClient.ConnectRawAsync(cloud.BaseUrl);
        await using var second = await LiveClient.ConnectRawAsync(cloud.BaseUrl);

        // The refusal comes during the HTTP handshake, before there is a socket, so the status
        // code can only be read from the exception's message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => LiveClient.ConnectRawAsync(cloud.BaseUrl));
        Assert.Contains("429", refused.Message);

        await first.DisposeAsync();
        LiveClient? again = null;
        // The server gives the place back some time after the client closes, so connecting is
        // retried until it succeeds. The condition is synchronous, hence the blocking call, and a
        // refused attempt just means another round.
        await WaitAsync(() =>
        {
            try
            {
                again = LiveClient.ConnectRawAsync(cloud.BaseUrl).GetAwaiter().GetResult();
                return true;
            }
            catch (WebSocketException)
            {
                return false;
            }
        }, "a channel from the address is taken again");
        await using (again)
        {
            Assert.Equal("ack", (await again!.RequestAsync("ping")).GetProperty("type").GetString());
        }
    }

    [Fact]
    public async Task A_channel_holds_at_most_its_listeners()
    {
        await using var cloud = await StartAsync(("MaxListenersPerChannel", "2"));
        await using var live = await LiveClient.ConnectRawAsync(cloud.BaseUrl);

        var answers = new List<string?>();
        foreach (var id in new[] { "L1", "L2", "L3" })
        {
            var answer = await live.ListenAsync(id, "settings/" + id);
            // Each answer is reduced to "ack" or its error code, so one comparison shows that the
            // third listener is refused and the first two are not.
            answers.Add(answer.GetProperty("type").GetString() == "ack" ? "ack" : answer.GetProperty("error").GetProperty("code").GetString());
        }

        Assert.Equal(["ack", "ack", "resource-exhausted"], answers);
    }

    /// <summary>Waits for a state the server reaches on its own threads; fails after a bounded number of checks.</summary>
    private static async Task WaitAsync(Func<bool> condition, string what)
    {
        // The condition is checked before each pause, so a state already reached costs no delay.
        // 500 pauses of 20 ms give the server at least ten seconds.
        for (int i = 0; i < 500; i++)
        {
            if (condition())
            {
                return;
            }
            await Task.Delay(20);
        }
        Assert.Fail($"Not reached after 500 checks: {what}");
    }
}
