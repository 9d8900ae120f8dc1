/*
 * Files cash-out requests on a set of books, has operators decide on them, and reads back what
 * each decision left behind. FiledAsync makes a request and returns its id. SeenAsync gives the
 * text of its current state, which a Decision can carry back to ReviewAsync so that a stale view
 * is refused. Outcomes are read from the request document (StatusOf), the review entry (ReviewOf),
 * and the player's balance and book lines. InitializeAsync must run before a test uses ops.
 */
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Books;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Tests.Books;
using PairMint.Platform.Documents;
using Decision = PairMint.Cloud.Operator.OperatorService.Decision;
using ReviewAction = PairMint.Cloud.Operator.OperatorService.ReviewAction;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>
/// Decisions on cash-out requests through the operator service, on the real books: what the operator saw is
/// checked against the request as it is (with its flags computed again first), approvals can be undone until
/// paid, a rejection says whether the points go back, and a hold keeps a note and an assignee.
/// </summary>
public sealed class ReviewDecisionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so accounts, devices and books
    /// are not shared between tests, nor between the two rows of the rejection theory.
    /// </summary>
    private readonly BooksWorld world = new();
    private OperatorService ops = null!;

    public Task InitializeAsync()
    {
        ops = world.Operators();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Plays four games of 200 points and cashes out the lot, so the request is for 4 × 200 = 800
    /// points and the balance is left at 0. Tests that check a refund rely on both numbers.
    /// </summary>
    private async Task<string> FiledAsync(string user, string device)
    {
        await world.NewAccount(user, device);
        for (int i = 0; i < 4; i++)
        {
            await world.Play(user, device, 200);
        }
        return await world.CashOut(user, device);
    }

    private async Task<Dictionary<string, object?>> ReviewOf(string id) => (await world.Books.ReviewEntryAsync(id))!;

    private async Task<string> SeenAsync(string id) => ReviewQueue.Seen(await ReviewOf(id));

    /// <summary>
    /// Takes the status from the cashouts document, not from the review entry, so these checks show
    /// that a decision reached the request itself.
    /// </summary>
    private async Task<string> StatusOf(string id) => (string)(await world.Storage.GetAsync(DocumentPath.Parse($"cashouts/{id}"))).Data!["status"]!;

    [Fact]
    public async Task The_second_of_two_operators_on_one_request_is_refused_and_told_what_changed()
    {
        string id = await FiledAsync("two-ops", "device-two-ops");
        // Read once, before either decision, so that both operators act on the same state; Anna's
        // approval then makes Ben's copy stale.
        string seenByBoth = await SeenAsync(id);

        await ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, seenByBoth), "anna@example.com");
        var refused = await Assert.ThrowsAsync<CloudError>(() =>
            ops.ReviewAsync(new Decision(id, ReviewAction.Reject, "looks odd", seenByBoth, ReturnPoints: true), "ben@example.com"));

        Assert.Equal(409, refused.Status);
        Assert.Contains("status pending → approved", refused.Message);
        Assert.Contains("last action by anna@example.com", refused.Message);
        Assert.Equal(ReviewQueue.Approved, await StatusOf(id));
        // Ben asked for the points back, so a refused rejection that still booked them would show
        // here as 800.
        Assert.Equal(0, await world.Balance("two-ops"));
    }

    [Fact]
    public async Task A_flag_that_appears_after_the_page_was_loaded_stops_the_approval_and_shows_on_the_request()
    {
        string id = await FiledAsync("first-on-device", "shared-device");
        Assert.Contains("flags=none", await SeenAsync(id));
        string seen = await SeenAsync(id);

        // A second account joins the device after the operator loaded the request.
        await world.NewAccount("second-on-device", "shared-device");
        await world.Play("second-on-device", "shared-device", 100);

        var refused = await Assert.ThrowsAsync<CloudError>(() => ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, seen), "anna@example.com"));
        Assert.Contains($"flags none → {FlagCodes.SharedDevice}", refused.Message);
        // The refused approval leaves the status alone, yet the flags computed for the check are
        // stored: the entry now has the shared-device flag and a Timestamp in flagsAt.
        Assert.Equal(ReviewQueue.Pending, await StatusOf(id));
        var review = await ReviewOf(id);
        Assert.True(review["flag_" + FlagCodes.SharedDevice] is true);
        Assert.IsType<Timestamp>(review["flagsAt"]);

        // Looked at again, the operator may still decide.
        await ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, await SeenAsync(id)), "anna@example.com");
        Assert.Equal(ReviewQueue.Approved, await StatusOf(id));
    }

    [Fact]
    public async Task A_second_account_on_a_device_flags_the_requests_already_in_the_queue_without_anyone_opening_them()
    {
        string id = await FiledAsync("queued-first", "device-joined-later");
        Assert.False((await ReviewOf(id))["flagged"] is true);

        await world.NewAccount("joins-later", "device-joined-later");

        // The flag may land after NewAccount returns, so the test polls with 20 ms pauses for up
        // to ten seconds instead of asserting at once. No decision or ReviewAsync call is made
        // here, so the flag has to follow from the account joining.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((await ReviewOf(id))["flag_" + FlagCodes.SharedDevice] is not true)
        {
            Assert.True(DateTime.UtcNow < deadline, "the queued request was never flagged");
            await Task.Delay(20);
        }
        Assert.True((await ReviewOf(id))["flagged"] is true);
    }

    [Fact]
    public async Task An_approval_is_undone_until_it_is_paid()
    {
        string id = await FiledAsync("undo-me", "device-undo");
        await ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, await SeenAsync(id)), "anna@example.com");
        await ops.ReviewAsync(new Decision(id, ReviewAction.Undo, null, await SeenAsync(id)), "anna@example.com");
        Assert.Equal(ReviewQueue.Pending, await StatusOf(id));

        // A decision with null for the seen state is accepted, which keeps this part about the
        // order of actions: approve, pay, then an undo that is refused.
        await ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, null), "anna@example.com");
        await ops.ReviewAsync(new Decision(id, ReviewAction.MarkPaid, "FP-1", null), "anna@example.com");
        var refused = await Assert.ThrowsAsync<CloudError>(() => ops.ReviewAsync(new Decision(id, ReviewAction.Undo, null, null), "anna@example.com"));
        Assert.Contains("Only an approval not yet paid can be undone", refused.Message);
        Assert.Equal(ReviewQueue.Paid, await StatusOf(id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_rejection_gives_the_points_back_only_when_the_operator_says_so_and_books_it(bool giveBack)
    {
        string user = "rejected-" + giveBack;
        string id = await FiledAsync(user, "device-" + user);
        long amount = (long)(await ReviewOf(id))["amount"]!;
        Assert.Equal(800, amount);
        // Filing has already taken the points, so the balance after the rejection is exactly what
        // was given back: 800 or 0.
        Assert.Equal(0, await world.Balance(user));

        await ops.ReviewAsync(new Decision(id, ReviewAction.Reject, "same person twice", await SeenAsync(id), giveBack), "anna@example.com");

        Assert.Equal(ReviewQueue.Rejected, await StatusOf(id));
        Assert.Equal(giveBack ? amount : 0, await world.Balance(user));
        var entries = await world.Books.EntriesAsync(user);
        // With the points given back, one adjustment line of 800 must account for the new balance;
        // without, there must be none. The operator's action is booked in both cases, and its
        // detail says which it was.
        Assert.Equal(giveBack ? 1 : 0, entries.Count(e => e.Entry.Kind == BookKinds.Adjustment && e.Entry.Amount == amount));
        Assert.Contains(entries, e => e.Entry.Kind == BookKinds.OperatorAction && e.Entry.Detail!.Contains(giveBack ? "800 points back to the player" : "the points are not given back"));
    }

    [Fact]
    public async Task A_hold_keeps_its_note_and_assignee_and_counts_as_a_change_for_others()
    {
        string id = await FiledAsync("held-one", "device-held");
        string seen = await SeenAsync(id);
        // A hold needs a note. The refusal changes nothing the seen text covers, so the same text
        // is still good for the second try below.
        await Assert.ThrowsAsync<CloudError>(() => ops.ReviewAsync(new Decision(id, ReviewAction.Hold, null, seen), "anna@example.com"));

        await ops.ReviewAsync(new Decision(id, ReviewAction.Hold, "check the partner credits", seen, Assignee: "ben@example.com"), "anna@example.com");
        var review = await ReviewOf(id);
        Assert.Equal((true, "check the partner credits", "ben@example.com"), (review["held"] is true, review["holdNote"], review["assignee"]));
        Assert.Equal(ReviewQueue.Pending, await StatusOf(id));

        // Carl's view predates the hold. The status is pending in both, so it is the hold that
        // makes his view stale.
        var refused = await Assert.ThrowsAsync<CloudError>(() => ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, seen), "carl@example.com"));
        Assert.Contains("held no → yes", refused.Message);
        await ops.ReviewAsync(new Decision(id, ReviewAction.Approve, null, await SeenAsync(id)), "ben@example.com");
        review = await ReviewOf(id);
        // The approval clears the hold; no Release is needed first.
        Assert.False(review["held"] is true);
        Assert.Equal(ReviewQueue.Approved, await StatusOf(id));
    }

    /// <summary>
    /// A balance that the books explain only with more games than the play credits allow: the queue, its CSV export
    /// and the request say so, never a plain "explained" beside the flag.
    /// </summary>
    [Fact]
    public async Task A_balance_explained_only_by_games_beyond_the_play_credits_is_not_called_explained_anywhere()
    {
        await world.NewAccount("burst", "device-burst");
        // Sixty games booked at once (a client that got past its credits), and points the operator gave.
        await world.Storage.CommitAsync([global::PairMint.Cloud.Storage.DocumentWrite.Add(BookPaths.EntriesOf("burst"),
            new BookEntry { Kind = BookKinds.Play, UserId = "burst", Amount = 60, Reference = BooksWorld.App, MaxAward = BooksWorld.MaxAward }.ToDocument())]);
        // Sets the balance to the 1000 points that are then cashed out.
        await world.Documents.CommitAsync(Caller.Operator, [BooksWorld.Update("burst", new() { ["TotalPoints"] = 1000L })], null);
        string id = await world.CashOut("burst", "device-burst");

        var (reconciliation, flags) = await world.Review(id);
        // Both hold at once: the sums add up, but only by counting the sixty games, which raises
        // TooManyGames. That pair is what the special wording below is for.
        Assert.True(reconciliation.IsExplained);
        Assert.Contains(flags, f => f.Code == FlagCodes.TooManyGames);
        var review = await ReviewOf(id);
        Assert.Equal(("explained only by more games than play credits allow", "flag"), global::PairMint.Cloud.Server.OperatorConsole.ConsolePages.ReconciledOf(review));
        var row = Assert.Single(await global::PairMint.Cloud.Server.OperatorConsole.ConsoleExports.QueueRows(ops, new BooksService.QueueFilter(), default).ToListAsync());
        Assert.Contains("explained only by more games than play credits allow", row);
        // Whole cells are compared here, so this fails on a cell that reads just "explained", not
        // on a longer one with the word in it.
        Assert.DoesNotContain("explained", row.Where(cell => cell != "explained only by more games than play credits allow"));
    }
}
