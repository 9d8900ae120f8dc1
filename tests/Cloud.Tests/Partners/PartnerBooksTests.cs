using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Books;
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
}
