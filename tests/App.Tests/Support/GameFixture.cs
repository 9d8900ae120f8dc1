using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Cloud.Server;
using PairMint.Engine;
using PairMint.Engine.Logging;
using PairMint.Engine.Testing;
using PairMint.Platform.Documents;

namespace PairMint.App.Tests.Support;

/// <summary>
/// The real cloud in-process on 127.0.0.1 (in-memory store) with a temp folder of its own, and
/// game runs against it on the headless host. One run at a time per fixture; fixtures of other
/// tests run beside it, each game with its own engine and services. Each run of a player and app id has its own data folder, kept across runs, so running
/// the same player again is a returning player.
/// </summary>
public sealed class GameFixture : IAsyncDisposable
{
    private readonly HttpClient http = new();

    private GameFixture(CloudHost cloud, CloudClock clock, string root)
    {
        Cloud = cloud;
        Clock = clock;
        Root = root;
        http.BaseAddress = cloud.BaseUrl;
        http.DefaultRequestHeaders.Add("X-Operator-Key", cloud.OperatorKey);
    }

    /// <summary>The country the cloud's geolocation gives 127.0.0.1 in these tests.</summary>
    public const string LoopbackCountry = "Testland";

    public CloudHost Cloud { get; }

    /// <summary>The cloud's clock; a test whose time server gives the game another time puts it there.</summary>
    public CloudClock Clock { get; }

    public string Root { get; }

    public GameRun? Current { get; private set; }

    /// <summary>The settings every run starts from; a test may change them before <see cref="Launch"/>.</summary>
    public BuildSettings Settings { get; } = new();

    /// <summary>
    /// Makes <paramref name="server"/> the time server of every run: it answers the time <paramref name="now"/> gives as its
    /// "Date" (503 while that is null), and the cloud's clock is put there (see <see cref="CloudClock.Set"/>).
    /// </summary>
    public void UseTimeServer(TinyHttpServer server, Func<DateTimeOffset?> now)
    {
        server.Respond = _ => now() is { } time
            ? new TinyHttpServer.Answer(200, [("Date", time.ToString("r", System.Globalization.CultureInfo.InvariantCulture))], "")
            : new TinyHttpServer.Answer(503, [], "down");
        Settings.TimeServerUrl = server.Url + "time";
        if (now() is { } start)
            Clock.Set(start);
    }

    /// <summary>The zone the trusted clock of every run converts into (the machine's own when null).</summary>
    public TimeZoneInfo? Zone { get; set; }

