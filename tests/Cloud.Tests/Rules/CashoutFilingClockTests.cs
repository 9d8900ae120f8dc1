/*
 * Drives DocumentService directly over an in-memory store to check how often one user may file a
 * cash-out. StoreAsync seeds the settings and the user's balance, Filing builds the batch of three
 * writes that makes one filing, and CommitAsync applies it under a caller's key. Time comes from a
 * ManualClock handed to the service, so days pass only when a test advances it. The tests then
 * read the store itself: the balance, the filing record and the cash-out documents, not just what
 * the service answered.
 */
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Seeding;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Rules;

/// <summary>
/// The seven days between two filings are measured by the cloud's own clock and kept in its own record, and
/// two servers racing with filings of one balance file one.
/// </summary>
public sealed class CashoutFilingClockTests
{
    private const string UserId = "u1";
    private static readonly DateTimeOffset Start = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Seeds the two documents a filing is judged against: the settings under the id that
    /// SeedOptions names, and the user with the given balance. The FaucetPay minimum is 1000 here,
    /// so the filings of 2000 and 3000 clear it. The caller owns the returned storage and disposes
    /// it.
    /// </summary>
    private static async Task<InMemoryDocumentStorage> StoreAsync(long balance)
    {
        var storage = new InMemoryDocumentStorage();
        var seed = new SeedOptions();
        await storage.SetAsync(DocumentPath.Parse("settings/" + seed.SettingsDocumentId), new Dictionary<string, object?>
        {
            ["minCashAmount"] = 1000.0,
            ["minCashAmountWallet"] = "5000",
            ["cashCurrency"] = 50.0,
        });
        await storage.SetAsync(DocumentPath.Parse("users/" + UserId), new Dictionary<string, object?> { ["UserId"] = UserId, ["TotalPoints"] = balance });
        return storage;
    }

    /// <summary>
    /// Builds one filing of the given points. The coin text is computed with the same rate of 50
    /// that StoreAsync stores, because a request whose coin amount does not match the rate is
    /// refused.
    /// </summary>
    private static List<ClientWrite> Filing(long amount)
    {
        var coin = Platform.Cashout.CoinAmount.RequestText(Platform.Cashout.CoinAmount.Of(amount, 50), System.Globalization.CultureInfo.InvariantCulture);
        // A local function, so the two requests have equal contents in separate dictionaries. The
        // date stays at Start even for a filing made days later, and LastCashoutTime below is no
        // time at all, so the waiting period cannot come from what the client wrote.
        Dictionary<string, object?> Request() => new()
        {
            ["totalPoints"] = 0L, ["faucetpayEmail"] = "p@example.com", ["CashoutType"] = "FaucetPay", ["email"] = "p@example.com",
            ["bitcoinAmount"] = coin, ["status"] = "CashOutResult.pending", ["fullname"] = "", ["gameName"] = "g", ["willPay"] = true,
            ["userId"] = UserId, ["date"] = new Timestamp(Start), ["advertiseId"] = null,
        };
        return
        [
            new(ClientWriteOp.Add, DocumentPath.Parse($"users/{UserId}/cashouts"), Request()),
            new(ClientWriteOp.Add, DocumentPath.Parse("cashouts"), Request()),
            new(ClientWriteOp.Update, DocumentPath.Parse("users/" + UserId), new Dictionary<string, object?>
            {
                ["TotalPoints"] = FieldValue.Increment(-amount), ["LastCashoutTime"] = "x",
            }),
        ];
    }

