using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using PairMint.Platform.Cashout;

namespace PairMint.App.Tests.Console;

/// <summary>
/// A player of the economy as the cloud sees one: signed in with the local identity provider, writing its record
/// the way the game does (a whole record at sign-up, a game start and its award, a cash-out filing as one batch),
/// from one app and one device. A cheat is the same player writing what the game never would.
/// </summary>
public sealed class ConsolePlayer
{
    public const string App = "com.pairmint.game";

    private readonly ServeProcess serve;
    private int plays;

    private ConsolePlayer(ServeProcess serve, string userId, string email, string token, string device)
    {
        this.serve = serve;
        UserId = userId;
        Email = email;
        Token = token;
        Device = device;
    }

    public string UserId { get; }

    public string Email { get; }

    public string Token { get; }

    public string Device { get; }

    public long Balance { get; private set; }

    public static async Task<ConsolePlayer> SignUpAsync(ServeProcess serve, string email, string device)
    {
        var local = await serve.PostAsync("v1/auth/local/token", JsonSerializer.Serialize(new { email }));
        var session = await serve.PostAsync("v1/auth/google", JsonSerializer.Serialize(new { idToken = local.GetProperty("idToken").GetString(), appId = App }));
        var player = new ConsolePlayer(serve, session.GetProperty("userId").GetString()!, email, session.GetProperty("idToken").GetString()!, device);
        await player.WriteAsync(Op("set", $"users/{player.UserId}", new JsonObject
        {
            ["UserId"] = player.UserId, ["UserEmail"] = email, ["CoinbaseEmail"] = "", ["FaucetPayEmail"] = email, ["UsersWalletAddress"] = "",
            ["TotalPoints"] = 0, ["LastCashoutTime"] = "",
            ["LastLogin"] = Entries("LoginDate", ""), ["CountPlays"] = Entries("CountPlay", 0), ["GameVersions"] = Entries("GameVersion", "1.0.0"),
            ["lastPlayTime"] = Entries("LastPlay", null), ["UserAdlenght"] = new JsonArray(new JsonObject { ["GameName"] = App, ["AdLenght"] = 20, ["LastUpdate"] = "" }),
            ["AdvertiseIds"] = new JsonArray(), ["RegisterDate"] = "", ["IsBlocked"] = false, ["IsRatedByGame"] = false, ["Ip"] = "",
            ["Country"] = ServeProcess.Country, ["DeviceIds"] = new JsonArray(device),
        }));
        return player;
    }

    /// <summary>One game: the start (a credit less, a play more, the play stamped), then the award as an increment, as the game writes them.</summary>
    public async Task PlayAsync(long award)
    {
        plays++;
        await WriteAsync(Op("update", $"users/{UserId}", new JsonObject
        {
            ["CountPlays"] = Entries("CountPlay", plays),
            ["UserAdlenght"] = new JsonArray(new JsonObject { ["GameName"] = App, ["AdLenght"] = 20 - plays, ["LastUpdate"] = "" }),
            ["lastPlayTime"] = Entries("LastPlay", DateTime.UtcNow.ToString("G", CultureInfo.GetCultureInfo("en-US"))),
        }));
        await WriteAsync(Op("update", $"users/{UserId}", new JsonObject { ["TotalPoints"] = Increment(award) }));
        Balance += award;
    }

    /// <summary>
    /// A balance no credit made: the cloud refuses a client's write of it, so it is put into the store behind the cloud's
    /// back, as a tampered database would hold it.
    /// </summary>
    public async Task ForgeBalanceAsync(long points)
    {
        await serve.TamperBalanceAsync(UserId, points);
        Balance = points;
    }

    public Task LogActivityAsync(string description) => WriteAsync(Op("add", "activities", Activity(description, "reward")));

    /// <summary>Files a FaucetPay cash-out of the whole balance at the seeded rate (50) as the game files it; answers the top-level request's id.</summary>
    public async Task<string> CashOutAsync(float rate = 50)
    {
        string filed = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture);
        JsonObject Request() => new()
        {
            ["totalPoints"] = 0, ["faucetpayEmail"] = Email, ["CashoutType"] = "FaucetPay", ["email"] = Email,
            ["bitcoinAmount"] = CoinText(Balance, rate), ["status"] = "CashOutResult.pending", ["fullname"] = "", ["gameName"] = App,
            ["willPay"] = Balance < 1_000_000, ["userId"] = UserId,
            ["date"] = new JsonObject { ["$timestamp"] = filed },
            ["advertiseId"] = new JsonArray(),
        };
        var results = await WriteAsync(
            Op("add", $"users/{UserId}/cashouts", Request()),
            Op("add", "cashouts", Request()),
            Op("add", "activities", Activity("Cash Out Succesfull", "cashout")),
            Op("update", $"users/{UserId}", new JsonObject { ["TotalPoints"] = Increment(-Balance), ["LastCashoutTime"] = "12/24/2026 10:00:00 AM" }));
        Balance = 0;
        return results.GetProperty("results")[1].GetProperty("path").GetString()!.Split('/')[1];
    }

    public static string CoinText(long points, float rate) => CoinAmount.RequestText(CoinAmount.Of(points, rate), CultureInfo.InvariantCulture);

    private JsonObject Activity(string description, string type) => new()
    {
        ["UserId"] = UserId, ["UserEmail"] = Email, ["Description"] = description, ["Type"] = type, ["TotalPoints"] = Balance, ["GameName"] = App,
        ["date"] = new JsonObject { ["$serverTimestamp"] = true },
    };

    private static JsonArray Entries(string field, JsonNode? value) => new(new JsonObject { ["GameName"] = App, [field] = value });

    private static JsonObject Increment(long by) => new() { ["$increment"] = by };

    private static JsonObject Op(string op, string path, JsonObject data) => new() { ["op"] = op, ["path"] = path, ["data"] = data };

    private Task<JsonElement> WriteAsync(params JsonObject[] writes) =>
        serve.PostAsync("v1/write", new JsonObject { ["idempotencyKey"] = Guid.NewGuid().ToString("N"), ["writes"] = new JsonArray(writes) }.ToJsonString(),
            Token, (App, Device));
}
