using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Cheats;

/// <summary>What the cloud answered a write batch: accepted, or refused with a code and a message.</summary>
public sealed record Outcome(bool Accepted, string? Code, string Message)
{
    public override string ToString() => Accepted ? "accepted" : $"{Code}: {Message}";
}

/// <summary>
/// A signed-in player of one app that writes its own record as the game does (the whole per-app lists with its own entry
/// changed, the award as an increment), or as a cheat wants, over HTTP or the live channel with its own session token.
/// </summary>
public sealed class CheatPlayer(CheatCloud cloud, Session session, string app) : IAsyncDisposable
{
    private readonly Dictionary<TestCloud, LiveClient> live = [];

    public string UserId => session.UserId;

    public string App => app;

    public Session Session => session;

    public string Path => "users/" + session.UserId;

    /// <summary>The record the game writes whole at the first sign-in of a new account.</summary>
    public string NewRecord() => $$"""
        [{"op":"set","path":"{{Path}}","data":{"UserId":"{{UserId}}","UserEmail":"{{session.Email}}","FaucetPayEmail":"","UsersWalletAddress":"",
          "TotalPoints":0,"LastCashoutTime":"","IsBlocked":false,"IsRatedByGame":false,"AdvertiseIds":[],"DeviceIds":[],
          "LastLogin":[{"GameName":"{{app}}","LoginDate":""}],"CountPlays":[{"GameName":"{{app}}","CountPlay":0}],
          "GameVersions":[{"GameName":"{{app}}","GameVersion":"1.0.0"}],"lastPlayTime":[{"GameName":"{{app}}","LastPlay":null}],
          "UserAdlenght":[{"GameName":"{{app}}","AdLenght":20,"LastUpdate":"1/5/2027 9:00:00 AM"}]} }]
        """;

    /// <summary>The stored record, read past the access rules.</summary>
    public async Task<JsonObject> RecordAsync()
    {
        var doc = await cloud.ReadAsync(Path);
        return JsonNode.Parse(doc.GetProperty("data").GetRawText())!.AsObject();
    }

    /// <summary>
    /// A whole-record update as the game's merge writes it: the stored per-app lists with this app's entry changed by
    /// <paramref name="change"/> (list name, entry), everything else as stored.
    /// </summary>
    public async Task<string> ListsUpdate(Action<string, JsonObject> change, string? forApp = null)
    {
        var record = await RecordAsync();
        var data = new JsonObject();
        foreach (var list in new[] { "LastLogin", "CountPlays", "GameVersions", "lastPlayTime", "UserAdlenght" })
        {
            var entries = record[list]?.AsArray().DeepClone().AsArray() ?? [];
            var own = entries.OfType<JsonObject>().FirstOrDefault(e => e["GameName"]?.GetValue<string>() == (forApp ?? app));
            if (own is null)
            {
                own = new JsonObject { ["GameName"] = forApp ?? app };
                entries.Add(own);
            }
            change(list, own);
            data[list] = entries;
        }
        return $$"""[{"op":"update","path":"{{Path}}","data":{{data.ToJsonString()}} }]""";
    }

    /// <summary>The game's start: one credit less, one play more, the play stamped (now, or with <paramref name="lastPlay"/>).</summary>
    public Task<string> StartWrites(string? lastPlay = null) => ListsUpdate((list, own) =>
    {
        switch (list)
        {
            case "UserAdlenght":
                own["AdLenght"] = own["AdLenght"]!.GetValue<long>() - 1;
                break;
            case "CountPlays":
                own["CountPlay"] = own["CountPlay"]!.GetValue<long>() + 1;
                break;
            case "lastPlayTime":
                own["LastPlay"] = lastPlay ?? DateTime.UtcNow.ToString("G", System.Globalization.CultureInfo.GetCultureInfo("en-US"));
                break;
        }
    });

    /// <summary>This app's stored <c>LastPlay</c>.</summary>
    public async Task<string?> LastPlayAsync() =>
        (await RecordAsync())["lastPlayTime"]!.AsArray().OfType<JsonObject>().Single(e => e["GameName"]!.GetValue<string>() == app)["LastPlay"]?.GetValue<string>();

    /// <summary>The game's award at the end of a game.</summary>
    public static string AwardWrites(string path, long amount) =>
        $$"""[{"op":"update","path":"{{path}}","data":{"TotalPoints":{"$increment":{{amount}}} } }]""";

    public string Award(long amount) => AwardWrites(Path, amount);

    /// <summary>One honest game: the start, a wait for the game to end, and an award the settings can draw.</summary>
    public async Task PlayAsync(Channel channel, long award = 200)
    {
        await ExpectAcceptedAsync(channel, await StartWrites());
        await Task.Delay(TimeSpan.FromSeconds(CheatCloud.MinGameSeconds + 0.2));
        await ExpectAcceptedAsync(channel, Award(award));
    }

    /// <summary>Sends one batch (a JSON array of writes) through the next server.</summary>
    public async Task<Outcome> SendAsync(Channel channel, string writes, string? key = null)
    {
        key ??= Guid.NewGuid().ToString("N");
        var server = cloud.Next();
        if (channel == Channel.Http)
        {
            var answer = await server.WriteAsync(writes, session.IdToken, key: key);
            return answer.Status == HttpStatusCode.OK
                ? new Outcome(true, null, "")
                : new Outcome(false, answer.ErrorCode, answer.Json.GetProperty("error").GetProperty("message").GetString()!);
        }
        if (!live.TryGetValue(server, out var client))
        {
            live[server] = client = await server.ConnectLiveAsync(session.IdToken);
        }
        var reply = await client.RequestAsync("write", $$"""{"idempotencyKey":"{{key}}","writes":{{writes}}}""");
        if (reply.GetProperty("type").GetString() == "ack")
        {
            return new Outcome(true, null, "");
        }
        var error = reply.GetProperty("error");
        return new Outcome(false, error.GetProperty("code").GetString(), error.GetProperty("message").GetString()!);
    }

    public async Task ExpectAcceptedAsync(Channel channel, string writes)
    {
        var outcome = await SendAsync(channel, writes);
        Assert.True(outcome.Accepted, $"an honest write was refused: {outcome}\n{writes}");
    }

    /// <summary>Sends the batch and expects a refusal whose message holds <paramref name="because"/>, with the record as it was.</summary>
    public async Task<Outcome> ExpectRefusedAsync(Channel channel, string writes, string because)
    {
        string before = (await RecordAsync()).ToJsonString();
        var outcome = await SendAsync(channel, writes);
        Assert.False(outcome.Accepted, $"a cheat was accepted:\n{writes}");
        Assert.Contains(because, outcome.Message);
        Assert.Equal(before, (await RecordAsync()).ToJsonString());
        return outcome;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in live.Values)
        {
            await client.DisposeAsync();
        }
    }
}
