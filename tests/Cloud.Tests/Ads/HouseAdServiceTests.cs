/*
 * Tests the ad service in process, without HTTP: the checks on keys and ad units, the fill
 * decision, and the tokens with which a served video's impression, click and reward are reported.
 * Fill rate, random source and, where it matters, the clock are passed in, so tests control chance
 * and time. A token comes from a filled load and is then handed to the report calls. The tests on
 * counting join services to a document store through StoredAdTokenLedger.
 */
using PairMint.Cloud.Ads;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Tests.Ads;

public class HouseAdServiceTests
{
    private sealed class FixedFillRate(double? rate) : IAdFillRateSource
    {
        public ValueTask<double?> GetFillRateAsync(CancellationToken ct) => ValueTask.FromResult(rate);
    }

    private sealed class ManualTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Moves only when a test sets it, so a token's lifetime can be crossed without waiting.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static readonly string Key = AdsOptions.DefaultSdkKey;
    private static readonly string Unit = AdsOptions.DefaultRewardedAdUnitId;

    /// <summary>
    /// Each call builds a separate service with its own options. Two of them do not accept each
    /// other's tokens, even with equal seeds and clocks, and the test on foreign tokens relies on
    /// that.
    /// </summary>
    private static HouseAdService Service(double? fillRate, TimeProvider? clock = null, int seed = 1) =>
        new(new AdsOptions(), new FixedFillRate(fillRate), new Random(seed), clock);

    /// <summary>
    /// Guards the values that the other tests use as good input.
    /// </summary>
    [Fact]
    public void The_default_keys_have_the_kits_forms()
    {
        Assert.True(HouseAdService.IsWellFormedSdkKey(Key));
        Assert.True(HouseAdService.IsWellFormedAdUnitId(Unit));
    }

    /// <summary>
    /// A wrong or null key is Unauthenticated. With a good key, an ad unit in capitals, one of 15
    /// characters instead of 16, or a path is InvalidArgument, while sixteen zeros have the right
    /// form but name no unit, hence NotFound.
    /// </summary>
    [Theory]
    [InlineData("wrong-key", "5f2c9a1e7b3d4c60", AdsRefusalKind.Unauthenticated)]
    [InlineData(null, "5f2c9a1e7b3d4c60", AdsRefusalKind.Unauthenticated)]
    [InlineData("<key>", "5F2C9A7E1B3D4068", AdsRefusalKind.InvalidArgument)]
    [InlineData("<key>", "5f2c9a7e1b3d406", AdsRefusalKind.InvalidArgument)]
    [InlineData("<key>", "../../etc/passwd", AdsRefusalKind.InvalidArgument)]
    [InlineData("<key>", "0000000000000000", AdsRefusalKind.NotFound)]
    public async Task Bad_keys_and_ad_units_are_refused(string? key, string unit, AdsRefusalKind kind)
    {
        // Key is a static field, which an attribute argument can't name, so the rows write <key>
        // and it is swapped in here.
        var outcome = await Service(1).LoadRewardedAsync(key == "<key>" ? Key : key, unit, "u1");
        Assert.Equal(kind, outcome.Refusal?.Kind);
        Assert.Null(outcome.Ad);
    }

    /// <summary>
    /// No fill is not a refusal: Refusal stays null, and code 204 appears both on the outcome and
    /// on its single network response.
    /// </summary>
    [Fact]
    public async Task Fill_rate_zero_never_fills_and_describes_the_waterfall()
    {
        var outcome = await Service(0).LoadRewardedAsync(Key, Unit, "u1");
        Assert.Null(outcome.Refusal);
        Assert.False(outcome.IsFilled);
        Assert.Equal(204, outcome.Error!.Code);
        var response = Assert.Single(outcome.Waterfall!.NetworkResponses);
        Assert.Equal("FailedToLoad", response.AdLoadState);
        Assert.Equal(HouseAdService.NetworkName, response.MediatedNetwork);
        Assert.Equal(204, response.Error!.Code);
    }

