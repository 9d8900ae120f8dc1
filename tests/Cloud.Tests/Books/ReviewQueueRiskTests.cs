using PairMint.Cloud.Access;
using PairMint.Cloud.Books;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Books;

/// <summary>
/// The review queue keeps up with the accounts behind its requests: a credit or a reversal after a filing flags
/// the pending request in the queue's own order (not only on its page), and the risk order weighs the flags, the
/// request's size against the player's earlier requests and the account's age, read from one index on every engine.
/// </summary>
public sealed class ReviewQueueRiskTests(PostgresTestDatabase database) : IClassFixture<PostgresTestDatabase>, IDisposable
{
    private readonly TempFolder folder = new();

    // The PostgreSQL database is shared by the cases of this class: each case has accounts of its own.
    private readonly string run = Guid.NewGuid().ToString("N")[..8];

    private string U(string name) => name + run;

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Engines() => ["sqlite", "postgres"];

    private BooksWorld World(string engine) => BooksWorld.On(engine, folder, database);

    private static async Task<Dictionary<string, object?>> ReviewOf(BooksWorld world, string id) => (await world.Books.ReviewEntryAsync(id))!;

    /// <summary>The pending requests in the queue's risk order, as the console's first page reads them from the risk index.</summary>
    private static async Task<List<string>> RiskOrder(BooksWorld world, bool flaggedOnly = false)
    {
        var query = DocumentQuery.In(DocumentPath.Parse(BookPaths.Reviews)).OrderBy("riskKey").Limit(100);
        if (flaggedOnly)
        {
            query = query.WhereEqualTo("flagged", true);
        }
        return (await world.Storage.QueryAsync(query)).Where(d => d.Data!["status"] as string == ReviewQueue.Pending).Select(d => d.Path.Id).ToList();
    }

    private static async Task<string> FiledAfterGames(BooksWorld world, string user, int games, long award = 200)
    {
        for (int i = 0; i < games; i++)
        {
            await world.Play(user, "device-" + user, award);
        }
        return await world.CashOut(user, "device-" + user);
    }

    public static TheoryData<string, string> ChangesAfterFiling()
    {
        var rows = new TheoryData<string, string>();
        foreach (var engine in new[] { "sqlite", "postgres" })
        {
            rows.Add(engine, "a partner reverses a credit the request counted");
            rows.Add(engine, "a burst of partner credits after the filing");
            rows.Add(engine, "the operator blocks the account");
        }
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(ChangesAfterFiling))]
    public async Task A_request_clean_in_the_queue_is_flagged_in_the_queue_when_its_account_changes(string engine, string change)
    {
        await using var world = World(engine);
        await world.NewAccount(U("calm"), "device-" + U("calm"));
        string calm = await FiledAfterGames(world, U("calm"), 3);
        await world.NewAccount(U("changes"), "device-" + U("changes"));
        bool reversal = change.Contains("reverses", StringComparison.Ordinal);
        if (reversal)
        {
            // A partner credit, collected into the balance the request then cashes out.
            await world.Postback(U("changes"), "tx-paid" + run, 900);
            await world.Offerwall.SpendAsync(Caller.User(U("changes")) with { AppId = BooksWorld.App }, BooksWorld.App, 900, "collect-" + run);
        }
        string id = await FiledAfterGames(world, U("changes"), 2);
        var before = await ReviewOf(world, id);
        Assert.False(before["flagged"] is true, string.Join("; ", ReviewQueue.Flags(before)));
        Assert.DoesNotContain(id, await RiskOrder(world, flaggedOnly: true));
        var computedBefore = (Timestamp)before["flagsAt"]!;
        world.Clock.Advance(TimeSpan.FromMinutes(1));

        string expected;
        if (reversal)
        {
            await world.Postback(U("changes"), "tx-back" + run, 0, reverses: "tx-paid" + run);
            expected = FlagCodes.ReversedCredit;
        }
        else if (change.Contains("blocks", StringComparison.Ordinal))
        {
            var ops = world.Operators();
            await ops.SetBlockedAsync(U("changes"), true, "anna@example.com");
            expected = FlagCodes.Blocked;
        }
        else
        {
            for (int i = 0; i < world.Books.Options.PartnerBurstCount; i++)
            {
                await world.Postback(U("changes"), "tx-burst-" + run + i, 10);
                world.Clock.Advance(TimeSpan.FromSeconds(20));
            }
            expected = FlagCodes.PartnerBurst;
        }

        // Nobody opens the request: the queue itself shows the flag, first in the risk order.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(await RiskOrder(world, flaggedOnly: true)).Contains(id))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the request was never flagged in the queue after {change}");
            await Task.Delay(25);
        }
        var after = await ReviewOf(world, id);
        Assert.Contains(expected, ReviewQueue.Flags(after));
        Assert.True(((Timestamp)after["flagsAt"]!).CompareTo(computedBefore) > 0, "the time the flags were last computed did not move");
        Assert.Equal(ReviewQueue.RiskKey(after), after["riskKey"]);
        var order = await RiskOrder(world);
        Assert.True(order.IndexOf(id) < order.IndexOf(calm), $"the flagged request ranks below a clean one: {string.Join(", ", order)}");
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task The_risk_order_weighs_flags_size_against_the_players_median_and_account_age(string engine)
    {
        await using var world = World(engine);
        // An account two months old with a first, ordinary request: nothing to look at.
        await world.NewAccount(U("veteran"), "device-" + U("veteran"));
        world.Clock.Advance(TimeSpan.FromDays(60));
        string ordinary = await FiledAfterGames(world, U("veteran"), 4);

        // Two requests of 600 points, then one four times that size.
        await world.NewAccount(U("grower"), "device-" + U("grower"));
        await FiledAfterGames(world, U("grower"), 3);
        world.Clock.Advance(TimeSpan.FromDays(8));
        await FiledAfterGames(world, U("grower"), 3);
        world.Clock.Advance(TimeSpan.FromDays(8));
        string large = await FiledAfterGames(world, U("grower"), 12);

        // A brand-new account's first request.
        await world.NewAccount(U("newcomer"), "device-" + U("newcomer"));
        string fresh = await FiledAfterGames(world, U("newcomer"), 4);

        // A request of an account that shares its device with another: flagged.
        await world.NewAccount(U("sharer"), "device-" + U("sharer"));
        await world.NewAccount(U("sharer-twin"), "device-" + U("sharer"));
        string shared = await FiledAfterGames(world, U("sharer"), 4);

        var order = (await RiskOrder(world)).Where(new[] { ordinary, large, fresh, shared }.Contains).ToList();
        Assert.Equal([shared, large, fresh, ordinary], order);

        var parts = ReviewQueue.RiskParts(await ReviewOf(world, large)).ToDictionary(p => p.Name);
        Assert.Equal(80, parts["Size"].Points);
        Assert.Contains("4 × the player's median request of 600 points (2 earlier)", parts["Size"].Why);
        Assert.Equal("the account was 16 days old at filing", parts["Account age"].Why);
        Assert.Equal(60, ReviewQueue.RiskParts(await ReviewOf(world, fresh)).Single(p => p.Name == "Account age").Points);
        Assert.Equal(0, ReviewQueue.RiskScore(await ReviewOf(world, ordinary)));
        Assert.Equal(100, ReviewQueue.RiskParts(await ReviewOf(world, shared)).Single(p => p.Name == "Flags").Points);
    }
}
