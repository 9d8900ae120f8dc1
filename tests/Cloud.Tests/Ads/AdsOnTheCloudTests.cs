using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using PairMint.Cloud.Ads;
using PairMint.Cloud.Server;

namespace PairMint.Cloud.Tests.Ads;

/// <summary>The house-ad service as the cloud serves it: mapped with the other endpoints, its fill rate seeded in the settings.</summary>
public sealed class AdsOnTheCloudTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-ads-cloud-").FullName;
    private CloudHost cloud = null!;
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // Rate limiting is off because one test sends 60 loads in a row, and the fixed seed keeps
        // the random draws the same from run to run.
        cloud = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = folder,
            Storage = "memory",
            SettingsDocumentId = "AdsCloudSettings0001",
            Configure = new Dictionary<string, string?> { ["Cloud:RateLimit:Enabled"] = "false", ["Ads:RandomSeed"] = "7" },
        });
        http.BaseAddress = cloud.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The host stops before its data folder is deleted, so it is no longer using the files.
        await cloud.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<List<bool>> Loads(int count)
    {
        var outcomes = new List<bool>();
        for (var i = 0; i < count; i++)
        {
            using var response = await http.PostAsJsonAsync("v1/ads/rewarded/load",
                new { sdkKey = AdsOptions.DefaultSdkKey, adUnitId = AdsOptions.DefaultRewardedAdUnitId, userId = "u" });
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            outcomes.Add(body.RootElement.GetProperty("filled").GetBoolean());
        }
        return outcomes;
    }

    [Fact]
    public async Task The_house_inventory_fills_every_load_by_default_and_a_lower_fill_rate_is_the_operator_s_setting()
    {
        using (var settings = JsonDocument.Parse(await http.GetStringAsync("v1/docs/settings/AdsCloudSettings0001")))
            Assert.Equal(1.0, settings.RootElement.GetProperty("data").GetProperty("adFillRate").GetDouble());
        Assert.All(await Loads(60), Assert.True);

        // The operator sets a share below 1: some loads now come back unfilled, as the service reads it.
        var set = """{"writes":[{"op":"update","path":"settings/AdsCloudSettings0001","data":{"adFillRate":0.5}}]}""";
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/write") { Content = new StringContent(set, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Operator-Key", cloud.OperatorKey);
        using var written = await http.SendAsync(request);
        Assert.True(written.IsSuccessStatusCode, await written.Content.ReadAsStringAsync());
        var outcomes = await Loads(60);
        Assert.Contains(true, outcomes);
        Assert.Contains(false, outcomes);
    }

    [Fact]
    public async Task A_wrong_key_gets_the_clouds_error_form()
    {
        using var response = await http.PostAsJsonAsync("v1/ads/rewarded/load",
            new { sdkKey = "x", adUnitId = AdsOptions.DefaultRewardedAdUnitId, userId = "u" });
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("unauthenticated", body.RootElement.GetProperty("error").GetProperty("code").GetString());
    }
}
