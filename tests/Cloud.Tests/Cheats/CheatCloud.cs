using System.Net;
using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;

namespace PairMint.Cloud.Tests.Cheats;

/// <summary>How a cheating client sends its writes: raw HTTP, or the live channel, both with the game's own session token.</summary>
public enum Channel
{
    Http,
    Live,
}

/// <summary>
/// The cloud a cheating client meets: one served cloud on SQLite, or two served clouds on one PostgreSQL database (writes
/// alternate between them, as behind a load balancer). Games may end half a second after their start here, so honest play is
/// quick; the settings are the seeded ones (a game pays 2 × a draw from 50 to 149).
/// </summary>
public sealed class CheatCloud : IAsyncDisposable
{
    public const string App = "com.pairmint.game";
    public const string Sibling = "com.pairmint.orvane";
    public const double MinGameSeconds = 0.5;

    private readonly PostgresScratch? database;
    private readonly TempFolder folder;
    private int turn;

    private CheatCloud(IReadOnlyList<TestCloud> servers, PostgresScratch? database, TempFolder folder)
    {
        Servers = servers;
        this.database = database;
        this.folder = folder;
    }

    public IReadOnlyList<TestCloud> Servers { get; }

    /// <summary>"sqlite" (one server) or "postgres" (two servers on one database; skipped without PAIRMINT_TEST_PG).</summary>
    public static async Task<CheatCloud> StartAsync(string storage)
    {
        var folder = new TempFolder();
        var configure = new Dictionary<string, string?>
        {
            ["Cloud:Economy:MinGameSeconds"] = MinGameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // Surveys may be answered at once, and both servers of a group read each other's survey sessions and ad tokens.
            ["Surveys:MinSecondsPerQuestion"] = "0",
            ["Surveys:SessionKey"] = "cheat-table-survey-sessions",
            ["Ads:TokenKey"] = "cheat-table-ad-tokens",
        };
        if (storage == "sqlite")
        {
            var one = await TestCloud.StartAsync("sqlite:" + Path.Combine(folder.Path, "cloud.db"), configure, folder: folder.Path);
            return new CheatCloud([one], null, folder);
        }
        var scratch = await PostgresScratch.CreateAsync();
        // One data folder: both servers sign with the same keys.
        var a = await TestCloud.StartAsync("postgres:" + scratch.ConnectionString, configure, folder: folder.Path);
        var b = await TestCloud.StartAsync("postgres:" + scratch.ConnectionString, configure, folder: folder.Path);
        return new CheatCloud([a, b], scratch, folder);
    }

    /// <summary>The next server in turn.</summary>
    public TestCloud Next() => Servers[Interlocked.Increment(ref turn) % Servers.Count];

    /// <summary>A signed-in player of <paramref name="app"/> with the record the game creates at its first sign-in.</summary>
    public async Task<CheatPlayer> NewPlayerAsync(string app = App)
    {
        var server = Next();
        string email = $"player-{Guid.NewGuid():N}@example.com";
        var token = await server.PostJsonAsync("v1/auth/local/token", $$"""{"email":"{{email}}"}""");
        Assert.Equal(HttpStatusCode.OK, token.Status);
        var answer = await server.PostJsonAsync("v1/auth/google",
            JsonSerializer.Serialize(new { idToken = token.Json.GetProperty("idToken").GetString(), appId = app }));
        Assert.True(answer.Status == HttpStatusCode.OK, $"sign-in answered {answer.Status}: {answer.Text}");
        var session = Session.From(answer.Json);
        var player = new CheatPlayer(this, session, app);
        await player.ExpectAcceptedAsync(Channel.Http, player.NewRecord());
        return player;
    }

    /// <summary>Blocks the account, as the operator does.</summary>
    public async Task BlockAsync(CheatPlayer player)
    {
        var answer = await Next().WriteAsync($$"""[{"op":"update","path":"users/{{player.UserId}}","data":{"IsBlocked":true} }]""", asOperator: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
    }

    public async Task<JsonElement> ReadAsync(string path) => await Next().ReadAsOperatorAsync(path);

    public async ValueTask DisposeAsync()
    {
        foreach (var server in Servers)
        {
            await server.DisposeAsync();
        }
        if (database != null)
        {
            await database.DisposeAsync();
        }
        folder.Dispose();
    }
}