    /// <param name="configure">Further settings of the cloud ("Cloud:Auth:Google:ClientId", ...).</param>
    public static async Task<GameFixture> StartAsync(IReadOnlyDictionary<string, string?>? configure = null)
    {
        var root = Directory.CreateTempSubdirectory("pairmint-game-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:RateLimit:Enabled"] = "false",
            // The headless host runs a game's minute in a moment of the cloud's clock.
            ["Cloud:Economy:MinGameSeconds"] = "0",
            ["Cloud:Geo:Ranges:0:Cidr"] = "127.0.0.0/8",
            ["Cloud:Geo:Ranges:0:Country"] = LoopbackCountry,
        };
        foreach (var (key, value) in configure ?? new Dictionary<string, string?>())
            settings[key] = value;
        var clock = new CloudClock();
        var cloud = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = Path.Combine(root, "cloud"),
            Storage = "memory",
            Configure = settings,
            Clock = clock,
        });
        return new GameFixture(cloud, clock, root);
    }

    /// <summary>
    /// Starts the game as <paramref name="player"/> of app <paramref name="appId"/>: the platform
    /// handles point at this cloud, the scenes are registered and the login scene is loaded.
    /// </summary>
    /// <remarks>The test's code reaches this run's game through the flow each test begins (<see cref="EngineFlowPerTestAttribute"/>).</remarks>
    public async Task<GameRun> Launch(string appId = "com.pairmint.game", string version = "1.0.0", string player = "player",
        Action<GameRun>? beforeStart = null, Uri? cloudUrl = null)
    {
        if (Current is not null)
            await Current.DisposeAsync();
        var folder = Path.Combine(Root, player + "-" + appId);
        var game = new GameComposition(new AppOptions { DataDir = folder, CloudUrl = cloudUrl ?? Cloud.BaseUrl, AppId = appId, AppVersion = version }, Settings);
        var host = new HeadlessHost(new HeadlessOptions
        {
            DataFolder = Path.Combine(folder, "engine"),
            AppIdentifier = appId,
            AppVersion = version,
            IdleWait = TimeSpan.FromMilliseconds(2),
        });
        GameServices services;
        try
        {
            services = await Task.Run(() => game.Attach(host.Engine));
        }
        catch
        {
            host.Dispose();
            game.Dispose();
            throw;
        }
        if (Zone is { } zone)
            TimeManager.Zone = zone;
        var run = new GameRun(this, host, game);
        Current = run;
        GameScenes.Register(host.Scenes, LoginScene.Name);
        if (!host.Scenes.IsRegistered(GameRun.MainScene))
            host.Register(GameRun.MainScene, PlaceholderMainScene.Build);
        beforeStart?.Invoke(run);
        host.Start(LoginScene.Name);
        return run;
    }

    internal void Forget(GameRun run)
    {
        if (Current == run)
            Current = null;
    }

    /// <summary>A document as the operator reads it; null when it does not exist.</summary>
    public async Task<Dictionary<string, object?>?> ReadAsync(string path)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync("v1/docs/" + path).ConfigureAwait(false));
        var data = doc.RootElement.GetProperty("data");
        return data.ValueKind == JsonValueKind.Null ? null : DocumentJson.ReadDocument(data);
    }

    public async Task<User?> ReadUserAsync(string userId) =>
        await ReadAsync("users/" + userId).ConfigureAwait(false) is { } data ? User.FromDocument(data) : null;

    /// <summary>Writes as the operator: "set" replaces the document, "update" replaces the given fields.</summary>
    public async Task WriteAsync(string op, string path, IDictionary<string, object?> data)
    {
        var body = $"{{\"idempotencyKey\":\"{Guid.NewGuid():N}\",\"writes\":[{{\"op\":\"{op}\",\"path\":\"{path}\",\"data\":{DocumentJson.Serialize(data)}}}]}}";
        using var response = await http.PostAsync("v1/write", new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
        Assert.True(response.IsSuccessStatusCode, $"{op} {path}: {await response.Content.ReadAsStringAsync().ConfigureAwait(false)}");
    }

    /// <summary>The documents of <paramref name="collection"/> whose <paramref name="field"/> equals <paramref name="value"/>.</summary>
    public async Task<List<Dictionary<string, object?>>> QueryAsync(string collection, string field, object value) =>
        (await QueryWithPathsAsync(collection, field, value).ConfigureAwait(false)).Select(d => d.Data).ToList();

    /// <summary>As <see cref="QueryAsync"/>, with each document's path.</summary>
    public async Task<List<(string Path, Dictionary<string, object?> Data)>> QueryWithPathsAsync(string collection, string field, object value)
    {
        var body = $"{{\"collection\":\"{collection}\",\"where\":{{\"field\":\"{field}\",\"value\":{DocumentJson.SerializeValue(value)}}}}}";
        using var response = await http.PostAsync("v1/query", new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.GetProperty("documents").EnumerateArray()
            .Select(d => (d.GetProperty("path").GetString()!, DocumentJson.ReadDocument(d.GetProperty("data")))).ToList();
    }

    /// <summary>Sends a push message to a topic as the operator; answers how many connections it reached.</summary>
    public async Task<int> PushAsync(string topic, string title, string body)
    {
        var json = JsonSerializer.Serialize(new { title, body, data = new Dictionary<string, string>() });
        using var response = await http.PostAsync("v1/push/" + topic, new StringContent(json, Encoding.UTF8, "application/json")).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.GetProperty("delivered").GetInt32();
    }

    public string SettingsPath => "settings/" + Settings.SettingsDocumentId;

    public async ValueTask DisposeAsync()
    {
        // A run that fails its last checks still lets the cloud stop and the folder go; the
        // failure is reported after that.
        try
        {
            if (Current is not null)
                await Current.DisposeAsync();
        }
        finally
        {
            http.Dispose();
            await Cloud.DisposeAsync();
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
