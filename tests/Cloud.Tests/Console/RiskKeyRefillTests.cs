using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Books;
using PairMint.Cloud.Server.OperatorConsole;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Books;
using PairMint.Cloud.Tests.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>
/// The one-time refill of risk keys of an earlier form, run by a store's first risk-ordered page, racing a flag
/// review of the same request: the key left stored is the one of the request as it is, never of the state before.
/// </summary>
public sealed class RiskKeyRefillTests
{
    /// <summary>A store that lets one other write land between the refill's read of a review and its commit, as a second server would.</summary>
    private sealed class Interleaving(IDocumentStorage inner, Func<IDocumentStorage, Task> meanwhile) : ForwardingStorage(inner)
    {
        private int armed = 1;

        public override async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
            CancellationToken cancellationToken = default)
        {
            if (writes is [{ Path: var path, Data: { Count: 1 } data }] && path.Segments[0] == BookPaths.Reviews && data.ContainsKey("riskKey")
                && Interlocked.Exchange(ref armed, 0) == 1)
            {
                await meanwhile(Inner);
            }
            return await Inner.CommitAsync(writes, options, cancellationToken);
        }
    }

    [Fact]
    public async Task A_flag_review_landing_during_the_refill_keeps_its_key()
    {
        var review = BookPaths.ReviewOf("r1");
        // Meanwhile, a flag review finds the request unexplained and stores it with the key of its new state.
        static async Task FlagIt(IDocumentStorage store)
        {
            var path = BookPaths.ReviewOf("r1");
            var now = (await store.GetAsync(path)).Data!;
            var flagged = new Dictionary<string, object?>(now) { ["flags"] = new List<object?> { FlagCodes.Unexplained }, ["flagged"] = true };
            await store.CommitAsync([DocumentWrite.Update(path, new Dictionary<string, object?>
            {
                ["flags"] = flagged["flags"], ["flagged"] = true, ["riskKey"] = ReviewQueue.RiskKey(flagged),
            })]);
        }
        await using var world = new BooksWorld(clock => new Interleaving(new InMemoryDocumentStorage(clock), FlagIt));
        var filed = Timestamp.Now(world.Clock);
        // Filed by an earlier server: clean, with a risk key of the earlier form.
        await world.Storage.CommitAsync([DocumentWrite.Set(review, new Dictionary<string, object?>
        {
            ["userId"] = "u1", ["status"] = ReviewQueue.Pending, ["queueKey"] = ReviewQueue.QueueKey(ReviewQueue.Pending, filed), ["filedAt"] = filed,
            ["amount"] = 1000L, ["flags"] = new List<object?>(), ["riskKey"] = "0-999999-0",
        })]);

        await ConsoleQueue.Queue(new ConsoleSession("00000000test0000", "csrf", Timestamp.Now(world.Clock), "rita@example.com"), world.Operators(),
            new DefaultHttpContext());

        var stored = (await world.Storage.GetAsync(review)).Data!;
        Assert.Equal([FlagCodes.Unexplained], ((List<object?>)stored["flags"]!).Cast<string>());
        Assert.StartsWith(ReviewQueue.FlaggedRiskPrefix, (string)stored["riskKey"]!);
        Assert.Equal(ReviewQueue.RiskKey(stored), stored["riskKey"]);
    }
}
