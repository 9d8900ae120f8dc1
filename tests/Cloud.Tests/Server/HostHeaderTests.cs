using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The Host header a caller sends reaches the addresses the cloud serves only when the operator allowed that host.</summary>
public sealed class HostHeaderTests
{
    [Theory]
    [InlineData(null, "evil.example", null)]
    [InlineData("games.example", "evil.example", null)]
    [InlineData("games.example", "games.example", "http://games.example")]
    [InlineData("games.example:8443", "games.example:8443", "http://games.example:8443")]
    [InlineData("GAMES.example", "games.example:8443", "http://games.example:8443")]
    [InlineData(null, "localhost:{port}", "http://localhost:{port}")]
    public async Task Icon_addresses_use_the_request_s_host_only_when_allowed(string? allowed, string host, string? expected)
    {
        var configure = new Dictionary<string, string?>();
        if (allowed != null)
            configure["Cloud:AllowedHosts:0"] = allowed;
        await using var cloud = await TestCloud.StartAsync(configure: configure);
        string port = cloud.BaseUrl.Port.ToString();
        // A host the operator did not allow gives way to the address the request arrived on.
        expected = expected?.Replace("{port}", port) ?? $"http://127.0.0.1:{port}";

        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/docs/games/orvane");
        request.Headers.Host = host.Replace("{port}", port);
        using var response = await cloud.Http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(expected + "/v1/assets/games/orvane.png", doc.RootElement.GetProperty("data").GetProperty("icon").GetString());
    }
}
