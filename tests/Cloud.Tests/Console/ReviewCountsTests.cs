using PairMint.Cloud.Books;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Books;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;
using ReviewAction = PairMint.Cloud.Operator.OperatorService.ReviewAction;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>
/// The overview's counts of the pending queue (requests, flagged, held, points asked for) come from counters kept
/// with every change of a review entry; after each step of a day's review they are what a reading of the whole
/// queue finds, on each store, and entries filed before the counters existed are counted once.
/// </summary>
public sealed class ReviewCountsTests : IAsyncLifetime
{
    private readonly PostgresTestDatabase database = new();
    private readonly TempFolder folder = new("pairmint-counts-");

    public Task InitializeAsync() => database.InitializeAsync();

    public async Task DisposeAsync()
    {
        await database.DisposeAsync();
        folder.Dispose();
    }

    public static TheoryData<string> Stores() => ["memory", "sqlite", "postgres"];

    /// <summary>The counts as a reading of every review entry finds them.</summary>
    private static async Task<ReviewCounts.Counts> ScanAsync(IDocumentStorage storage)
    {
        var counts = ReviewCounts.Counts.Zero;
        await foreach (var review in storage.QueryStreamAsync(DocumentQuery.In(DocumentPath.Parse(BookPaths.Reviews))))
        {
            counts = counts.Plus(ReviewCounts.Of(review.Data));
        }
        return counts;
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task The_counts_follow_filing_flags_holds_and_decisions_as_a_reading_of_the_queue_finds_them(string store)
    {
        await using var world = BooksWorld.On(store, folder, database);
        var ops = world.Operators();
        var ids = new Dictionary<string, string>();
        async Task File(string user)
        {
            await world.NewAccount(user, "device-" + user);
            await world.Play(user, "device-" + user, 200);
            ids[user] = await world.CashOut(user, "device-" + user);
        }
        Task Decide(string user, ReviewAction action, string? note = null, bool back = false) =>
            ops.ReviewAsync(new OperatorService.Decision(ids[user], action, note, null, back), "anna@example.com");

        // Two requests filed before the counters existed: the first reading counts them from the queue.
        await File("early1");
        await File("early2");
        await world.Storage.CommitAsync(Enumerable.Range(0, ReviewCounts.Shards).Select(i => DocumentWrite.Delete(ReviewCounts.ShardPath(i))).ToList());
        var steps = new (string Step, Func<Task> Act, ReviewCounts.Counts Expected)[]
        {
            ("the counters set from the queue", () => Task.CompletedTask, new(2, 0, 0, 400)),
            ("filed", () => File("amy"), new(3, 0, 0, 600)),
            ("filed again", () => File("bo"), new(4, 0, 0, 800)),
            ("held", () => Decide("bo", ReviewAction.Hold, "look at the device"), new(4, 0, 1, 800)),
            ("flagged: a second account joins amy's device", async () =>
            {
                await world.NewAccount("amy-twin", "device-amy");
                await world.Books.ReviewAsync(ids["amy"]);
            }, new(4, 1, 1, 800)),
            ("flags computed again, nothing new", async () => await world.Books.ReviewAsync(ids["amy"]), new(4, 1, 1, 800)),
            ("approved", () => Decide("amy", ReviewAction.Approve), new(3, 0, 1, 600)),
            ("approval undone", () => Decide("amy", ReviewAction.Undo), new(4, 1, 1, 800)),
            ("released", () => Decide("bo", ReviewAction.Release), new(4, 1, 0, 800)),
            ("rejected with the points back", () => Decide("bo", ReviewAction.Reject, "twice the same payee", back: true), new(3, 1, 0, 600)),
            ("approved, then paid", async () =>
            {
                await Decide("early1", ReviewAction.Approve);
                await Decide("early1", ReviewAction.MarkPaid, "fp-123");
            }, new(2, 1, 0, 400)),
            ("approved, then rejected", async () =>
            {
                await Decide("early2", ReviewAction.Approve);
                await Decide("early2", ReviewAction.Reject, "changed our mind");
            }, new(1, 1, 0, 200)),
        };
        foreach (var (step, act, expected) in steps)
        {
            await act();
            var counted = await ReviewCounts.ReadAsync(world.Storage);
            // Read from the counters, set once from the queue: every one of them is there and marked ready.
            var counters = await world.Storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(ReviewCounts.Collection)).Limit(100));
            Assert.True(counters.Count == ReviewCounts.Shards && counters.All(c => c.Data!["ready"] is 1L), $"{step}: the counters are not all ready");
            Assert.True(counted == await ScanAsync(world.Storage), $"{step}: the counters say {counted}, the queue {await ScanAsync(world.Storage)}");
            Assert.True(counted == expected, $"{step}: {counted}, expected {expected}");
        }
    }

    /// <summary>Decisions, holds and flag reviews racing on the same requests leave the counters where a reading of the queue finds them.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Counts_stay_right_when_decisions_and_flag_reviews_race_on_the_same_requests(string store)
    {
        await using var world = BooksWorld.On(store, folder, database);
        var ops = world.Operators();
        var ids = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            await world.NewAccount("racer" + i, "device-racer" + i);
            await world.Play("racer" + i, "device-racer" + i, 200);
            ids.Add(await world.CashOut("racer" + i, "device-racer" + i));
        }
        await ReviewCounts.ReadAsync(world.Storage);
        // A second account on each device: the next look at each request flags it, while the operators act on it.
        for (int i = 0; i < ids.Count; i++)
        {
            await world.NewAccount("twin" + i, "device-racer" + i);
        }
        async Task Quietly(Func<Task> act)
        {
            try
            {
                await act();
            }
            catch (Api.CloudError)
            {
                // Refused: the request moved on under another operator; what counts is what was stored.
            }
        }
        var work = ids.SelectMany((id, i) => new Func<Task>[]
        {
            () => Quietly(() => ops.ReviewAsync(new OperatorService.Decision(id, i % 2 == 0 ? ReviewAction.Approve : ReviewAction.Hold, "look", null), "anna@example.com")),
            () => Quietly(() => ops.ReviewAsync(new OperatorService.Decision(id, ReviewAction.Reject, "twice", null, ReturnPoints: true), "ben@example.com")),
            () => Quietly(async () => await world.Books.ReviewAsync(id)),
            () => Quietly(async () => await world.Books.ReviewAsync(id)),
        }).ToList();
        await Task.WhenAll(work.Select(w => Task.Run(w)));

        var counted = await ReviewCounts.ReadAsync(world.Storage);
        Assert.Equal(await ScanAsync(world.Storage), counted);
    }
}
