using PairMint.App.Config;
using PairMint.Engine.Net;
using PairMint.Engine.Testing;
using PairMint.Platform.Net;

namespace PairMint.App.Tests.Shell;

/// <summary>The game's own cloud, started in its process: reached in memory, its pages opened from outside through a loopback port.</summary>
public sealed class OwnCloudTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-own-cloud-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task The_engine_fetches_from_the_in_memory_cloud_and_the_browser_gets_its_pages_on_127_0_0_1()
    {
        using var game = new GameComposition(new AppOptions { DataDir = folder });
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = Path.Combine(folder, "engine") });
        var services = await Task.Run(() => game.Attach(host.Engine));
        Assert.EndsWith(InProcessHosts.Suffix, services.CloudUrl.Host);
        Assert.True(services.Host!.InProcessOnly);

        // The sibling icons the menu draws come from the cloud, through the engine's own requests.
        using var icon = HttpRequest.GetPicture(BuildSettings.Current.OrvaneIconUrl);
        await icon.SendAsync();
        Assert.True(icon.Result == HttpOutcome.Success, icon.Error);
        Assert.NotNull(icon.Picture);

        var privacy = BuildSettings.Current.PrivacyPolicyUrl;
        Assert.StartsWith(services.CloudUrl.ToString().TrimEnd('/'), privacy);
        Assert.True(host.Engine.Device.OpenUrl(privacy));
        var opened = Assert.Single(host.Urls.Opened);
        Assert.True(opened.IsLoopback, opened.ToString());
        Assert.Equal("/privacy", opened.AbsolutePath);
        using var browser = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Contains("privacy policy", await browser.GetStringAsync(opened), StringComparison.OrdinalIgnoreCase);

        // An outside address goes to the browser as it is.
        Assert.True(host.Engine.Device.OpenUrl("https://example.com/page"));
        Assert.Equal(new Uri("https://example.com/page"), host.Urls.Opened[^1]);
    }
}
