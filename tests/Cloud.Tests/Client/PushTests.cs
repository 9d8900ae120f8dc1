/*
 * Tests push messages from the operator's HTTP endpoint to a client's event handlers, both on a
 * plain subscription and on one asked for before sign-in. A message is sent by posting to the
 * topic's address with the operator key, and reaches clients whose subscription the cloud already
 * holds. The tests therefore wait for SubscribeAsync to complete, or resend until a delivery is
 * counted, before they expect a message.
 */
using System.Text;
using PairMint.Cloud.Client;

namespace PairMint.Cloud.Tests.Client;

public sealed class PushTests : CloudClientTestBase
{
    [Fact]
    public async Task A_subscribed_topic_delivers_its_messages_on_the_subscribers_context()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        await SignInAsync(client, "pip@example.com");
        // Continuations run asynchronously so that the test does not resume inline on main's
        // thread, inside the event handler that sets the result.
        var token = new TaskCompletionSource<(string, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = new TaskCompletionSource<(Platform.Push.PushMessage, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribing on main's thread is what ties the handlers to it; the thread ids recorded
        // here are compared with main's further down.
        await main.RunAsync(() =>
        {
            client.Push.TokenReceived += t => token.TrySetResult((t, Environment.CurrentManagedThreadId));
            client.Push.MessageReceived += m => message.TrySetResult((m, Environment.CurrentManagedThreadId));
            return true;
        });

        var (installation, tokenThread) = await Within(token.Task);
        Assert.Equal(client.Push.InstallationId, installation);
        Assert.Equal(main.ThreadId, tokenThread);
        // Has to complete before the message is posted, otherwise the topic might still have no
        // subscriber.
        await Within(client.Push.SubscribeAsync("all"));

        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Host.BaseUrl, "v1/push/all"))
        {
            Content = new StringContent("{\"title\":\"Hi\",\"body\":\"Come back\",\"data\":{\"k\":\"v\"}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Operator-Key", Host.OperatorKey);
        using var response = await Http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());

        var (received, thread) = await Within(message.Task);
        Assert.Equal("all", received.Topic);
        Assert.Equal("Hi", received.Title);
        Assert.Equal("Come back", received.Body);
        Assert.Equal("v", received.Data["k"]);
        Assert.Equal(main.ThreadId, thread);

        await Within(client.Push.UnsubscribeAsync("all"));
    }
    [Fact]
    public async Task A_subscription_asked_for_before_sign_in_is_held_and_placed_once_a_player_signs_in()
    {
        var client = NewClient();
        var messages = new List<Platform.Push.PushMessage>();
        client.Push.MessageReceived += m => { lock (messages) messages.Add(m); };
        // Being online matters: an offline client refuses a topic request at once instead of
        // holding it.
        await Eventually(() => client.ConnectionState == CloudConnectionState.Online, "the client is online");

        var held = client.Push.SubscribeAsync("all");
        // Online but signed out, the request neither fails nor completes; its task stays open
        // until a player signs in.
        Assert.False(held.IsCompleted);

        await SignInAsync(client, "early@example.com");
        await Within(held);
        await SendAllAsync("Welcome");
        await Eventually(() => { lock (messages) return messages.Count == 1; }, "the message of the held topic");

        // Kept on the device: the next run of the same player is subscribed at once.
        await CloseAsync(client);
        // Made without a name like the first client, so it uses the same device folder and finds
        // the kept session and topics there.
        var next = NewClient();
        var again = new TaskCompletionSource<Platform.Push.PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        next.Push.MessageReceived += m => again.TrySetResult(m);
        await Within(next.Auth.CheckAndFixDependenciesAsync());
        await Eventually(() => next.ConnectionState == CloudConnectionState.Online && next.Auth.CurrentUser is not null, "the player is back online");
        // This client never calls SubscribeAsync, so a delivery proves the topic was restored. The
        // post is repeated until it is counted; each one carries the same title, so it does not
        // matter which arrives first, and TrySetResult ignores the rest.
        await Eventually(() => SendAllAsync("Again").Result >= 1, "the kept topic is placed again");
        Assert.Equal("Again", (await Within(again.Task)).Title);
    }

    /// <summary>
    /// Posts to the topic "all" and returns how many deliveries the cloud reports, 0 while nobody
    /// is subscribed. The title goes into the JSON unescaped, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private async Task<int> SendAllAsync(string title)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Host.BaseUrl, "v1/push/all"))
        {
            Content = new StringContent($$"""{"title":"{{title}}"}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Operator-Key", Host.OperatorKey);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("delivered").GetInt32();
    }
}
