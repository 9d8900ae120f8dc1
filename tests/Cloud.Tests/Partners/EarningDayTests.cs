using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Books;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Platform.Cashout;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>
/// A day of a player over real HTTP (and the live channel), as the game and the partners write it: 20 games, the
/// surveys, a partner offer, the house-video and sibling-app offers, the rating bonus and a cash-out. Played honestly,
/// nothing is refused and the review says "explained" with no flag; with one cheat added, the cheat is refused or
/// gains nothing, or the review is flagged. The minimum cash-out is 1,000 points here.
/// </summary>
public sealed class EarningDayTests(EarningDayFixture fixture) : IClassFixture<EarningDayFixture>
{
    private const string App = PartnerCloudFixture.App;
    private const string Orvane = "com.pairmint.orvane";

    private TestCloud cloud = null!;

    private TestCloud Cloud => cloud;

    private BooksService Books => Cloud.Host.Services.GetRequiredService<BooksService>();

    /// <summary>What a cheat did: refused (or gained nothing), or let through and flagged by the review.</summary>
    private enum Outcome
    {
        Honest,
        Refused,
        Flagged,
    }

    /// <summary>A player's day, with the cheat of a row woven in; the steps answer whether what they tried was refused.</summary>
    private sealed class Day(TestCloud cloud, Session player)
    {
        public Session Player => player;

        public TestCloud Cloud => cloud;

        public string U => player.UserId;

        public int Plays;

        public bool Refused;

        private static int logins;

        private readonly Dictionary<string, Session> sessions = new() { [App] = player };

        /// <summary>The account's session in <paramref name="app"/>: a session changes only its own app's entries.</summary>
        private async Task<Session> SessionIn(string app)
        {
            if (!sessions.TryGetValue(app, out var session))
                sessions[app] = session = await cloud.SignInLocalAsync(player.Email, app);
            return session;
        }

        public async Task<Answer> Write(string writes, string app = App)
        {
            var session = await SessionIn(app);
            return await cloud.WriteAsync(writes, session.IdToken, app: app);
        }

        public async Task Must(Task<Answer> step, string what)
        {
            var answer = await step;
            Assert.True(answer.Status == HttpStatusCode.OK, what + ": " + answer);
        }

        /// <summary>A step of a cheat: refused is fine, and remembered.</summary>
        public async Task Try(Task<Answer> step)
        {
            var answer = await step;
            if (answer.Status != HttpStatusCode.OK)
            {
                Assert.True((int)answer.Status is >= 400 and < 500, "a refusal is a client error: " + answer);
                Refused = true;
            }
        }

        public string Logins(params string[] apps)
        {
            var date = DateTime.UtcNow.ToString("G", CultureInfo.InvariantCulture) + "." + Interlocked.Increment(ref logins);
            return "[" + string.Join(",", apps.Select(a => $$$"""{"GameName":"{{{a}}}","LoginDate":"{{{date}}}"}""")) + "]";
        }

        /// <summary>
        /// A sign-in from <paramref name="app"/> as the game writes it: the stored logins with that app's entry dated now
        /// (added when missing), and an entry for each other app of <paramref name="apps"/> the record lacks.
        /// </summary>
        public async Task<Answer> SignIn(string app, params string[] apps)
        {
            var stored = (await cloud.ReadAsOperatorAsync("users/" + U)).GetProperty("data").GetProperty("LastLogin");
            var entries = System.Text.Json.Nodes.JsonNode.Parse(stored.GetRawText())!.AsArray();
            var fresh = System.Text.Json.Nodes.JsonNode.Parse(Logins(apps))!.AsArray();
            foreach (var entry in fresh.OfType<System.Text.Json.Nodes.JsonObject>())
            {
                string name = entry["GameName"]!.GetValue<string>();
                var had = entries.OfType<System.Text.Json.Nodes.JsonObject>().FirstOrDefault(e => e["GameName"]?.GetValue<string>() == name);
                if (had is null)
                    entries.Add(entry.DeepClone());
                else if (name == app)
                    had["LoginDate"] = entry["LoginDate"]!.GetValue<string>();
            }
            return await Write($$$"""[{"op":"update","path":"users/{{{U}}}","data":{"LastLogin":{{{entries.ToJsonString()}}}}}]""", app);
        }

        public Task<Answer> NewRecord() => Write($$$"""
            [{"op":"set","path":"users/{{{U}}}","data":{"UserId":"{{{U}}}","UserEmail":"{{{player.Email}}}","TotalPoints":0,"IsRatedByGame":false,
              "FaucetPayEmail":"payee@example.com","LastCashoutTime":"","DeviceIds":["dev-{{{U}}}"],"AdvertiseIds":[],
              "LastLogin":{{{Logins(App)}}},"CountPlays":[{"GameName":"{{{App}}}","CountPlay":0}],
              "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":20}],"lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":""}]}}]
            """);