    /// <summary>
    /// Minutes are added to days: 6 days and 24 * 60 - 1 minutes is one minute short of seven days
    /// and refused, while exactly seven days is allowed, so the limit itself belongs to the allowed
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(6, 23 * 60, false)]
    [InlineData(6, 24 * 60 - 1, false)]
    [InlineData(7, 0, true)]
    [InlineData(30, 0, true)]
    public async Task A_second_filing_is_allowed_from_seven_days_after_the_first_by_the_cloud_s_clock(int days, int minutes, bool allowed)
    {
        await using var storage = await StoreAsync(10_000);
        var clock = new ManualClock(Start);
        var service = new DocumentService(storage, new SeedOptions(), clock: clock);
        await service.CommitAsync(Caller.User(UserId), Filing(2000), "k1");
        var record = await storage.GetAsync(CashoutRules.FilingRecordPath(UserId));
        // The record holds the clock's time of the filing, from which the next one is measured.
        Assert.Equal(new Timestamp(Start), record.Data![CashoutRules.LastFiledField]);

        clock.Advance(TimeSpan.FromDays(days) + TimeSpan.FromMinutes(minutes));
        // A fresh key makes this a new filing; under "k1" it would count as the first one sent
        // again. The task is awaited only in the branches below, where success and refusal are
        // checked differently.
        var second = service.CommitAsync(Caller.User(UserId), Filing(2000), "k2");

        if (allowed)
        {
            await second;
            // Two filings of 2000 out of 10000 leave 6000, and the record counts both.
            Assert.Equal(6000L, (await storage.GetAsync(DocumentPath.Parse("users/" + UserId))).Data!["TotalPoints"]);
            Assert.Equal(2L, (await storage.GetAsync(CashoutRules.FilingRecordPath(UserId))).Data!["filings"]);
            return;
        }
        var refused = await Assert.ThrowsAsync<CloudError>(() => second);
        Assert.Equal("failed-precondition", refused.Code);
        // The refusal names the earliest allowed moment: Start, 1 December at 12:00 UTC, plus
        // seven days.
        Assert.Contains("2026-12-08 12:00:00 UTC", refused.Message);
        Assert.Equal(8000L, (await storage.GetAsync(DocumentPath.Parse("users/" + UserId))).Data!["TotalPoints"]);
    }

    [Fact]
    public async Task A_filing_sent_again_under_its_key_is_applied_once()
    {
        await using var storage = await StoreAsync(10_000);
        var service = new DocumentService(storage, new SeedOptions(), clock: new ManualClock(Start));

        var first = await service.CommitAsync(Caller.User(UserId), Filing(2000), "same");
        // The clock has not moved, so a new filing would be refused by the seven-day rule. An
        // answer with the same document paths shows that the first result was returned again.
        var again = await service.CommitAsync(Caller.User(UserId), Filing(2000), "same");

        Assert.Equal(first.Select(r => r.Path), again.Select(r => r.Path));
        Assert.Equal(3, first.Count);
        Assert.Single(await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse("cashouts"))));
        Assert.Equal(8000L, (await storage.GetAsync(DocumentPath.Parse("users/" + UserId))).Data!["TotalPoints"]);
    }

    [Fact]
    public async Task Two_servers_filing_one_balance_at_once_file_one()
    {
        await using var storage = await StoreAsync(3000);
        // Two services on one store stand for two servers: no lock is shared, only the store's versions.
        var servers = Enumerable.Range(0, 4).Select(_ => new DocumentService(storage, new SeedOptions(), clock: new ManualClock(Start))).ToList();

        // Each server files the whole 3000 under a key of its own, so the balance covers one
        // filing and no attempt can pass as a repeat of another.
        var outcomes = await Task.WhenAll(servers.Select(async (s, i) =>
        {
            // Yielding hands each attempt back to the scheduler before it commits; otherwise a
            // commit that finished synchronously would run to its end before the next one began.
            await Task.Yield();
            try
            {
                await s.CommitAsync(Caller.User(UserId), Filing(3000), "race" + i);
                return "filed";
            }
            catch (CloudError e)
            {
                return e.Code;
            }
        }));

        Assert.Equal(1, outcomes.Count(o => o == "filed"));
        // A loser may be told that the rules no longer hold or that the store was too contended to
        // commit; any other code fails the test and is shown in its message.
        Assert.All(outcomes.Where(o => o != "filed"), o => Assert.True(o is "failed-precondition" or "unavailable", o));
        Assert.Single(await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse("cashouts"))));
        Assert.Single(await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse($"users/{UserId}/cashouts"))));
        Assert.Equal(0L, (await storage.GetAsync(DocumentPath.Parse("users/" + UserId))).Data!["TotalPoints"]);
    }
}
