/*
 * Shared steps for the earning tests: start a cloud that knows one offerwall partner, send it
 * postbacks signed as that partner, and read back the ledger, the log and the pop-up. A usual test
 * starts the fixture, calls WaitForOfferwall, credits the user with PostbackAsync and then calls
 * Resume so that the controller asks for the balance. The fixture's settings and the signature
 * must use the same partner and secret, so both take them from the constants here.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using PairMint.App.Earn;
using PairMint.App.Tests.Support;
using PairMint.Cloud.Offerwall;

namespace PairMint.App.Tests.Earn;

/// <summary>The partner services as the tests reach them: an advertiser's signed postbacks and the ledger.</summary>
internal static class EarnRun
{
    public const string Partner = "lumo";
    public const string Secret = "lumo-game-test-secret";
    public const string App = "com.pairmint.game";

    private static readonly HttpClient Http = new();

    public static Task<GameFixture> StartFixtureAsync() => GameFixture.StartAsync(new Dictionary<string, string?>
    {
        ["Offerwall:Partners:0:Id"] = Partner,
        ["Offerwall:Partners:0:Secret"] = Secret,
        ["Surveys:MinSecondsPerQuestion"] = "0",
    });

    /// <summary>An advertiser reports a completion worth <paramref name="amount"/> for the user in the app.</summary>
    public static async Task PostbackAsync(GameFixture fixture, string userId, long amount, string app = App)
    {
        // A new transaction id for each call makes two postbacks of the same amount two separate
        // completions.
        var body = $$"""{"transactionId":"{{Guid.NewGuid():N}}","userId":"{{userId}}","appId":"{{app}}","amount":{{amount}}}""";
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // The signature covers timestamp, partner and body joined by line feeds, in lower-case
        // hex. The signed body must be the exact text that is sent, so it is built once and used
        // for both.
        var signature = Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret),
            Encoding.UTF8.GetBytes(timestamp + "\n" + Partner + "\n" + body))).ToLowerInvariant();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(fixture.Cloud.BaseUrl, "v1/offerwall/postbacks/" + Partner))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Offerwall-Timestamp", timestamp);
        request.Headers.Add("X-Offerwall-Signature", signature);
        using var response = await Http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    public static async Task<long> LedgerBalanceAsync(GameFixture fixture, string userId, string app = App) =>
        (await fixture.Cloud.Services.GetRequiredService<OfferwallService>().Ledger.BalanceAsync(userId, app)).Balance;

    public static OfferwallController Controller => OfferwallController.instance;

    /// <summary>Until the controller has connected, set the privacy values and loaded a placement.</summary>
    public static void WaitForOfferwall(GameRun run) =>
        run.RunUntil(() => run.LogLines.Contains("TapjoyCOnnect") && OfferwallController.Exists && Controller.offerWall is { IsContentReady: true },
            "the offerwall's connection and content");

    /// <summary>A return to the foreground and the balance check 6 seconds later.</summary>
    public static void Resume(GameRun run)
    {
        run.Host.Pause();
        run.Host.Step();
        run.Host.Resume();
        run.Host.Step();
        // The extra 0.1 second carries the game past the 6-second wait. The answer may still be on
        // its way on return, so callers wait for its effect.
        run.Host.AdvanceGameSeconds(6.1);
    }

    /// <summary>
    /// Compares whole lines, so the same message with another balance is not counted.
    /// </summary>
    public static int Count(GameRun run, string line) => run.LogLines.Count(l => l == line);

    public static string PopUpText => SurveyPopUpManager.instance.PopUpText!.Text;
}
