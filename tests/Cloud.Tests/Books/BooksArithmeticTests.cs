/*
 * Checks that the books agree with the balance in the store, and that reconciliation counts just
 * the credits and games that may explain a cash-out. A test builds its own BooksWorld and changes
 * balances through world.Documents as a caller would, or through world.Storage as the cloud's own
 * services do. Where a cash-out matters, CashOut then files the whole balance, so the points must
 * be in place before it, and Review reads the outcome. The manual clock moves just when told to,
 * and the order of the lines in time rests on that.
 */
using PairMint.Cloud.Access;
using PairMint.Cloud.Books;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Books;

/// <summary>
/// The books follow the store's arithmetic for every shape of write, read an account's lines however many there are,
/// and count a credit that its partner reversed for nothing.
/// </summary>
public sealed class BooksArithmeticTests
{
    private const long Start = 1_012_552;

    private static ClientWrite Set(string user, object? points) =>
        new(ClientWriteOp.Set, DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?> { ["UserId"] = user, ["TotalPoints"] = points });

    private static ClientWrite Update(string user, object? points) => BooksWorld.Update(user, new() { ["TotalPoints"] = points });

    private static ClientWrite Delete(string user) => new(ClientWriteOp.Delete, DocumentPath.Parse($"users/{user}"), null);

    public static TheoryData<string> Shapes() => [.. ShapeRows.Keys];

