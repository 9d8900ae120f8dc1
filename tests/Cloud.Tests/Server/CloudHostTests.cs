/*
 * Exercises the in-process cloud across restarts: its kept key files, its database file and the
 * documents it seeds into a new store. A test starts a TestCloud on a folder of its own, disposes
 * it, then starts a second one on the same folder to see what was kept. Passing null as storage
 * matters here, because the harness otherwise asks for a memory store. The first cloud must be
 * fully disposed before the second opens the folder, so it lives in an inner await using block.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Server;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The in-process cloud: its kept keys, its SQLite store and what a new store starts with.</summary>
public sealed class CloudHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name separates tests,
    /// while two starts within one test share the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pairmint-host-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so
            // cleanup also passes when a test created nothing.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Keys_are_made_once_kept_private_and_sessions_survive_a_restart()
    {
        Session session;
        string operatorKey;
        string[] logLines;
        // Leaving this block stops the first cloud, which releases the folder for the second start
        // below.
        await using (var first = await TestCloud.StartAsync(storage: null, folder: folder))
        {
            session = await first.SignInLocalAsync();
            operatorKey = first.OperatorKey;
            logLines = first.AllLogLines.ToArray();
        }
        // Read between the two runs, so the comparison further down shows that the second start
        // reused the key instead of making a new one.
        string signingKey = await File.ReadAllTextAsync(Path.Combine(folder, CloudHost.SigningKeyFileName));

        await using var second = await TestCloud.StartAsync(storage: null, folder: folder);

        Assert.Equal(operatorKey, second.OperatorKey);
        Assert.Equal(signingKey, await File.ReadAllTextAsync(Path.Combine(folder, CloudHost.SigningKeyFileName)));
        Assert.True(File.Exists(Path.Combine(folder, CloudHost.DatabaseFileName)));
        // GetUnixFileMode is not supported on Windows. Elsewhere each key file must have exactly
        // mode 600: read and write for the owner, nothing for group or others.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { CloudHost.SigningKeyFileName, CloudHost.OperatorKeyFileName })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, name)));
            }
        }
        // Both tokens were issued by the first run, so the second run has to accept an ID token
        // and a refresh token that it did not hand out itself.
        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync("v1/auth/me", session.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await second.PostJsonAsync("v1/auth/refresh", $$"""{"refreshToken":"{{session.RefreshToken}}"}""")).Status);
        // Lines of both runs are searched at every level the collector received, not just errors.
        // "PRIVATE KEY" is part of the header line of a PEM private key.
        Assert.DoesNotContain(logLines.Concat(second.AllLogLines), l => l.Contains(operatorKey) || l.Contains("PRIVATE KEY"));
        Assert.True(second.BaseUrl.IsLoopback);
        Assert.NotEqual(0, second.BaseUrl.Port);
    }

    [Fact]
    public async Task A_new_store_gets_settings_of_the_right_types_and_the_sibling_games()
    {
        await using var cloud = await TestCloud.StartAsync(storage: null, folder: folder);

        var settings = (await cloud.GetAsync($"v1/docs/settings/{TestCloud.SettingsId}")).Text;
        var games = (await cloud.PostJsonAsync("v1/query", """{"collection":"games"}""")).Json.GetProperty("documents");

        // The digits must be followed directly by a comma or closing brace, so 5 passes while 5.0
        // or "5" fails. The doubled brace is an escaped one in the interpolated string.
        foreach (var key in new[] { "gamePointsUp", "gamePointsDown", "gamePointsCurrency" })
        {
            Assert.Matches($"\"{key}\":\\d+[,}}]", settings);
        }
        // These must be written with a decimal point even when whole: 1.0 passes, 1 does not.
        foreach (var key in new[] { "minCashAmount", "minCashAmountWallet", "cashCurrency" })
        {
            Assert.Matches($"\"{key}\":\\d+\\.\\d+", settings);
        }
        foreach (var key in new[] { "versionControl", "tapjoyActive", "surveyActive", "isActive" })
        {
            Assert.Matches($"\"{key}\":(true|false)", settings);
        }
        Assert.Matches("\"version\":\"[0-9.]+\"", settings);
        // Sorting the names makes the check independent of the query's order, and comparing whole
        // lists also rules out a fourth game.
        Assert.Equal(["Orvane", "Pellix", "Tamsel"], games.EnumerateArray().Select(g => g.GetProperty("data").GetProperty("name").GetString()).Order());
        foreach (var game in games.EnumerateArray())
        {
            string icon = game.GetProperty("data").GetProperty("icon").GetString()!;
            // BaseUrl prints with a trailing slash, so trimming and adding one back gives exactly
            // one slash before the path.
            Assert.StartsWith(cloud.BaseUrl.ToString().TrimEnd('/') + "/", icon);
            // The icon is an absolute address, so HttpClient uses it as it is, and the picture
            // must be served without a token or operator key.
            using var picture = await cloud.Http.GetAsync(icon);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            Assert.True(Uri.IsWellFormedUriString(game.GetProperty("data").GetProperty("link").GetString(), UriKind.Absolute));
        }
    }

    [Fact]
    public async Task Seeded_icon_addresses_follow_the_cloud_to_its_next_port()
    {
        await using (var first = await TestCloud.StartAsync(storage: null, folder: folder))
        {
            // The first run seeds the store; the second one listens on another port.
        }
        await using var second = await TestCloud.StartAsync(storage: null, folder: folder);
        // Declared after the cloud, so the live client is disposed first, while its server still
        // runs.
        await using var live = await second.ConnectLiveAsync();

        await live.ListenAsync("G", "games/tamsel");
        var snapshot = await live.NextSnapshotAsync("G");
        // Reading through the storage service bypasses HTTP and the live channel, which shows the
        // document as it is stored rather than as it is served.
        var stored = await second.Host.Services.GetRequiredService<PairMint.Cloud.Storage.IDocumentStorage>()
            .GetAsync(PairMint.Platform.Documents.DocumentPath.Parse("games/tamsel"));

        Assert.Equal(second.BaseUrl + "v1/assets/games/tamsel.png", snapshot.GetProperty("data").GetProperty("icon").GetString());
        // The store keeps the {cloud} placeholder, and the snapshot above carries the current
        // address in its place. A stored port would be wrong after the next start.
        Assert.Equal("{cloud}/v1/assets/games/tamsel.png", stored.Data!["icon"]);
    }

    [Fact]
    public async Task Seeding_never_overwrites_what_the_operator_changed()
    {
        await using (var first = await TestCloud.StartAsync(storage: null, folder: folder))
        {
            // The space between the closing braces is needed: in a raw string with two dollar
            // signs, two braces together would be read as the end of an interpolation.
            await first.WriteAsync($$"""[{"op":"update","path":"settings/{{TestCloud.SettingsId}}","data":{"gamePointsUp":999} }]""", asOperator: true);
            await first.WriteAsync("""[{"op":"delete","path":"games/pellix"}]""", asOperator: true);
        }

        await using var second = await TestCloud.StartAsync(storage: null, folder: folder);

        var settings = await second.ReadAsOperatorAsync($"settings/{TestCloud.SettingsId}");
        Assert.Equal(999, settings.GetProperty("data").GetProperty("gamePointsUp").GetInt64());
        var games = (await second.PostJsonAsync("v1/query", """{"collection":"games"}""")).Json.GetProperty("documents");
        // Three games are seeded and one was deleted, so two must remain. A third would mean that
        // the restart had put pellix back.
        Assert.Equal(2, games.GetArrayLength());
    }

    [Fact]
    public async Task A_malformed_settings_id_stops_the_start()
    {
        // The start itself must throw, so no TestCloud is returned and there is nothing to
        // dispose.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestCloud.StartAsync(folder: folder,
            configure: new Dictionary<string, string?> { ["Cloud:Seed:SettingsDocumentId"] = "short" }));
        Assert.Contains("20 letters and digits", error.Message);
    }
}