    /// <summary>
    /// The fixed seed gives the same count on each run. For 2000 independent draws at 0.25 the
    /// share has a standard deviation of about 0.0097 (the root of 0.25 * 0.75 / 2000), so the
    /// margin of 0.05 is about five deviations wide; 0.75 gives the same figure.
    /// </summary>
    [Theory]
    [InlineData(0.25)]
    [InlineData(0.75)]
    public async Task The_fill_rate_sets_the_share_of_filled_loads(double rate)
    {
        var service = Service(rate, seed: 42);
        var filled = 0;
        for (var i = 0; i < 2000; i++)
            if ((await service.LoadRewardedAsync(Key, Unit, "u1")).IsFilled)
                filled++;
        Assert.InRange(filled / 2000.0, rate - 0.05, rate + 0.05);
    }

    /// <summary>
    /// Values outside 0 to 1 move to the nearer end, while a missing rate and NaN become 1.0. NaN
    /// has its own row because ordered comparisons with it are false, so a plain range check can
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0)]
    [InlineData(-0.5, 0.0)]
    [InlineData(7.0, 1.0)]
    [InlineData(double.NaN, 1.0)]
    [InlineData(0.4, 0.4)]
    public void Fill_rates_are_held_to_the_range(double? value, double expected) =>
        Assert.Equal(expected, Service(1).ClampFillRate(value));

    /// <summary>
    /// Null means unusable, not zero: text that is no number and booleans give null, which
    /// ClampFillRate maps to 1.0.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5)]
    [InlineData(1L, 1.0)]
    [InlineData("0.3", 0.3)]
    [InlineData("many", null)]
    [InlineData(true, null)]
    public void Settings_values_read_as_fill_rates(object value, double? expected) =>
        Assert.Equal(expected, HouseAdService.ParseFillRate(value));

    /// <summary>
    /// The revenue named at load must be the one reported for the impression, and one token serves
    /// all three kinds of report.
    /// </summary>
    [Fact]
    public async Task A_served_token_reports_impression_revenue_and_reward()
    {
        var service = Service(1);
        var ad = (await service.LoadRewardedAsync(Key, Unit, "u1")).Ad!;
        Assert.Contains(ad.Creative.AppName, new[] { "Orvane", "Pellix", "Tamsel" });
        Assert.Equal("AdLoaded", Assert.Single(ad.Waterfall.NetworkResponses).AdLoadState);

        var impression = service.Report(Key, ad.Token, "impression");
        Assert.Null(impression.Refusal);
        Assert.Equal(ad.Revenue, impression.Revenue);
        Assert.True(ad.Revenue > 0);
        Assert.Equal(1, service.Report(Key, ad.Token, "reward").Reward!.Amount);
        Assert.Null(service.Report(Key, ad.Token, "click").Refusal);
    }

    [Fact]
    public async Task Forged_foreign_and_expired_tokens_are_refused()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var service = Service(1, clock);
        var token = (await service.LoadRewardedAsync(Key, Unit, "u1")).Ad!.Token;

        // Changes the token but keeps its length. Testing the second-last character makes sure of
        // a difference: an A there gives BB, and anything else gives AA.
        var forged = token[..^2] + (token[^2] == 'A' ? "BB" : "AA");
        Assert.Equal(AdsRefusalKind.InvalidArgument, service.Report(Key, forged, "impression").Refusal?.Kind);
        // The second service has the same seed and clock, so what it refuses is a token issued by
        // another instance. TwoServers avoids this by setting one TokenKey for both.
        Assert.Equal(AdsRefusalKind.InvalidArgument, Service(1, clock).Report(Key, token, "impression").Refusal?.Kind);
        Assert.Equal(AdsRefusalKind.Unauthenticated, service.Report("nope", token, "impression").Refusal?.Kind);
        Assert.Equal(AdsRefusalKind.InvalidArgument, service.Report(Key, token, "install").Refusal?.Kind);

        clock.Now += TimeSpan.FromMinutes(59);
        // The earlier calls were all refused, so this is the first accepted impression, 59 minutes
        // after the load.
        Assert.Null(service.Report(Key, token, "impression").Refusal);
        clock.Now += TimeSpan.FromMinutes(2);
        // At 61 minutes the token has expired. The refusal is InvalidArgument and not
        // AlreadyCounted, although the same impression was accepted two minutes before.
        Assert.Equal(AdsRefusalKind.InvalidArgument, service.Report(Key, token, "impression").Refusal?.Kind);
    }

    /// <summary>Two servers of one group: the same token key, one store.</summary>
    private static (HouseAdService A, HouseAdService B) TwoServers(IDocumentStorage store, TimeProvider clock, int seed = 1)
    {
        // The common TokenKey lets either service accept the other's tokens, and the common store
        // lets each see what the other has counted. Equal seeds make their random draws match.
        var options = new AdsOptions { TokenKey = "a shared token key of the group" };
        return (new HouseAdService(options, new FixedFillRate(1), new Random(seed), clock, new StoredAdTokenLedger(store, clock)),
            new HouseAdService(options, new FixedFillRate(1), new Random(seed), clock, new StoredAdTokenLedger(store, clock)));
    }

    [Theory]
    [InlineData("reward")]
    [InlineData("impression")]
    [InlineData("click")]
    public async Task Each_kind_of_report_counts_once_per_token_on_every_server(string kind)
    {
        await using var store = new InMemoryDocumentStorage();
        var clock = new ManualTime(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var (a, b) = TwoServers(store, clock);
        var token = (await a.LoadRewardedAsync(Key, Unit, "u1")).Ad!.Token;

        Assert.Null((await a.ReportAsync(Key, token, kind)).Refusal);
        for (var i = 0; i < 49; i++)
        {
            // Even turns go to a and odd turns to b, so the repeats reach both the server that
            // counted the first report and the one that did not.
            var again = await (i % 2 == 0 ? a : b).ReportAsync(Key, token, kind);
            Assert.Equal(AdsRefusalKind.AlreadyCounted, again.Refusal?.Kind);
            Assert.Null(again.Reward);
            Assert.Null(again.Revenue);
        }
        // The other kinds of the same video still count once each.
        foreach (var other in new[] { "impression", "click", "reward" }.Where(k => k != kind))
            Assert.Null((await b.ReportAsync(Key, token, other)).Refusal);
    }

    /// <summary>
    /// Equal seeds and a stopped clock make the two loads as alike as possible, which the equal
    /// creative ids confirm. Both rewards must still be accepted, so a token has to differ by more
    /// than user, creative and time.
    /// </summary>
    [Fact]
    public async Task Two_videos_served_alike_in_one_second_count_apart()
    {
        await using var store = new InMemoryDocumentStorage();
        var clock = new ManualTime(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var (a, b) = TwoServers(store, clock, seed: 3);
        var first = (await a.LoadRewardedAsync(Key, Unit, "u1")).Ad!;
        var second = (await b.LoadRewardedAsync(Key, Unit, "u1")).Ad!;
        Assert.Equal(first.Creative.CreativeId, second.Creative.CreativeId);

        Assert.Equal(1, (await a.ReportAsync(Key, first.Token, "reward")).Reward?.Amount);
        Assert.Equal(1, (await b.ReportAsync(Key, second.Token, "reward")).Reward?.Amount);
    }

    /// <summary>
    /// Pruning removes the entry that remembered the counted reward. The repeat must still be
    /// refused, now for the token's age (InvalidArgument) and not as AlreadyCounted, so an entry
    /// may only be dropped once its token has expired.
    /// </summary>
    [Fact]
    public async Task Entries_of_expired_tokens_are_pruned_and_their_reports_stay_refused()
    {
        await using var store = new InMemoryDocumentStorage();
        var clock = new ManualTime(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var ledger = new StoredAdTokenLedger(store, clock);
        var service = new HouseAdService(new AdsOptions(), new FixedFillRate(1), new Random(1), clock, ledger);
        var token = (await service.LoadRewardedAsync(Key, Unit, "u1")).Ad!.Token;
        Assert.Null((await service.ReportAsync(Key, token, "reward")).Refusal);

        clock.Now += TimeSpan.FromMinutes(61);
        await ledger.PruneAsync(CancellationToken.None);
        Assert.Empty(await store.QueryAsync(DocumentQuery.In(StoredAdTokenLedger.Collection)));
        Assert.Equal(AdsRefusalKind.InvalidArgument, (await service.ReportAsync(Key, token, "reward")).Refusal?.Kind);
    }

    /// <summary>
    /// The fill rate is 1, so only the Enabled switch can prevent the fill.
    /// </summary>
    [Fact]
    public async Task A_service_switched_off_never_fills()
    {
        var service = new HouseAdService(new AdsOptions { Enabled = false }, new FixedFillRate(1), new Random(1));
        Assert.False((await service.LoadRewardedAsync(Key, Unit, "u1")).IsFilled);
    }
}