    /// <summary>
    /// A row builds its writes for a given user, and they go into one commit in the order listed.
    /// The three updates take 1,012,552 to 1,012,562, then to 40, then to 42, so one line of
    /// -1,012,510 must cover them. 2147483647 is the largest 32-bit integer, so adding it to a
    /// positive balance needs 64 bits.
    /// </summary>
    private static readonly Dictionary<string, Func<string, ClientWrite[]>> ShapeRows = new()
    {
        ["a set carrying an increment"] = u => [Set(u, FieldValue.Increment(500L))],
        ["a set of a value"] = u => [Set(u, 500L)],
        ["an update of a value"] = u => [Update(u, 7L)],
        ["an update by an increment"] = u => [Update(u, FieldValue.Increment(-30L))],
        ["a set of +0 then an update of +2147483647 in one batch"] = u => [Set(u, FieldValue.Increment(0L)), Update(u, FieldValue.Increment(2147483647L))],
        ["three updates of one document in one batch"] = u => [Update(u, FieldValue.Increment(10L)), Update(u, 40L), Update(u, FieldValue.Increment(2L))],
        ["a delete then a set carrying an increment"] = u => [Delete(u), Set(u, FieldValue.Increment(25L))],
        ["an update of a value then a set carrying an increment"] = u => [Update(u, 100L), Set(u, FieldValue.Increment(5L))],
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task The_booked_change_is_the_stored_change(string shape)
    {
        await using var world = new BooksWorld();
        await world.NewAccount("u", "dev-u");
        await world.Documents.CommitAsync(Caller.Operator, [Update("u", Start)], null);
        // Setting the start balance is an operator's write too and books an adjustment of its own.
        // The clock moves a second before since is taken, so the filter on l.Time leaves that line
        // out.
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        var since = new Timestamp(world.Clock.GetUtcNow());

        await world.Documents.CommitAsync(Caller.Operator, ShapeRows[shape]("u"), null);

        long stored = await world.Balance("u");
        var lines = (await world.Books.EntriesAsync("u")).Select(l => l.Entry).Where(l => l.Kind == BookKinds.Adjustment && l.Time >= since).ToList();
        // A batch that writes the document three times still has to give one line, from the
        // balance before the batch to the balance after it.
        var line = Assert.Single(lines);
        // The expected values come from the stored balance and not from a table, so the case holds
        // whatever the store makes of an increment inside a set.
        Assert.Equal((Start, stored, stored - Start), (line.OldValue!.Value, line.NewValue!.Value, line.Amount));
    }

    [Fact]
    public async Task A_filing_after_more_lines_than_one_read_holds_is_reconciled_from_all_of_them()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("long", "dev-l");
        const int credits = 10_400;
        // 26 commits of 400 lines make 10,400 credits of one point, and n runs on across the
        // commits so that tx-0 to tx-10399 stay distinct.
        for (int i = 0; i < credits; i += 400)
        {
            await world.Storage.CommitAsync(Enumerable.Range(i, 400).Select(n => BooksRecorder.PartnerLine("long", 1, "offerwall", "tx-" + n, BooksWorld.App)).ToList());
            world.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // The balance is written straight to the store to match the 10,400 credits. A read that
        // stopped early would count fewer credits than were cashed out and leave the rest
        // unexplained.
        await world.Storage.CommitAsync([DocumentWrite.Update(DocumentPath.Parse("users/long"), new Dictionary<string, object?> { ["TotalPoints"] = (long)credits })]);

        var (reconciliation, _) = await world.Review(await world.CashOut("long", "dev-l"));

        Assert.Equal((credits, (long)credits), (reconciliation.CashedOut, reconciliation.PartnerCredits));
        Assert.True(reconciliation.IsExplained, reconciliation.Summary);
    }

    [Fact]
    public async Task A_reversed_credit_no_longer_explains_the_cash_out_it_paid_for_and_its_clawback_counts_in_the_next()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("rev", "dev-r");
        await Collect(world, "rev", 500, "tx-r");
        var first = await world.CashOut("rev", "dev-r");
        Assert.True((await world.Books.ReviewEntryAsync(first))!["explained"] is true);

        // The partner takes its credit back after it was collected and cashed out: the points go below 0.
        var creditTime = (await world.Books.EntriesAsync("rev")).Select(e => e.Entry).First(e => e.Kind == BookKinds.PartnerCredit).Time!.Value;
        // The three writes go in one commit so that the lines and the balance change together: 0
        // after the cash-out becomes -500. Both lines bear tx-r, the transaction of the credit
        // they undo.
        await world.Storage.CommitAsync(
        [
            BooksRecorder.PartnerLine("rev", -500, "offerwall reversal", "tx-r", BooksWorld.App),
            BooksRecorder.ClawbackLine("rev", -500, "offerwall clawback", "tx-r", BooksWorld.App),
            DocumentWrite.Update(DocumentPath.Parse("users/rev"), new Dictionary<string, object?> { ["TotalPoints"] = FieldValue.Increment(-500L) }),
        ]);
        Assert.Equal(1, await world.Books.ReviewFilingsSinceAsync("rev", creditTime));

        var review = (await world.Books.ReviewEntryAsync(first))!;
        // The stored review has turned from explained to unexplained by the full 500, since that
        // credit was the sole source of the cash-out.
        Assert.Equal((false, 500L, true), ((bool)review["explained"]!, (long)review["unexplainedBy"]!, (bool)review["flag_unexplained"]!));
        var (again, flags) = await world.Review(first);
        Assert.Equal(500, again.Reversed);
        Assert.Contains(flags.Single(f => f.Code == FlagCodes.Unexplained).Evidence, e => e.Contains("500 reversed, not counted"));

        // Later earnings clear the debt first; what is left is explained.
        world.Clock.Advance(TimeSpan.FromDays(8));
        await Collect(world, "rev", 800, "tx-s");
        Assert.Equal(300, await world.Balance("rev"));
        var (second, _) = await world.Review(await world.CashOut("rev", "dev-r"));
        // The second cash-out is 800 - 500 = 300, and the credits are counted net of the clawback,
        // so both figures are 300 and not 800.
        Assert.Equal((300L, 300L), (second.CashedOut, second.PartnerCredits));
        Assert.True(second.IsExplained, second.Summary);
    }

