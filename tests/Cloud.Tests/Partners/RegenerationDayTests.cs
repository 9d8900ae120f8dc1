using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Books;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Platform.Cashout;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>
/// A day of play over real HTTP on a cloud whose clock the test moves: the 20 credits spent, hours pass, the game writes
/// its give-back of credits as it computes it (the whole hours since the last play, up to a full set), the player plays
/// them and files a cash-out. The review explains it; a give-back that claims more than the hours allow, or comes back
/// twice within an hour, is refused and stores nothing.
/// </summary>
public sealed class RegenerationDayTests
{
    private const string App = PartnerCloudFixture.App;

    /// <summary>The system's clock moved on by what the test says, so that waits measured in seconds still pass.</summary>
    private sealed class MovableClock : TimeProvider
    {
        private long shiftTicks;

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref shiftTicks));

        public void Advance(TimeSpan by) => Interlocked.Add(ref shiftTicks, by.Ticks);
    }

    private sealed class Player(TestCloud cloud, MovableClock clock, Session session)
    {
        public Session Session { get; set; } = session;

        public string U => Session.UserId;

        public int Plays;

        public int Credits = 20;

        /// <summary>A time as the game writes its texts (the invariant culture here), on the cloud's clock.</summary>
        public string Now() => clock.GetUtcNow().UtcDateTime.ToString("G", CultureInfo.InvariantCulture);

        public Task<Answer> Write(string writes) => cloud.WriteAsync(writes, Session.IdToken, app: App);

        public static void Ok(Answer answer, string what) => Assert.True(answer.Status == HttpStatusCode.OK, what + ": " + answer);

        public async Task Play(long award)
        {
            Plays++;
            Credits--;
            Ok(await Write($$$"""
                [{"op":"update","path":"users/{{{U}}}","data":{"CountPlays":[{"GameName":"{{{App}}}","CountPlay":{{{Plays}}}}],
                  "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":{{{Credits}}},"LastUpdate":"{{{lastUpdate}}}"}],
                  "lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":"{{{Now()}}}"}]}}]
                """), "game start " + Plays);
            Ok(await Write($$$"""[{"op":"update","path":"users/{{{U}}}","data":{"TotalPoints":{"$increment":{{{award}}} } } }]"""), "game award " + Plays);
        }

        private string lastUpdate = "";

        /// <summary>The game's give-back: <paramref name="credits"/> and the time of now as the entry's <c>LastUpdate</c>.</summary>
        public Task<Answer> Regenerate(int credits)
        {
            string stamp = Now();
            var write = Write($$$"""
                [{"op":"update","path":"users/{{{U}}}","data":{"UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":{{{credits}}},"LastUpdate":"{{{stamp}}}"}]}}]
                """);
            return Remember(write, credits, stamp);
        }

        private async Task<Answer> Remember(Task<Answer> write, int credits, string stamp)
        {
            var answer = await write;
            if (answer.Status == HttpStatusCode.OK)
            {
                Credits = credits;
                lastUpdate = stamp;
            }
            return answer;
        }

        public async Task<long> Points() =>
            (await cloud.ReadAsOperatorAsync("users/" + U)).GetProperty("data").GetProperty("TotalPoints").GetInt64();

        public async Task<long> StoredCredits() =>
            (await cloud.ReadAsOperatorAsync("users/" + U)).GetProperty("data").GetProperty("UserAdlenght")[0].GetProperty("AdLenght").GetInt64();
    }

    /// <summary>The game's gain after the last play: whole hours since it, added to the credits held, up to 20.</summary>
    private static int GameGain(int credits, TimeSpan sinceLastPlay) => Math.Min(20, credits + (int)Math.Min(Math.Truncate(sinceLastPlay.TotalHours), 20));

    [Fact]
    public async Task Credits_spent_come_back_by_the_hours_the_cloud_counts_and_the_day_is_explained()
    {
        var clock = new MovableClock();
        await using var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?>(PartnerCloudFixture.Settings())
        {
            ["Cloud:Economy:MinGameSeconds"] = "0",
        }, clock: clock);
        await cloud.WriteAsync($$$"""[{"op":"update","path":"settings/{{{TestCloud.SettingsId}}}","data":{"minCashAmount":1000.0}}]""", asOperator: true);
        var first = await cloud.SignInLocalAsync(appId: App);
        var player = new Player(cloud, clock, first);
        Player.Ok(await player.Write($$$"""
            [{"op":"set","path":"users/{{{player.U}}}","data":{"UserId":"{{{player.U}}}","UserEmail":"{{{first.Email}}}","TotalPoints":0,"IsRatedByGame":false,
              "FaucetPayEmail":"payee@example.com","LastCashoutTime":"","DeviceIds":["dev-{{{player.U}}}"],"AdvertiseIds":[],
              "LastLogin":[{"GameName":"{{{App}}}","LoginDate":"{{{player.Now()}}}"}],"CountPlays":[{"GameName":"{{{App}}}","CountPlay":0}],
              "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":20,"LastUpdate":""}],"lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":""}]}}]
            """), "the new record");

        var random = new Random(7);
        for (int i = 0; i < 20; i++)
            await player.Play(2 * random.Next(50, 150));
        Assert.Equal(0, await player.StoredCredits());

        // Five hours and a half on: the game gives back five, and may not claim a sixth.
        clock.Advance(TimeSpan.FromHours(5.5));
        player.Session = await cloud.SignInLocalAsync(first.Email, App);
        var tooMany = await player.Regenerate(6);
        Assert.True(tooMany.Status == HttpStatusCode.BadRequest && tooMany.ErrorCode == "failed-precondition", tooMany.ToString());
        Assert.Equal(0, await player.StoredCredits());
        int back = GameGain(0, TimeSpan.FromHours(5.5));
        Assert.Equal(5, back);
        Player.Ok(await player.Regenerate(back), "the give-back");
        Assert.Equal(5, await player.StoredCredits());

        // A second give-back within the hour is refused, though the hours since the last play would allow it.
        clock.Advance(TimeSpan.FromMinutes(30));
        var again = await player.Regenerate(6);
        Assert.True(again.ErrorCode == "failed-precondition", again.ToString());
        Assert.Equal(5, await player.StoredCredits());

        for (int i = 0; i < back; i++)
            await player.Play(2 * random.Next(50, 150));
        Assert.Equal(0, await player.StoredCredits());

        // A day on, the game fills the set again, never above 20.
        clock.Advance(TimeSpan.FromHours(30));
        player.Session = await cloud.SignInLocalAsync(first.Email, App);
        var above = await player.Regenerate(21);
        Assert.True(above.ErrorCode == "permission-denied", above.ToString());
        Player.Ok(await player.Regenerate(GameGain(0, TimeSpan.FromHours(30))), "the full set back");
        Assert.Equal(20, await player.StoredCredits());

        long amount = await player.Points();
        var coin = CoinAmount.RequestText(CoinAmount.Of(amount, 50f), CultureInfo.InvariantCulture);
        var request = $$$"""
            {"totalPoints":0,"faucetpayEmail":"payee@example.com","CashoutType":"FaucetPay","email":"{{{first.Email}}}",
             "bitcoinAmount":"{{{coin}}}","status":"CashOutResult.pending","fullname":"","gameName":"{{{App}}}","willPay":true,"userId":"{{{player.U}}}",
             "date":{"$timestamp":"2026-12-24T10:00:00.000000Z"},"advertiseId":[]}
            """;
        var filing = await player.Write($$$"""
            [{"op":"add","path":"users/{{{player.U}}}/cashouts","data":{{{request}}}},{"op":"add","path":"cashouts","data":{{{request}}}},
             {"op":"update","path":"users/{{{player.U}}}","data":{"TotalPoints":{"$increment":{{{-amount}}}},"LastCashoutTime":"12/24/2026 10:00:00 AM"}}]
            """);
        Player.Ok(filing, "the cash-out");
        string filed = filing.Json.GetProperty("results")[1].GetProperty("path").GetString()!.Split('/')[^1];

        var (reconciliation, flags) = await cloud.Host.Services.GetRequiredService<BooksService>().ReviewAsync(filed);
        Assert.NotNull(reconciliation);
        Assert.True(reconciliation.IsExplained, reconciliation.Summary);
        Assert.Empty(flags);
        Assert.Equal(amount, reconciliation.CashedOut);
        Assert.InRange(amount, 25 * 100, 25 * 298);
    }

    public static TheoryData<string, string, double, bool> Stamps() => new()
    {
        // culture of the game's text, its zone in hours, hours off the cloud's clock, whether the text reads as the game's own form
        { "en-US", "0", 0, true },
        { "de-DE", "3", 0, true },
        { "en-GB", "-5.5", 0, true },
        { "tr-TR", "3", 0, true },
        { "ar-SA", "3", 0, true },
        { "fa-IR", "3.5", 0, true },
        { "", "0", 0, true },
        { "en-US", "0", -24 * 400, false },
        { "de-DE", "0", 24 * 900, false },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public async Task A_game_start_is_stamped_with_the_clouds_time_in_the_form_the_game_wrote(string cultureName, string zone, double hoursOff, bool ownForm)
    {
        var clock = new MovableClock();
        clock.Advance(TimeSpan.FromDays(3));
        await using var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?>(PartnerCloudFixture.Settings())
        {
            ["Cloud:Economy:MinGameSeconds"] = "0",
        }, clock: clock);
        var session = await cloud.SignInLocalAsync(appId: App);
        var player = new Player(cloud, clock, session);
        Player.Ok(await player.Write($$$"""
            [{"op":"set","path":"users/{{{player.U}}}","data":{"UserId":"{{{player.U}}}","UserEmail":"{{{session.Email}}}","TotalPoints":0,
              "LastLogin":[{"GameName":"{{{App}}}","LoginDate":"{{{player.Now()}}}"}],"CountPlays":[{"GameName":"{{{App}}}","CountPlay":0}],
              "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":20,"LastUpdate":""}],"lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":""}]}}]
            """), "the new record");
        var culture = CultureInfo.GetCultureInfo(cultureName);
        var offset = TimeSpan.FromHours(double.Parse(zone, CultureInfo.InvariantCulture));
        string sent = (clock.GetUtcNow().UtcDateTime + offset + TimeSpan.FromHours(hoursOff)).ToString("G", culture);
        Player.Ok(await player.Write($$$"""
            [{"op":"update","path":"users/{{{player.U}}}","data":{"CountPlays":[{"GameName":"{{{App}}}","CountPlay":1}],
              "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":19,"LastUpdate":""}],
              "lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":"{{{sent}}}"}]}}]
            """), "the game start");
        var cloudNow = clock.GetUtcNow().UtcDateTime;
        string stored = (await cloud.ReadAsOperatorAsync("users/" + player.U)).GetProperty("data").GetProperty("lastPlayTime")[0].GetProperty("LastPlay").GetString()!;

        // Read back as the game reads it, in its own culture (the fallback form reads alike in every culture).
        Assert.True(DateTime.TryParse(stored, culture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AdjustToUniversal, out var read), stored);
        if (ownForm)
        {
            Assert.Equal(read.ToString("G", culture), stored);
            read -= offset;
        }
        else
        {
            Assert.EndsWith("Z", stored);
        }
        Assert.InRange((cloudNow - read).TotalSeconds, -1, 5);

        // An hour on, the credit comes back from a held record that still has the game's own text of the start: it is
        // given, and the stamp stays the cloud's.
        clock.Advance(TimeSpan.FromMinutes(61));
        player.Session = await cloud.SignInLocalAsync(session.Email, App);
        Player.Ok(await player.Write($$$"""
            [{"op":"update","path":"users/{{{player.U}}}","data":{"CountPlays":[{"GameName":"{{{App}}}","CountPlay":1}],
              "UserAdlenght":[{"GameName":"{{{App}}}","AdLenght":20,"LastUpdate":""}],
              "lastPlayTime":[{"GameName":"{{{App}}}","LastPlay":"{{{sent}}}"}]}}]
            """), "the credit back");
        var after = (await cloud.ReadAsOperatorAsync("users/" + player.U)).GetProperty("data");
        Assert.Equal(20, after.GetProperty("UserAdlenght")[0].GetProperty("AdLenght").GetInt32());
        Assert.Equal(stored, after.GetProperty("lastPlayTime")[0].GetProperty("LastPlay").GetString());
    }
}
