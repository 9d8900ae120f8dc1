/*
 * Checks the cloud and its client when they talk through memory instead of a network socket:
 * sign-in, writes and the live channel work, and the server names no port. Http from the base
 * class reaches the in-memory cloud, while a plain HttpClient made in a test goes through the
 * operating system's network and so plays the outsider. The last two tests stop Host themselves,
 * so a step that needs a running cloud has to come before that call.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Client;
using PairMint.Platform.Net;

namespace PairMint.Cloud.Tests.Client;

/// <summary>The cloud served in memory, as the game runs its own: HTTP and the live channel without a port.</summary>
public sealed class InProcessTransportTests : CloudClientTestBase
{
    protected override bool InProcessOnly => true;

    [Fact]
    public async Task A_client_signs_in_writes_and_hears_its_document_over_the_in_memory_transport()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        var user = await SignInAsync(client, "ada@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        var recorder = new DeliveryRecorder();
        var registration = await main.RunAsync(() => document.Listen(recorder.Deliver));
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        // Deliveries that came before the write took effect are skipped. The pattern wants a boxed
        // long, so a null or a value of another number type also keeps the loop reading.
        while ((await recorder.NextAsync()).Snapshot.GetValue("n") is not 1L)
        {
        }
        await Eventually(() => client.ConnectionState == CloudConnectionState.Online, "the live channel is open");

        // The operator's write reaches this one's listener over its WebSocket, pushed by the cloud.
        var (status, body) = await PostWriteAsync(
            $$$"""{"idempotencyKey":"op-1","writes":[{"op":"update","path":"{{{document.Path}}}","data":{"n":2}}]}""", asOperator: true);
        Assert.True(status == 200, body);
        // The very next delivery must hold 2: the loop above stopped at the snapshot with 1, so
        // another delivery in between would fail here.
        Assert.Equal(2L, (await recorder.NextAsync()).Snapshot.GetValue("n"));
        registration.Stop();
    }

    [Fact]
    public async Task The_cloud_listens_on_no_port_watches_no_file_and_a_plain_TCP_client_cannot_reach_it()
    {
        Assert.EndsWith(InProcessHosts.Suffix + "/", Host.BaseUrl.ToString());
        var addresses = Host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Assert.Equal(["http://" + Host.BaseUrl.Host], addresses);

        // Nor does it watch its folder for configuration: no file watcher's thread.
        var configuration = (IConfigurationRoot)Host.Services.GetRequiredService<IConfiguration>();
        Assert.All(configuration.Providers.OfType<FileConfigurationProvider>(), p => Assert.False(p.Source.ReloadOnChange, p.Source.Path));

        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // ThrowsAsync accepts this exact exception type, so a request that merely ran into the ten
        // second timeout, a TaskCanceledException, would not pass.
        await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(new Uri(Host.BaseUrl, "v1/time")));
        // The same address answers through Http, which shows that the failure above came from the
        // route and not from a cloud that was down.
        using var response = await Http.GetAsync(new Uri(Host.BaseUrl, "v1/time"));
        Assert.True(response.IsSuccessStatusCode, response.StatusCode.ToString());
    }

    [Fact]
    public async Task Its_pages_reach_the_browser_through_a_loopback_port_opened_when_first_asked_and_closed_with_it()
    {
        var page = new Uri(Host.BaseUrl, "privacy");
        var outside = Host.OutsideAddress(page);
        Assert.True(outside.IsLoopback);
        Assert.Equal("/privacy", outside.AbsolutePath);
        // Asking twice gives the same address, port included, so a link handed out earlier stays
        // valid.
        Assert.Equal(outside, Host.OutsideAddress(page));
        // Another server's address is not this cloud's to carry.
        Assert.Equal(new Uri("https://example.com/privacy"), Host.OutsideAddress(new Uri("https://example.com/privacy")));

        using var browser = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using (var response = await browser.GetAsync(outside))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains("privacy policy", await response.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        }
        await Host.StopAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => browser.GetAsync(outside));
    }

    [Fact]
    public async Task A_stopped_cloud_is_refused_at_once_without_a_name_look_up()
    {
        var client = NewClient();
        await SignInAsync(client, "grace@example.com");
        await Host.StopAsync();
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync(new Uri(Host.BaseUrl, "v1/time")));
        // A failed name look-up would carry NameResolutionError instead, so this value tells the
        // two kinds of failure apart.
        Assert.Equal(HttpRequestError.ConnectionError, refused.HttpRequestError);
        Assert.Contains("not served", refused.Message);
        await Eventually(() => client.ConnectionState != CloudConnectionState.Online, "the client sees the cloud gone");
    }
}