    [Fact]
    public async Task Games_booked_for_invented_app_ids_explain_nothing_and_flag_the_account()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("inventor", "dev-i");
        await world.Play("inventor", "dev-i", 200);
        // One write of the play counts with 17 made-up apps at 20 games each, then a balance those games would explain.
        var invented = Enumerable.Range(0, 17).Select(i => (object?)BooksWorld.Entry($"com.example.fake{i}", "CountPlay", 20L)).ToList();
        invented.Insert(0, BooksWorld.Entry(BooksWorld.App, "CountPlay", 1L));
        // Both outcomes are accepted: a refusal must leave the 200 points as they were and ends
        // the test, while accepted writes go on to the review below.
        try
        {
            await world.Write("inventor", BooksWorld.From("dev-i"), BooksWorld.Update("inventor", new() { ["CountPlays"] = invented }));
            await world.Write("inventor", BooksWorld.From("dev-i"), BooksWorld.Update("inventor", new() { ["TotalPoints"] = 101_000L }));
        }
        catch (Api.CloudError)
        {
            // Refused by the rules of the record: the cheat stored nothing, which is as good.
            Assert.Equal(200, await world.Balance("inventor"));
            return;
        }

        var (reconciliation, flags) = await world.Review(await world.CashOut("inventor", "dev-i"));

        // 17 apps at 20 games are 340 foreign games, kept apart from the one real game. That game
        // explains at most 298 points, which leaves 101,000 - 298 = 100,702 unexplained.
        Assert.Equal((1L, 340L), (reconciliation.Games, reconciliation.ForeignGames));
        Assert.Equal(101_000 - BooksWorld.MaxAward, reconciliation.UnexplainedBy);
        var flag = Assert.Single(flags, f => f.Code == FlagCodes.UnknownApps);
        Assert.Equal("Games booked for 17 app ids that are not apps of the family", flag.Reason);
        Assert.Contains("app id com.example.fake3: 20 games, which explain nothing", flag.Evidence);
        Assert.DoesNotContain(flags, f => f.Code == FlagCodes.TooManyGames && f.Evidence.Any(e => e.Contains("fake")));
    }

    [Fact]
    public async Task Games_beyond_what_the_play_credits_allow_explain_nothing()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("greedy", "dev-g");
        // Declared outside the try because the catch needs it. It rises after Play returns, so a
        // refused start is not counted.
        int played = 0;
        try
        {
            // Thirty games at the highest award within an hour: 20 credits and one back after the hour allow 21.
            for (; played < 30; played++)
                await world.Play("greedy", "dev-g", BooksWorld.MaxAward);
        }
        catch (Api.CloudError)
        {
            // The rules of the record refuse the starts past the credits: nothing more was booked or paid.
            Assert.InRange(played, 20, 21);
            Assert.Equal(played * BooksWorld.MaxAward, await world.Balance("greedy"));
            return;
        }

        var (reconciliation, _) = await world.Review(await world.CashOut("greedy", "dev-g"));

        // 30 games split into 21 within the credits and 9 beyond. 8,940 points were cashed out and
        // 21 × 298 = 6,258 are explained, so 9 × 298 = 2,682 stay open.
        Assert.Equal((21L, 9L), (reconciliation.Games, reconciliation.GamesBeyondCredits));
        Assert.Equal(9 * BooksWorld.MaxAward, reconciliation.UnexplainedBy);
    }

    /// <summary>A partner credit and its collection into points, committed as the offerwall commits them.</summary>
    private static async Task Collect(BooksWorld world, string user, long amount, string tx)
    {
        // The credit is booked first by itself; the increment and its service line then share one
        // commit, so that points and line are stored together.
        await world.PartnerCredit(user, amount, tx);
        await world.Storage.CommitAsync(
        [
            DocumentWrite.Update(DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?> { ["TotalPoints"] = FieldValue.Increment(amount) }),
            BooksRecorder.ServiceLine(user, amount, "offerwall", "spend-" + tx, BooksWorld.App),
        ]);
        world.Clock.Advance(TimeSpan.FromMinutes(1));
    }
}