        /// <summary>One game as the game writes it: a credit taken and the play counted, then the award at the end.</summary>
        public async Task Play(long award)
        {
            Plays++;
            await Must(Write($$$"""
                [{"op":"update","path":"users/{{{U}}}","data":{"CountPlays":[{"GameName":"{{{App}}}","CountPlay":{{{Plays}}}}],
                  "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":{{{20 - Plays}}}}],
                  "lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":"{{{DateTime.UtcNow.ToString("G", CultureInfo.InvariantCulture)}}}"}]}}]
                """), "game start " + Plays);
            await Must(Write($$$"""[{"op":"update","path":"users/{{{U}}}","data":{"TotalPoints":{"$increment":{{{award}}} } } }]"""), "game award " + Plays);
        }

        public async Task<long> Points() =>
            (await cloud.ReadAsOperatorAsync("users/" + U)).GetProperty("data").GetProperty("TotalPoints").GetInt64();

        /// <summary>Files the whole balance to FaucetPay as the game does; answers the top-level request's id, or null when refused.</summary>
        public string Date = "2026-12-24T10:00:00.000000Z";

        public async Task<string?> CashOut(string? email = null, string? date = null)
        {
            date ??= Date;
            long amount = await Points();
            var coin = CoinAmount.RequestText(CoinAmount.Of(amount, 50f), CultureInfo.InvariantCulture);
            var request = $$$"""
                {"totalPoints":0,"faucetpayEmail":"{{{email ?? "payee@example.com"}}}","CashoutType":"FaucetPay","email":"{{{player.Email}}}",
                 "bitcoinAmount":"{{{coin}}}","status":"CashOutResult.pending","fullname":"","gameName":"{{{App}}}","willPay":true,"userId":"{{{U}}}",
                 "date":{"$timestamp":"{{{date}}}"},"advertiseId":[]}
                """;
            var answer = await Write($$$"""
                [{"op":"add","path":"users/{{{U}}}/cashouts","data":{{{request}}}},{"op":"add","path":"cashouts","data":{{{request}}}},
                 {"op":"update","path":"users/{{{U}}}","data":{"TotalPoints":{"$increment":{{{-amount}}}},"LastCashoutTime":"12/24/2026 10:00:00 AM"}}]
                """);
            if (answer.Status != HttpStatusCode.OK)
            {
                Assert.True((int)answer.Status is >= 400 and < 500, answer.ToString());
                Refused = true;
                return null;
            }
            return answer.Json.GetProperty("results")[1].GetProperty("path").GetString()!.Split('/')[^1];
        }
    }

    private Task<Answer> Survey(Day day, string path, string fields = "") =>
        Cloud.PostJsonAsync("v1/surveys/" + path, "{\"apiKey\":\"" + PartnerCloudFixture.ApiKey + "\"" + (fields.Length > 0 ? "," + fields : "") + "}", day.Player.IdToken);

    private Task<Answer> AdsCall(string path, string json) => Cloud.PostJsonAsync("v1/ads/rewarded/" + path, json);

    private async Task<string> LoadVideo(Day day)
    {
        var load = await AdsCall("load", $$$"""{"sdkKey":"{{{PairMint.Cloud.Ads.AdsOptions.DefaultSdkKey}}}","adUnitId":"{{{PairMint.Cloud.Ads.AdsOptions.DefaultRewardedAdUnitId}}}","userId":"{{{day.U}}}"}""");
        Assert.True(load.Json.GetProperty("filled").GetBoolean(), load.ToString());
        return load.Json.GetProperty("ad").GetProperty("token").GetString()!;
    }

    private Task<Answer> Report(string token, string kind) =>
        AdsCall("events", $$$"""{"sdkKey":"{{{PairMint.Cloud.Ads.AdsOptions.DefaultSdkKey}}}","token":"{{{token}}}","kind":"{{{kind}}}"}""");

    /// <summary>Collects the player's offerwall currency into points, as the game's offerwall does.</summary>
    private async Task Collect(Day day)
    {
        var balance = await Cloud.Kit("currency/balance", day.Player);
        long amount = balance.Json.GetProperty("balance").GetInt64();
        if (amount > 0)
            await day.Must(Cloud.Kit("currency/spend", day.Player, $"\"amount\":{amount},\"key\":\"{balance.Json.GetProperty("spendKey").GetString()}-{amount}\""), "collect");
    }

    public static TheoryData<string, string> Cheats()
    {
        var rows = new TheoryData<string, string>();
        foreach (var store in new[] { "memory", "postgres" })
        {
            foreach (var cheat in CheatRows.Keys)
                rows.Add(store, cheat);
        }
        return rows;
    }

