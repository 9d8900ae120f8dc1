using System.Net;
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Books;
using PairMint.Cloud.Tests.OperatorConsole;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Partners;

/// <summary>What the partner services leave in the cloud's books: verified credits and reversals, and the points a collection makes.</summary>
public sealed class PartnerBooksTests(PartnerCloudFixture fixture) : IClassFixture<PartnerCloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    private async Task<List<BookEntry>> LinesAsync(string userId) =>
        (await Cloud.Host.Services.GetRequiredService<BooksService>().EntriesAsync(userId)).Select(e => e.Entry).ToList();

    [Fact]
    public async Task A_postback_is_booked_once_as_a_verified_credit_its_reversal_takes_it_back_and_a_collection_books_the_points()
    {
        var player = await Cloud.PlayerAsync();
        string tx = "tx-" + Guid.NewGuid().ToString("N");
        for (int i = 0; i < 3; i++)
        {
            await Cloud.PostbackAsync(Partners.Credit(player.UserId, 150, tx));
        }
        var credit = Assert.Single(await LinesAsync(player.UserId), l => l.Kind == BookKinds.PartnerCredit);
        Assert.Equal((150L, tx, PartnerCloudFixture.App), (credit.Amount, credit.Reference, credit.AppId));

        var balance = await Cloud.Kit("currency/balance", player);
        string key = balance.Json.GetProperty("spendKey").GetString() + "-100";
        await Cloud.Kit("currency/spend", player, $"\"amount\":100,\"key\":\"{key}\"");
        await Cloud.Kit("currency/spend", player, $"\"amount\":100,\"key\":\"{key}\"");
        var collected = Assert.Single(await LinesAsync(player.UserId), l => l.Kind == BookKinds.Points && l.Source == "offerwall");
        Assert.Equal(100, collected.Amount);

        await Cloud.PostbackAsync(Partners.Reversal(player.UserId, "rev-" + tx, tx));
        var reversal = Assert.Single(await LinesAsync(player.UserId), l => l.Kind == BookKinds.PartnerReversal);
        // The whole credit is taken back: 50 from the currency still held, 100 from the points it was collected into.
        Assert.Equal((-150L, tx), (reversal.Amount, reversal.Reference));
        var clawback = Assert.Single(await LinesAsync(player.UserId), l => l.Kind == BookKinds.Clawback);
        Assert.Equal((-100L, tx), (clawback.Amount, clawback.Reference));
    }

    /// <summary>
    /// Every kind of credit that reaches a balance, on a cloud of its own so that the day's totals are these alone: the
    /// operator's adjustment, an offerwall collection, a survey and a partner's reversal taking collected points back.
    /// The day's earned points are the sum of its kinds and of what the balances received, and the overview says so.
    /// </summary>
    [Fact]
    public async Task The_day_totals_hold_each_kind_of_credit_and_add_up_to_what_the_balances_received()
    {
        await using var cloud = await TestCloud.StartAsync(configure: PartnerCloudFixture.Settings());
        var collector = await cloud.PlayerAsync(points: 500);
        var surveyed = await cloud.PlayerAsync(points: 40);
        string tx = "tx-" + Guid.NewGuid().ToString("N");
        Assert.Equal(HttpStatusCode.OK, (await cloud.PostbackAsync(Partners.Credit(collector.UserId, 300, tx))).Status);
        string key = (await cloud.Kit("currency/balance", collector)).Json.GetProperty("spendKey").GetString() + "-250";
        Assert.Equal(HttpStatusCode.OK, (await cloud.Kit("currency/spend", collector, $"\"amount\":250,\"key\":\"{key}\"")).Status);
        // 50 of the credit are still currency; the other 250 were collected, and 250 points go back.
        Assert.Equal(HttpStatusCode.OK, (await cloud.PostbackAsync(Partners.Reversal(collector.UserId, "rev-" + tx, tx))).Status);

        string surveyKey = $"\"apiKey\":\"{PartnerCloudFixture.ApiKey}\"";
        var next = await cloud.PostJsonAsync("v1/surveys/next", "{" + surveyKey + "}", surveyed.IdToken);
        long reward = next.Json.GetProperty("survey").GetProperty("reward").GetInt64();
        string session = next.Json.GetProperty("session").GetString()!;
        var done = await cloud.PostJsonAsync("v1/surveys/submit", "{" + surveyKey + $",\"session\":\"{session}\",\"answers\":[0,2,1]}}", surveyed.IdToken);
        Assert.True(done.Status == HttpStatusCode.OK, done.ToString());

        var today = (await cloud.Host.Services.GetRequiredService<BooksService>().DaysAsync(1)).Single();
        Assert.Equal((540L, 250L, reward, -250L, 0L, 0L),
            (today.Of(DayKinds.Adjustments), today.Of(DayKinds.Offerwall), today.Of(DayKinds.Surveys), today.Of(DayKinds.Reversals),
                today.Of(DayKinds.Games), today.Unsplit));
        long received = await cloud.PointsAsync(collector) + await cloud.PointsAsync(surveyed);
        Assert.Equal(received, today.Earned);
        Assert.Equal(540 + reward, received);

        using var console = await ConsoleClient.SignInAsync(cloud);
        var (status, html) = await console.GetAsync("/console");
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var (kind, points) in new[] { ("adjustments", 540L), ("offerwall", 250L), ("surveys", reward), ("reversals", -250L), ("earned", received) })
        {
            Assert.Matches($"data-kind=\"{kind}\">.*?{System.Text.RegularExpressions.Regex.Escape(points.ToString("N0", System.Globalization.CultureInfo.InvariantCulture))}</", html);
        }
        Assert.DoesNotContain("Not split by kind", html);

        // One player's page adds up that player's books the same way: the operator's 500 and the offerwall's 250, less the 250 taken back.
        var (_, page) = await console.GetAsync("/console/players/" + collector.UserId);
        long balance = await cloud.PointsAsync(collector);
        Assert.Equal(500, balance);
        foreach (var (kind, points) in new[] { ("adjustments", 500L), ("offerwall", 250L), ("reversals", -250L), ("games", 0L), ("earned", balance) })
        {
            Assert.Matches($"data-kind=\"{kind}\">.*?{System.Text.RegularExpressions.Regex.Escape(points.ToString("N0", System.Globalization.CultureInfo.InvariantCulture))}</", page);
        }
    }
}
