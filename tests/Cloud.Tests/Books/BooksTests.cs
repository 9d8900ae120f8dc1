/*
 * Runs honest players and cheats through a BooksWorld and checks what the books record, which
 * writes are refused, and what a review makes of a cash-out. The usual path is NewAccount, then
 * Play or partner credits that raise the balance, then CashOut, which files the whole balance,
 * then Review of the returned id for a reconciliation and its flags. Play moves the manual clock
 * two minutes, so hourly credits and bursts depend on the calls made before. Refused writes
 * surface as CloudError. The last tests read the totals of a day.
 */
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Books;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Books;

/// <summary>The books as the cloud keeps them, and what reconciliation and the fraud flags make of honest players and cheats.</summary>
public sealed class BooksTests
{
    [Fact]
    public async Task Every_balance_change_is_booked_with_its_origin_and_old_and_new_value()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("u1", "dev-1");
        await world.Play("u1", "dev-1", 120);
        await world.StartGame("u1", "dev-1");
        world.Clock.Advance(TimeSpan.FromMinutes(1));
        // Play would pass no idempotency key, so the second award is committed directly to see
        // key-7 booked.
        await world.Documents.CommitAsync(Caller.User("u1") with { AppId = BooksWorld.App }, [BooksWorld.Update("u1", new() { ["TotalPoints"] = FieldValue.Increment(150L) })],
            "key-7", CancellationToken.None, BooksWorld.From("dev-1"));