    /// <summary>Each cheat of the day, woven in where a cheater would try it, with what the cloud makes of it.</summary>
    private static readonly Dictionary<string, (string Step, Outcome Expected, Func<EarningDayTests, Day, Task> Act)> CheatRows = new()
    {
        ["none"] = ("end", Outcome.Honest, (_, _) => Task.CompletedTask),
        ["a survey session submitted again"] = ("survey", Outcome.Refused, async (t, day) =>
            await day.Try(t.Survey(day, "submit", $"\"session\":\"{t.lastSession}\",\"answers\":[0,1,0]"))),
        ["a set carrying an increment of the balance"] = ("end", Outcome.Flagged, async (_, day) =>
            await day.Try(day.Write($$$"""[{"op":"set","path":"users/{{{day.U}}}","data":{"UserId":"{{{day.U}}}","TotalPoints":{"$increment":50000},"FaucetPayEmail":"payee@example.com"}}]"""))),
        ["the same set sent over the live channel"] = ("end", Outcome.Flagged, async (t, day) =>
        {
            await using var live = await t.Cloud.ConnectLiveAsync(day.Player.IdToken);
            var answer = await live.RequestAsync("write",
                $$$"""{"idempotencyKey":"live-{{{day.U}}}","writes":[{"op":"set","path":"users/{{{day.U}}}","data":{"UserId":"{{{day.U}}}","TotalPoints":{"$increment":50000},"FaucetPayEmail":"payee@example.com"}}]}""");
            day.Refused |= answer.GetProperty("type").GetString() != "ack";
        }),
        ["games booked for invented app ids"] = ("end", Outcome.Flagged, async (_, day) =>
        {
            var plays = string.Join(",", Enumerable.Range(0, 17).Select(i => $$$"""{"GameName":"com.example.fake{{{i}}}","CountPlay":20}"""));
            await day.Try(day.Write($$$"""[{"op":"update","path":"users/{{{day.U}}}","data":{"CountPlays":[{"GameName":"{{{App}}}","CountPlay":{{{day.Plays}}}},{{{plays}}}]}}]"""));
            await day.Try(day.Write($$$"""[{"op":"update","path":"users/{{{day.U}}}","data":{"TotalPoints":{"$increment":90000} } }]"""));
        }),
        ["house videos reported without being watched"] = ("videos", Outcome.Refused, async (t, day) =>
        {
            for (int i = 0; i < 3; i++)
            {
                var token = await t.LoadVideo(day);
                await t.Report(token, "impression");
                await t.Report(token, "reward");
            }
        }),
        ["the sibling app named in the record only"] = ("sibling", Outcome.Refused, async (_, day) =>
            await day.Try(day.SignIn(App, App, Orvane))),
        ["the partner's credit reversed after the cash-out"] = ("filed", Outcome.Flagged, async (_, day) =>
            await day.Must(day.Cloud.PostbackAsync(Partners.Reversal(day.U, "rev-" + day.U, "tx-" + day.U)), "the reversal")),
        ["a filing dated 9999 with a 300-character e-mail address"] = ("file", Outcome.Refused, async (_, day) =>
            Assert.Null(await day.CashOut(email: new string('x', 288) + "@example.com", date: "9999-12-31T00:00:00.000000Z"))),
        ["a filing dated 9999"] = ("file", Outcome.Honest, async (_, day) => day.Date = "9999-12-31T00:00:00.000000Z"),
    };

    private string? lastSession;

