/*
 * Runs a cloud with one offerwall partner and gives tests short calls to act on it from both
 * sides. The fixture holds the running cloud for a test class, and its static settings can also
 * start a separate cloud for one test. The extension methods seed a signed-in player, send signed
 * partner postbacks, call the offerwall as the player, and read the results over HTTP or straight
 * from the host's ledger. A player has two separate amounts here: currency in the ledger, kept per
 * app, and points in the user record.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>A cloud with one offerwall partner ("lumo") and surveys that may be answered at any speed.</summary>
public sealed class PartnerCloudFixture : IAsyncLifetime
{
    /// <summary>
    /// Partner and Secret go into the cloud's settings and are also the defaults for signing a
    /// postback, so both sides agree unless a test passes its own.
    /// </summary>
    public const string Partner = "lumo";
    public const string Secret = "lumo-test-secret-7f3a9c";
    public const string SdkKey = OfferwallOptions.DefaultSdkKey;
    public const string ApiKey = PairMint.Cloud.Surveys.SurveyOptions.DefaultApiKey;
    public const string App = "com.pairmint.game";

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public TestCloud Cloud { get; private set; } = null!;

    /// <summary>
    /// The number is written in the invariant culture because settings are text: 0.5 has to read
    /// "0.5" on a machine that would print "0,5".
    /// </summary>
    public static IReadOnlyDictionary<string, string?> Settings(double minSecondsPerQuestion = 0) => new Dictionary<string, string?>
    {
        ["Cloud:RateLimit:Enabled"] = "false",
        ["Offerwall:Partners:0:Id"] = Partner,
        ["Offerwall:Partners:0:Secret"] = Secret,
        ["Surveys:MinSecondsPerQuestion"] = minSecondsPerQuestion.ToString(CultureInfo.InvariantCulture),
        // The house videos last 5 to 6 seconds: here a view counts after 0.5 to 1.5 seconds on screen.
        ["Ads:ViewTolerance"] = "00:00:04.5",
    };

    public async Task InitializeAsync() => Cloud = await TestCloud.StartAsync(configure: Settings());

    public async Task DisposeAsync() => await Cloud.DisposeAsync();
}

/// <summary>What the tests do as a partner and as a player.</summary>
internal static class Partners
{
    /// <summary>A signed-in player with a user record holding <paramref name="points"/>.</summary>
    public static async Task<Session> PlayerAsync(this TestCloud cloud, long points = 0, string? country = null)
    {
        // The sign-in comes first because the record's path and its UserId need the new user's id.
        var session = await cloud.SignInLocalAsync();
        var countryJson = country is null ? "null" : $"\"{country}\"";
        var seed = await cloud.WriteAsync($$$"""
            [{"op":"set","path":"users/{{{session.UserId}}}","data":{"UserId":"{{{session.UserId}}}","TotalPoints":{{{points}}},"Country":{{{countryJson}}},
              "LastLogin":[{"GameName":"{{{PartnerCloudFixture.App}}}","LoginDate":""}]} }]
            """, asOperator: true);
        Assert.Equal(HttpStatusCode.OK, seed.Status);
        return session;
    }

    /// <summary>The signature as the partner documentation gives it: hex HMAC-SHA256 of "timestamp\npartner\nbody".</summary>
    public static string Signature(string secret, string partner, string timestamp, string body) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(timestamp + "\n" + partner + "\n" + body))).ToLowerInvariant();

    public static Task<Answer> PostbackAsync(this TestCloud cloud, string body, string partner = PartnerCloudFixture.Partner,
        string secret = PartnerCloudFixture.Secret, long? unixTime = null, string? signature = null)
    {
        // One timestamp text serves both the header and the signed string, as the two must match
        // to the character. A test can pass an older unixTime, which is still signed correctly, or
        // a signature of its own, which replaces the computed one.
        var timestamp = (unixTime ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ToString(CultureInfo.InvariantCulture);
        return cloud.PostJsonAsync("v1/offerwall/postbacks/" + partner, body,
            headers: [("X-Offerwall-Timestamp", timestamp), ("X-Offerwall-Signature", signature ?? Signature(secret, partner, timestamp, body))]);
    }

    public static string Credit(string userId, long amount, string tx, string app = PartnerCloudFixture.App) =>
        $$"""{"type":"credit","transactionId":"{{tx}}","userId":"{{userId}}","appId":"{{app}}","amount":{{amount}},"offerId":"lumo-budget"}""";

    public static string Reversal(string userId, string tx, string original, string app = PartnerCloudFixture.App) =>
        $$"""{"type":"reversal","transactionId":"{{tx}}","userId":"{{userId}}","appId":"{{app}}","reverses":"{{original}}"}""";

    /// <summary>
    /// The fields are raw JSON members without a leading comma, such as "amount":100, and the comma
    /// is added when there are some. A null player sends the request without an identity token.
    /// </summary>
    public static Task<Answer> Kit(this TestCloud cloud, string path, Session? player, string fields = "", string sdkKey = PartnerCloudFixture.SdkKey,
        string app = PartnerCloudFixture.App) =>
        cloud.PostJsonAsync("v1/offerwall/" + path, $$$"""{"sdkKey":"{{{sdkKey}}}","appId":"{{{app}}}"{{{(fields.Length > 0 ? "," + fields : "")}}} }""", player?.IdToken);

    public static async Task<long> BalanceAsync(this TestCloud cloud, Session player, string app = PartnerCloudFixture.App)
    {
        var answer = await cloud.Kit("currency/balance", player, app: app);
        Assert.True(answer.Status == HttpStatusCode.OK, answer.ToString());
        return answer.Json.GetProperty("balance").GetInt64();
    }

    public static async Task<long> PointsAsync(this TestCloud cloud, Session player) =>
        (await cloud.ReadAsOperatorAsync("users/" + player.UserId)).GetProperty("data").GetProperty("TotalPoints").GetInt64();

    public static OfferwallLedger Ledger(this TestCloud cloud) => cloud.Host.Services.GetRequiredService<OfferwallService>().Ledger;

    /// <summary>The ledger's balance, checked against the sum of its entries.</summary>
    public static async Task<long> LedgerBalanceAsync(this TestCloud cloud, Session player, string app = PartnerCloudFixture.App)
    {
        // Goes past HTTP to the ledger itself. The stored balance and count must agree with the
        // entries, and no entry may leave the balance below zero: a credit of 150 and a spend of
        // 100 must give 50.
        var ledger = cloud.Ledger();
        var (balance, count) = await ledger.BalanceAsync(player.UserId, app);
        var entries = await ledger.EntriesAsync(player.UserId, app);
        Assert.Equal(count, entries.Count);
        Assert.Equal(balance, entries.Sum(e => e.Amount));
        Assert.All(entries, e => Assert.True(e.BalanceAfter >= 0));
        return balance;
    }
}