        var lines = (await world.Books.EntriesAsync("u1")).Select(e => e.Entry).ToList();
        var points = lines.Where(l => l.Kind == BookKinds.Points).ToList();
        // The lines chain: the new value of one, 120, is the old value of the next, and 120 + 150
        // = 270.
        Assert.Equal([(0L, 120L), (120L, 270L)], points.Select(p => (p.OldValue!.Value, p.NewValue!.Value)));
        Assert.All(points, p => Assert.Equal(("com.pairmint.game", "s-dev-1", "dev-1"), (p.AppId, p.SessionId, p.DeviceId)));
        Assert.Equal("u1:key-7".Split(':')[1], points[1].IdempotencyKey);
        Assert.All(points, p => Assert.NotNull(p.Time));
        var play = lines.Where(l => l.Kind == BookKinds.Play).ToList();
        Assert.Equal(2, play.Count);
        // A play line holds the count of one game and the most it may pay, 298, not the 120 or 150
        // it did pay.
        Assert.All(play, p => Assert.Equal((1L, BooksWorld.MaxAward, "com.pairmint.game"), (p.Amount, p.MaxAward!.Value, p.Reference)));
    }

    [Fact]
    public async Task The_caller_sees_only_its_own_results_and_never_the_books()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("u1", "dev-1");
        await world.Play("u1", "dev-1", 100);
        var results = await world.Documents.CommitAsync(Caller.User("u1"),
            [BooksWorld.Update("u1", new() { ["Country"] = "Germany" })], null);
        // The caller gets back the one document it wrote; a result for anything the books write
        // beside it would fail the Single.
        Assert.Equal("users/u1", Assert.Single(results).Path.ToString());

        // An entry, a review and a device record are tried, and both reading and deleting must be
        // refused, even to the account they concern.
        foreach (var path in new[] { "_books/u1/entries/x", "_reviews/x", "_devices/x/accounts/u1" })
        {
            await Assert.ThrowsAsync<CloudError>(() => world.Documents.GetAsync(Caller.User("u1"), DocumentPath.Parse(path)));
            await Assert.ThrowsAsync<CloudError>(() => world.Documents.CommitAsync(Caller.User("u1"),
                [new ClientWrite(ClientWriteOp.Delete, DocumentPath.Parse(path), null)], null));
        }
        // Read from inside the cloud the account does have lines, so the refusals above do not
        // stem from empty books.
        Assert.NotEmpty(await world.Books.EntriesAsync("u1"));
    }

    [Fact]
    public async Task An_honest_player_cashes_out_explained_and_unflagged()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("honest", "dev-h");
        // 298 is the highest award one game can pay, so the limit itself must pass.
        foreach (long award in new long[] { 100, 298, 250, 120 })
        {
            await world.Play("honest", "dev-h", award);
        }
        await world.CollectedPartnerCredit("honest", 150, "tx-1");

        var id = await world.CashOut("honest", "dev-h");
        var (reconciliation, flags) = await world.Review(id);

        Assert.True(reconciliation.IsExplained, reconciliation.Summary);
        Assert.Equal("explained", reconciliation.Summary);
        // 768 from games and 150 from the partner make 918. GamePoints is the ceiling for four
        // games, 4 × 298 = 1,192, not the 768 paid, so the two sources could explain up to 1,342.
        Assert.Equal((918L, 4L, 4 * BooksWorld.MaxAward, 150L), (reconciliation.CashedOut, reconciliation.Games, reconciliation.GamePoints, reconciliation.PartnerCredits));
        Assert.Empty(flags);
        var review = await world.Books.ReviewEntryAsync(id);
        Assert.Equal((true, false, "explained"), ((bool)review!["explained"]!, (bool)review["flagged"]!, (string)review["summary"]!));
    }

    [Fact]
    public async Task A_forged_balance_is_refused_and_the_books_stay_explained()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("cheat", "dev-c");
        await world.Play("cheat", "dev-c", 200);
        // A plain value 1,000,000 above the 200 earned, sent by the player's own session, has to
        // fail at the write and not wait for a review.
        var refused = await Assert.ThrowsAsync<CloudError>(() =>
            world.Write("cheat", BooksWorld.From("dev-c"), BooksWorld.Update("cheat", new() { ["TotalPoints"] = 1_000_200L })));
        Assert.Contains("changed only by the cloud's credits", refused.Message);

        var id = await world.CashOut("cheat", "dev-c");
        var (reconciliation, flags) = await world.Review(id);

        Assert.Equal((200L, 0L), (reconciliation.CashedOut, reconciliation.UnexplainedBy));
        Assert.DoesNotContain(flags, f => f.Code == FlagCodes.Unexplained);
    }

    [Fact]
    public async Task A_client_collecting_a_partner_credit_again_is_refused()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("replay", "dev-r");
        await world.CollectedPartnerCredit("replay", 500, "tx-9");
        // The credit has been collected already, so two more increments of 500 would make 1,500;
        // the filing below must still be for 500.
        for (int i = 0; i < 2; i++)
        {
            // The client replays the collection of one credit under a fresh key.
            await Assert.ThrowsAsync<CloudError>(() =>
                world.Write("replay", BooksWorld.From("dev-r"), BooksWorld.Update("replay", new() { ["TotalPoints"] = FieldValue.Increment(500L) })));
        }

        var (reconciliation, flags) = await world.Review(await world.CashOut("replay", "dev-r"));

        Assert.Equal((500L, 0L), (reconciliation.CashedOut, reconciliation.UnexplainedBy));
        Assert.DoesNotContain(flags, f => f.Code == FlagCodes.Unexplained);
    }

    [Fact]
    public async Task The_window_starts_at_the_previous_cash_out()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("again", "dev-a");
        await world.Play("again", "dev-a", 298);
        var first = await world.Review(await world.CashOut("again", "dev-a"));
        Assert.True(first.Reconciliation.IsExplained);

        // Eight days on, StartGame first writes the used play credit back, 19 to 20, and then
        // takes it again for the new game.
        world.Clock.Advance(TimeSpan.FromDays(8));
        await world.Play("again", "dev-a", 296);
        var second = await world.Review(await world.CashOut("again", "dev-a"));

        // The first cash-out's game is not counted again for the second.
        Assert.Equal((1L, 296L, 0L), (second.Reconciliation.Games, second.Reconciliation.CashedOut, second.Reconciliation.UnexplainedBy));
    }

    [Fact]
    public async Task Two_claims_racing_for_one_balance_file_once_and_the_books_hold_one_filing()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("racer", "dev-race");
        for (int i = 0; i < 3; i++)
        {
            await world.Play("racer", "dev-race", 250);
        }
        // Both claims start together, one from each app, and a refusal becomes null so that
        // WhenAll does not throw. Whether the second reads 750 or already 0, just one may file.
        var claims = await Task.WhenAll(Enumerable.Range(0, 2).Select(async app =>
        {
            try
            {
                return await world.CashOut("racer", "dev-race", app: app == 0 ? BooksWorld.App : BooksWorld.Sibling);
            }
            catch (CloudError)
            {
                return null;
            }
        }));

        string filed = Assert.Single(claims, c => c is not null)!;
        var lines = (await world.Books.EntriesAsync("racer")).Select(e => e.Entry).ToList();
        // One filing of 750 and a balance of 0 together rule out a double payment, which would
        // leave -750.
        Assert.Equal(750, Assert.Single(lines, l => l.Kind == BookKinds.Cashout).Amount);
        Assert.True((await world.Review(filed)).Reconciliation.IsExplained);
        Assert.Equal(0, await world.Balance("racer"));
    }

    [Fact]
    public async Task One_machine_with_five_accounts_flags_each_of_them_and_not_the_players_on_their_own_machines()
    {
        await using var world = new BooksWorld();
        // The five accounts exist before the first cash-out, so even the first review sees the
        // whole group.
        for (int i = 0; i < 5; i++)
        {
            await world.NewAccount($"farm{i}", "dev-farm");
            await world.Play($"farm{i}", "dev-farm", 100);
        }
        await world.NewAccount("alone", "dev-alone");
        await world.Play("alone", "dev-alone", 100);

        for (int i = 0; i < 5; i++)
        {
            var (_, flags) = await world.Review(await world.CashOut($"farm{i}", "dev-farm"));
            var flag = Assert.Single(flags, f => f.Code == FlagCodes.SharedDevice);
            Assert.Equal("5 accounts on one device id", flag.Reason);
            Assert.Contains("farm0, farm1, farm2, farm3, farm4", flag.Evidence[0]);
        }
        Assert.Empty((await world.Review(await world.CashOut("alone", "dev-alone"))).Flags);
    }

    [Fact]
    public async Task More_games_than_the_credits_allow_are_refused()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("speedy", "dev-s");
        // 20 credits at once: the 21st game within the hour has no credit to start with.
        for (int i = 0; i < 20; i++)
        {
            await world.Play("speedy", "dev-s", 100);
        }
        // 20 games take 40 minutes on the clock, too soon for a credit to come back, so this start
        // would write AdLenght as -1.
        var refused = await Assert.ThrowsAsync<CloudError>(() => world.StartGame("speedy", "dev-s"));
        Assert.Contains("AdLenght", refused.Message);
        // The refused start books no game, so 20 games on 20 credits must not raise the flag.
        var (_, flags) = await world.Review(await world.CashOut("speedy", "dev-s"));
        Assert.DoesNotContain(flags, f => f.Code == FlagCodes.TooManyGames);
    }

    [Fact]
    public async Task Twenty_games_then_one_an_hour_is_not_flagged()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("steady", "dev-t");
        for (int i = 0; i < 20; i++)
        {
            await world.Play("steady", "dev-t", 100);
        }
        for (int i = 0; i < 3; i++)
        {
            // The last start is now an hour and two minutes back, so StartGame returns one credit,
            // 0 to 1, and the game uses it. That makes 23 games, which a flat limit of 20 would
            // flag.
            world.Clock.Advance(TimeSpan.FromHours(1));
            await world.Play("steady", "dev-t", 100);
        }
        Assert.Empty((await world.Review(await world.CashOut("steady", "dev-t"))).Flags);
    }

    [Fact]
    public async Task Points_from_an_app_that_started_no_game_are_refused()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("multi", "dev-m");
        await world.Play("multi", "dev-m", 100);
        // The amount is within what a game pays, but the app sending it has no play of its own;
        // the game started in the family app does not vouch for it.
        var refused = await Assert.ThrowsAsync<CloudError>(() => world.Write("multi", BooksWorld.From("dev-m", "com.example.injector"),
            BooksWorld.Update("multi", new() { ["TotalPoints"] = FieldValue.Increment(100L) })));
        Assert.Contains("com.example.injector", refused.Message);
        var (reconciliation, flags) = await world.Review(await world.CashOut("multi", "dev-m"));
        Assert.Equal(100L, reconciliation.CashedOut);
        Assert.Empty(flags);
    }

    [Fact]
    public async Task A_burst_of_partner_credits_is_flagged()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("burst", "dev-b");
        // Ten credits 30 seconds apart lie within 4.5 minutes, inside the ten minutes the flag's
        // reason speaks of.
        for (int i = 0; i < 10; i++)
        {
            await world.CollectedPartnerCredit("burst", 10, $"tx-{i}");
            world.Clock.Advance(TimeSpan.FromSeconds(30));
        }
        var (reconciliation, flags) = await world.Review(await world.CashOut("burst", "dev-b"));
        // Flagging and explaining are separate: the ten credits add up to the 100 points cashed
        // out, yet their pace is flagged.
        Assert.True(reconciliation.IsExplained);
        Assert.Equal("10 partner credits within 10 minutes", Assert.Single(flags).Reason);
    }

    [Fact]
    public async Task A_request_of_an_account_blocked_since_it_filed_is_flagged_blocked()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("later", "dev-l");
        await world.Play("later", "dev-l", 100);
        var id = await world.CashOut("later", "dev-l");
        Assert.DoesNotContain((await world.Review(id)).Flags, f => f.Code == FlagCodes.Blocked);

        await world.Documents.CommitAsync(Caller.Operator, [BooksWorld.Update("later", new() { ["IsBlocked"] = true })], null);
        // The same id is reviewed again and takes the account as it stands now, so a block set
        // after filing still shows.
        var flag = Assert.Single((await world.Review(id)).Flags, f => f.Code == FlagCodes.Blocked);
        Assert.Equal("The account is blocked", flag.Reason);
        Assert.True((bool)(await world.Books.ReviewEntryAsync(id))!["flag_blocked"]!);
    }

    [Fact]
    public async Task A_filing_from_another_country_than_the_one_on_file_is_flagged()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("abroad", "dev-x");
        await world.Play("abroad", "dev-x", 100);
        // The address lies in the world's range for Brazil, while NewAccount put Germany on file
        // and the game was played from the German range.
        var (_, flags) = await world.Review(await world.CashOut("abroad", "dev-x", address: "203.0.113.9"));
        var flag = Assert.Single(flags);
        Assert.Equal((FlagCodes.CountryMismatch, "Filed from Brazil; the country on file is Germany"), (flag.Code, flag.Reason));
    }

    [Fact]
    public async Task The_rating_bonus_and_operator_adjustments_are_explained()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("rated", "dev-q");
        // The player sends just the flag and no points; the 750 of the bonus come from the cloud's
        // side.
        await world.Write("rated", BooksWorld.From("dev-q"),
            BooksWorld.Update("rated", new() { ["IsRatedByGame"] = true }));
        await world.Documents.CommitAsync(Caller.Operator, [BooksWorld.Update("rated", new() { ["TotalPoints"] = FieldValue.Increment(1000L) })], null);

        var (reconciliation, flags) = await world.Review(await world.CashOut("rated", "dev-q"));
        Assert.Equal((750L, 1000L, 1750L), (reconciliation.RatingBonus, reconciliation.Adjustments, reconciliation.CashedOut));
        Assert.True(reconciliation.IsExplained);
        Assert.Empty(flags);
    }

    /// <summary>The day documents are named by the Gregorian date whatever the culture the cloud runs in (the game's own cloud runs in the player's).</summary>
    [Theory]
    [InlineData("")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public async Task Day_totals_add_up_what_was_earned_by_kind_and_cashed_out(string culture)
    {
        // The culture flows with this test's awaits only, so tests running beside it keep theirs.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // The default calendars of fa-IR, ar-SA and th-TH are not Gregorian: under th-TH the year
        // 2026 formats as 2569, which would misname a day.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            // The world is built inside this call, after the culture is set, so its setup runs
            // under that culture as well.
            await DayTotalsAddUp();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    private static async Task DayTotalsAddUp()
    {
        await using var world = new BooksWorld();
        await world.NewAccount("d1", "dev-d1");
        await world.NewAccount("d2", "dev-d2");
        await world.Play("d1", "dev-d1", 100);
        await world.Play("d2", "dev-d2", 200);
        await world.Write("d1", BooksWorld.From("dev-d1"), BooksWorld.Update("d1", new() { ["IsRatedByGame"] = true }));
        await world.Documents.CommitAsync(Caller.Operator, [BooksWorld.Update("d1", new() { ["TotalPoints"] = FieldValue.Increment(-30L) })], null);
        await world.CashOut("d2", "dev-d2");
        // Both accounts played within minutes of 09:00 UTC, so their totals must come together in
        // a single day.
        var today = Assert.Single(await world.Books.DaysAsync(1));
        Assert.Equal((300L, 750L, -30L, 0L), (today.Of(DayKinds.Games), today.Of(DayKinds.Rating), today.Of(DayKinds.Adjustments), today.Unsplit));
        // Earned is 100 + 200 + 750 - 30 = 1,020: a downward adjustment lowers it, while the
        // cash-out of 200 is kept apart instead of taken off.
        Assert.Equal((1020L, 200L), (today.Earned, today.CashedOut));
    }

    /// <summary>Days written before the split by kind hold earned, cashed out and paid only: they still load, and what no kind holds is told apart.</summary>
    [Fact]
    public async Task A_day_stored_without_kinds_loads_and_its_earned_points_show_as_not_split()
    {
        await using var world = new BooksWorld();
        var today = DateOnly.FromDateTime(world.Clock.GetUtcNow().UtcDateTime);
        // The two days are stored in different shards, 3 and 5, without a figure per kind. Today's
        // later points must add to the stored part whichever shard they land in.
        foreach (var (day, shard) in new[] { (today.AddDays(-1), 3), (today, 5) })
        {
            await world.Storage.SetAsync(BookPaths.Day(day, shard), new Dictionary<string, object?>
            {
                ["day"] = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), ["earned"] = 400L, ["cashedOut"] = 120L, ["paid"] = 60L,
            });
        }
        await world.NewAccount("late", "dev-late");
        await world.Play("late", "dev-late", 100);
        await world.CashOut("late", "dev-late");
        // The new play and cash-out add 100 to today's stored 400 earned and 120 cashed out,
        // giving 500 and 220.
        var days = await world.Books.DaysAsync(2);
        // The older day comes first. With no kind stored, its full 400 counts as unsplit and Games
        // is 0.
        Assert.Equal((400L, 400L, 120L, 60L, 0L), (days[0].Earned, days[0].Unsplit, days[0].CashedOut, days[0].Paid, days[0].Of(DayKinds.Games)));
        // Today began on an older server: its part is not split, what came after is.
        Assert.Equal((500L, 400L, 100L, 220L, 60L), (days[1].Earned, days[1].Unsplit, days[1].Of(DayKinds.Games), days[1].CashedOut, days[1].Paid));
    }
}
