/*
 * Drives the document service over an in-memory store through a wrapper that slips another
 * writer's change in between a read and the commit that follows. Each test chooses how many reads
 * are disturbed and what the other writer stores, then sends a write through the service. Results
 * are checked on the in-memory store itself, so the checks neither trigger another change nor
 * count as commits. The commit counter shows how many attempts the service made.
 */
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Rules;

/// <summary>
/// A client's whole-record write of its user document keeps the stored blocked flag even when the operator
/// blocks the user between the service's read and its commit, as another server would.
/// </summary>
public sealed class BlockedFlagConflictTests
{
    private const string UserId = "u1";
    private static readonly DocumentPath UserPath = DocumentPath.Parse("users/" + UserId);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_block_landing_between_read_and_commit_is_kept_by_a_retry(bool userExistedBefore)
    {
        await using var memory = new InMemoryDocumentStorage();
        if (userExistedBefore)
        {
            // Seeded past the wrapper, so it leaves both the interference and the commit count
            // untouched. Without it, the first read finds no document and the block creates it.
            await memory.SetAsync(UserPath, new Dictionary<string, object?> { ["IsBlocked"] = false, ["Level"] = 1L });
        }
        // With one interference, the first read returns the old state and the block lands just
        // after it. The second read is undisturbed and sees the block.
        var storage = new InterferingStorage(memory, UserPath, interferences: 1,
            inner => inner.SetAsync(UserPath, new Dictionary<string, object?> { ["IsBlocked"] = true, ["Level"] = 0L }));
        var service = new DocumentService(storage);

        var results = await service.CommitAsync(Caller.User(UserId), [ClientSet(isBlocked: false, points: 50)], "k1");

        var stored = await memory.GetAsync(UserPath);
        Assert.Equal(true, stored.Data!["IsBlocked"]);
        Assert.Equal(50L, stored.Data["Level"]);
        // The first commit meets the changed document and is refused; the second stores 50 points
        // together with the block it has now read.
        Assert.Equal(2, storage.Commits);
        Assert.Equal(stored.Version, results[0].Version);
    }

    [Fact]
    public async Task A_write_applied_once_is_not_applied_again_when_sent_again_with_its_key()
    {
        await using var memory = new InMemoryDocumentStorage();
        var storage = new InterferingStorage(memory, UserPath, interferences: 1,
            inner => inner.SetAsync(UserPath, new Dictionary<string, object?> { ["IsBlocked"] = true }));
        var service = new DocumentService(storage);
        var first = await service.CommitAsync(Caller.User(UserId), [ClientSet(isBlocked: false, points: 50)], "k1");
        long applied = (await memory.GetAsync(UserPath)).Version;

        // The key is the same but the points are 99, so a second application would show up as a
        // changed level or version.
        var again = await service.CommitAsync(Caller.User(UserId), [ClientSet(isBlocked: false, points: 99)], "k1");

        var stored = await memory.GetAsync(UserPath);
        Assert.Equal(applied, stored.Version);
        Assert.Equal(50L, stored.Data!["Level"]);
        Assert.Equal(first[0].Version, again[0].Version);
    }

    [Fact]
    public async Task A_document_that_keeps_changing_answers_a_retryable_error_and_stores_nothing()
    {
        await using var memory = new InMemoryDocumentStorage();
        // Counts the other writer's changes, so each one stores a different level and the last can
        // be recognised below.
        long points = 0;
        var storage = new InterferingStorage(memory, UserPath, interferences: int.MaxValue,
            inner => inner.SetAsync(UserPath, new Dictionary<string, object?> { ["IsBlocked"] = true, ["Level"] = ++points }));
        var service = new DocumentService(storage);

        var error = await Assert.ThrowsAsync<CloudError>(() => service.CommitAsync(Caller.User(UserId), [ClientSet(isBlocked: false, points: 50)], "k1"));

        Assert.Equal("unavailable", error.Code);
        Assert.Equal(503, error.Status);
        Assert.Contains("Send the write again", error.Message, StringComparison.Ordinal);
        // Every attempt gets as far as the store's commit before it is refused, so the counter
        // equals the limit on attempts.
        Assert.Equal(DocumentService.MaxConflictAttempts, storage.Commits);
        var stored = await memory.GetAsync(UserPath);
        Assert.Equal(true, stored.Data!["IsBlocked"]);
        Assert.Equal(points, stored.Data["Level"]);

        // The key was not used up by the refused attempts: once the document is quiet the same request goes through.
        storage.Interferences = 0;
        await service.CommitAsync(Caller.User(UserId), [ClientSet(isBlocked: false, points: 50)], "k1");
        Assert.Equal(50L, (await memory.GetAsync(UserPath)).Data!["Level"]);
        Assert.Equal(true, (await memory.GetAsync(UserPath)).Data!["IsBlocked"]);
    }

    [Fact]
    public async Task Operator_writes_are_not_made_conditional()
    {
        await using var memory = new InMemoryDocumentStorage();
        var storage = new InterferingStorage(memory, UserPath, interferences: int.MaxValue,
            inner => inner.SetAsync(UserPath, new Dictionary<string, object?> { ["IsBlocked"] = false }));
        var service = new DocumentService(storage);

        // The wrapper would unblock the user after any read of the document. A commit tied to such
        // a read would be refused and retried, so one commit and a stored true show that it was
        // not.
        await service.CommitAsync(Caller.Operator, [new ClientWrite(ClientWriteOp.Set, UserPath, new() { ["IsBlocked"] = true })], "op1");

        Assert.Equal(true, (await memory.GetAsync(UserPath)).Data!["IsBlocked"]);
        Assert.Equal(1, storage.Commits);
    }

    private static ClientWrite ClientSet(bool isBlocked, long points) =>
        new(ClientWriteOp.Set, UserPath, new Dictionary<string, object?> { ["IsBlocked"] = isBlocked, ["Level"] = points });

    /// <summary>The real in-memory store, where another writer changes one document right after each of its first
    /// reads: what a second server does when it commits between this server's read and commit.</summary>
    private sealed class InterferingStorage(IDocumentStorage inner, DocumentPath path, int interferences,
        Func<IDocumentStorage, Task> interfere) : ForwardingStorage(inner)
    {
        public int Interferences { get; set; } = interferences;

        /// <summary>
        /// Includes refused commits, because it is raised before the inner store is asked.
        /// </summary>
        public int Commits { get; private set; }

        public override async Task<StoredDocument> GetAsync(DocumentPath read, CancellationToken cancellationToken = default)
        {
            // Read before the interference and returned after it, so the caller holds a version
            // that is already out of date.
            var doc = await Inner.GetAsync(read, cancellationToken);
            if (read == path && Interferences > 0)
            {
                Interferences--;
                // Gets the inner store, so this write is not counted in Commits and cannot trigger
                // another interference.
                await interfere(Inner);
            }
            return doc;
        }

        public override Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
            CancellationToken cancellationToken = default)
        {
            Commits++;
            return Inner.CommitAsync(writes, options, cancellationToken);
        }

        // The test owns the store inside and disposes it itself.
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