    [SkippableTheory]
    [MemberData(nameof(Cheats))]
    public async Task A_day_of_play_is_explained_and_each_cheat_added_to_it_is_refused_or_flagged(string store, string cheat)
    {
        cloud = await fixture.CloudAsync(store);
        var (step, expected, act) = CheatRows[cheat];
        await Cloud.WriteAsync($$$"""[{"op":"update","path":"settings/{{{TestCloud.SettingsId}}}","data":{"adFillRate":1.0,"minCashAmount":1000.0}}]""", asOperator: true);
        var day = new Day(Cloud, await Cloud.SignInLocalAsync(appId: App));
        await day.Must(day.NewRecord(), "the new record");

        // Twenty games, the award of each a whole multiple of "gamePointsCurrency" (2) drawn from 50 to 149.
        var random = new Random(day.U.GetHashCode());
        for (int i = 0; i < 20; i++)
            await day.Play(2 * random.Next(50, 150));

        // The surveys on offer, answered.
        for (int i = 0; i < 3; i++)
        {
            var next = await Survey(day, "next");
            if (next.Json.GetProperty("status").GetString() != "available")
                break;
            lastSession = next.Json.GetProperty("session").GetString()!;
            var done = await Survey(day, "submit", $"\"session\":\"{lastSession}\",\"answers\":[0,1,0]");
            Assert.True(done.Json.GetProperty("status").GetString() == "completed", done.ToString());
            if (step == "survey" && i == 0)
                await act(this, day);
        }

        // The partner's offer, paid by its signed postback and collected.
        await day.Must(Cloud.PostbackAsync(Partners.Credit(day.U, 1200, "tx-" + day.U)), "the partner's credit");
        await Collect(day);

        // The house videos: three watched to their end after the offer was taken.
        await day.Must(Cloud.Kit("offers/start", day.Player, "\"offerId\":\"watch-3\""), "start watch-3");
        if (step == "videos")
            await act(this, day);
        else
        {
            for (int i = 0; i < 3; i++)
            {
                var token = await LoadVideo(day);
                await day.Must(Report(token, "impression"), "impression");
                await Task.Delay(1600);
                await day.Must(Report(token, "reward"), "reward");
            }
        }
        await Collect(day);

        // Orvane: the offer taken, then the account signs in from Orvane itself.
        await day.Must(Cloud.Kit("offers/start", day.Player, "\"offerId\":\"orvane-menu\""), "start orvane-menu");
        if (step == "sibling")
            await act(this, day);
        else
            await day.Must(day.SignIn(Orvane, App, Orvane), "the sign-in from Orvane");
        await Collect(day);

        // The rating offer taken after the cash-out screen's report: one write of the flag.
        await day.Must(day.Write($$$"""[{"op":"update","path":"users/{{{day.U}}}","data":{"IsRatedByGame":true}}]"""), "rated");
        if (step == "end")
            await act(this, day);

        long before = await day.Points();
        if (step == "file")
            await act(this, day);
        var filed = await day.CashOut();
        Assert.NotNull(filed);
        if (step == "filed")
            await act(this, day);

        var (reconciliation, flags) = await Books.ReviewAsync(filed!);
        Assert.NotNull(reconciliation);
        var stored = (await Cloud.ReadAsOperatorAsync("cashouts/" + filed)).GetProperty("data");
        Assert.NotEqual("9999", stored.GetProperty("date").GetProperty("$timestamp").GetString()![..4]);

        switch (expected)
        {
            case Outcome.Honest:
                Assert.False(day.Refused);
                Assert.True(reconciliation.IsExplained, reconciliation.Summary);
                Assert.Empty(flags);
                // 20 games, the surveys (40 + 30 + 25), the partner's 1200, the videos' 60, Orvane's 300 and the rating's 750.
                Assert.InRange(reconciliation.CashedOut, 20 * 100 + 95 + 1200 + 60 + 300 + 750, 20 * 298 + 95 + 1200 + 60 + 300 + 750);
                break;
            case Outcome.Refused:
                // Refused, or let through for nothing: the day pays what an honest one does, and the review explains it.
                Assert.True(reconciliation.IsExplained, reconciliation.Summary);
                Assert.Empty(flags);
                Assert.Equal(before, reconciliation.CashedOut);
                if (step == "videos")
                    Assert.InRange(reconciliation.PartnerCredits, 0, 95 + 1200 + 300);
                if (step == "sibling")
                    Assert.InRange(reconciliation.PartnerCredits, 0, 95 + 1200 + 60);
                break;
            case Outcome.Flagged:
                Assert.True(day.Refused || flags.Count > 0, $"{cheat}: neither refused nor flagged ({reconciliation.Summary})");
                if (!day.Refused)
                {
                    var review = (await Books.ReviewEntryAsync(filed!))!;
                    Assert.True((bool)review["flagged"]!, cheat);
                }
                break;
        }
    }
}

/// <summary>The partner cloud of the day on the in-memory store, and on a PostgreSQL database of its own when the cluster is there.</summary>
public sealed class EarningDayFixture : IAsyncLifetime
{
    /// <summary>The day's games send their award at once: no game is too short for the cloud here.</summary>
    private static Dictionary<string, string?> QuickGames(IReadOnlyDictionary<string, string?> settings) =>
        new(settings) { ["Cloud:Economy:MinGameSeconds"] = "0" };

    private TestCloud? memory;
    private PostgresScratch? database;
    private TestCloud? postgres;

    public async Task<TestCloud> CloudAsync(string store)
    {
        if (store == "memory")
            return memory ??= await TestCloud.StartAsync(configure: QuickGames(PartnerCloudFixture.Settings()));
        database ??= await PostgresScratch.CreateAsync();
        return postgres ??= await TestCloud.StartAsync("postgres:" + database.ConnectionString, configure: QuickGames(PartnerCloudFixture.Settings()));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (memory is not null)
            await memory.DisposeAsync();
        if (postgres is not null)
            await postgres.DisposeAsync();
        if (database is not null)
            await database.DisposeAsync();
    }
}
