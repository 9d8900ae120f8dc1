using System.Text;

namespace PairMint.Cloud.Tests.Client;

public sealed class PushTests : CloudClientTestBase
{
    [Fact]
    public async Task A_subscribed_topic_delivers_its_messages_on_the_subscribers_context()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        var token = new TaskCompletionSource<(string, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = new TaskCompletionSource<(Platform.Push.PushMessage, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        await main.RunAsync(() =>
        {
            client.Push.TokenReceived += t => token.TrySetResult((t, Environment.CurrentManagedThreadId));
            client.Push.MessageReceived += m => message.TrySetResult((m, Environment.CurrentManagedThreadId));
            return true;
        });

        var (installation, tokenThread) = await Within(token.Task);
        Assert.Equal(client.Push.InstallationId, installation);
        Assert.Equal(main.ThreadId, tokenThread);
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
}
