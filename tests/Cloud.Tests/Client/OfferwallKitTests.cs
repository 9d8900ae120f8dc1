/*
 * Runs the offerwall client through one long scenario against the hosted service: a refused key,
 * an accepted one, a balance, two spends, a refused award and a placement that is shown and
 * dismissed. Calls that act on the kit are made inside main.RunAsync; the kit's events append
 * strings to a shared list, which Eventually polls to decide when to go on. The steps depend on
 * their order: the ledger credit must exist before the balance is asked for, and both balance
 * answers must be in before the spends.
 */
using Microsoft.Extensions.DependencyInjection;
using PairMint.Cloud.Client;
using PairMint.Cloud.Client.Offerwall;
using PairMint.Cloud.Offerwall;
using PairMint.Platform.Offerwall;

namespace PairMint.Cloud.Tests.Client;

/// <summary>The offerwall kit against the real service: its key, callbacks on the caller's thread, and a spend that is applied once.</summary>
public sealed class OfferwallKitTests : CloudClientTestBase
{
    private const string App = "com.pairmint.game";

    /// <summary>The wall as the game would show it: here it only records what it was given.</summary>
    private sealed class RecordingPresenter : IOfferwallPresenter
    {
        /// <summary>
        /// Filled by Present and read by the test only after the show event was noted, hence the
        /// null-forgiving access there.
        /// </summary>
        public OfferwallContent? Shown { get; private set; }

        /// <summary>
        /// The test calls this to play the part of the player closing the wall; the kit then raises
        /// its dismiss event.
        /// </summary>
        public Action? Dismiss { get; private set; }

        /// <summary>
        /// Returns true at once and never calls onDismissed itself, so the wall counts as open
        /// until the test runs Dismiss.
        /// </summary>
        public bool Present(OfferwallContent content, IOfferwallActions actions, Action onDismissed)
        {
            Shown = content;
            Dismiss = onDismissed;
            return true;
        }
    }

    /// <summary>
    /// Stores the user record with TotalPoints at 0, so the 150 found at the end can only come from
    /// the collected spend.
    /// </summary>
    private async Task<(CloudClient Client, string UserId)> PlayerAsync()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "kit@example.com");
        await Within(client.Database.Document("users/" + user.UserId).SetAsync(new Dictionary<string, object?> { ["UserId"] = user.UserId, ["TotalPoints"] = 0L }));
        return (client, user.UserId);
    }

    [Fact]
    public async Task A_wrong_key_never_connects_and_a_spend_sent_twice_for_one_balance_is_applied_once()
    {
        var (client, userId) = await PlayerAsync();
        using var main = new SingleThreadContext();
        var presenter = new RecordingPresenter();
        // The callback supplies the same app id under which the ledger entry is appended below;
        // with a different id the credit would not be in the balance the kit asks for.
        var kit = client.CreateOfferwallClient(new Uri(Host.BaseUrl, "v1/offerwall/"), presenter, () => App);
        var answers = new List<string>();
        // Counts the callbacks that ran on a thread other than main's. It is checked at the end
        // because an assertion thrown inside a handler would surface in the code raising the
        // event, not in the test.
        var offThread = 0;
        void Note(string what)
        {
            if (Environment.CurrentManagedThreadId != main.ThreadId)
                Interlocked.Increment(ref offThread);
            lock (answers)
                answers.Add(what);
        }
        // The handlers are added before Connect, so no answer can arrive unheard, and on main's
        // thread, which is where they are expected to run later.
        await main.RunAsync(() =>
        {
            kit.Events.OnGetCurrencyBalanceResponse += (c, b) => Note($"balance {c} {b}");
            kit.Events.OnSpendCurrencyResponse += (c, b) => Note($"spend {c} {b}");
            kit.Events.OnSpendCurrencyResponseFailure += e => Note("spend failed");
            kit.Events.OnAwardCurrencyResponseFailure += e => Note("award failed");
            kit.Events.OnGetCurrencyBalanceResponseFailure += e => Note("balance failed");
            kit.Events.OnContentReady += p => Note("ready " + p.Name);
            kit.Events.OnContentShow += p => Note("show " + p.Name);
            kit.Events.OnContentDismiss += p => Note("dismiss " + p.Name);
            kit.Connect("pm_offerwall_wrongKey0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabc");
            return true;
        });
        // Waits for the attempt to end first: IsConnected is also false while an attempt is still
        // under way, so checking it at once would prove nothing.
        await Eventually(() => !kit.IsConnecting, "the refused connection");
        Assert.False(kit.IsConnected);
        await main.RunAsync(() =>
        {
            kit.GetCurrencyBalance();
            return true;
        });
        // A balance asked for without a connection is answered by the failure event rather than
        // dropped in silence.
        await Eventually(() => answers.Contains("balance failed"), "the balance refused while not connected");

        await main.RunAsync(() =>
        {
            kit.Connect(OfferwallOptions.DefaultSdkKey);
            return true;
        });
        await Eventually(() => kit.IsConnected, "the connection");
        // The amount callback ignores its argument and credits a flat 150; the fresh GUID keeps
        // the entry's key from matching an earlier one.
        await Host.Services.GetRequiredService<OfferwallService>().Ledger.AppendAsync(userId, App, ["test:" + Guid.NewGuid()], LedgerSources.Postback, _ => 150,
            new LedgerDetails("test", "t1"));

        // Two balance answers of one state, then two spends of it: one collect.
        await main.RunAsync(() =>
        {
            kit.GetCurrencyBalance();
            kit.GetCurrencyBalance();
            return true;
        });
        await Eventually(() => answers.Count(a => a == "balance Mints 150") == 2, "two balance answers");
        await main.RunAsync(() =>
        {
            // Both spends ask for the whole balance of 150. Each is answered with a remaining 0
            // and neither fails, yet only one may be applied.
            kit.SpendCurrency(150);
            kit.SpendCurrency(150);
            // The award is expected to be refused: only its failure is recorded, so an accepted
            // award would let the wait below time out.
            kit.AwardCurrency(10);
            return true;
        });
        await Eventually(() => answers.Count(a => a == "spend Mints 0") == 2 && answers.Contains("award failed"), "both spends and the award's refusal");
        var stored = await OperatorGetAsync("users/" + userId);
        // One collect moves the total from 0 to 150; 300 would mean that the second spend was
        // applied as well.
        Assert.Equal(150, stored.GetProperty("data").GetProperty("TotalPoints").GetInt64());

        // The placement: content ready, shown in the window, dismissed.
        IOfferwallPlacement? placement = null;
        await main.RunAsync(() =>
        {
            placement = kit.CreatePlacement("offerwall_ad");
            placement.RequestContent();
            return true;
        });
        await Eventually(() => answers.Contains("ready offerwall_ad"), "the content");
        await main.RunAsync(() =>
        {
            placement!.ShowContent();
            return true;
        });
        await Eventually(() => answers.Contains("show offerwall_ad"), "the wall shown");
        Assert.Contains(presenter.Shown!.Offers, o => o.Id == "orvane-menu");
        // Showing uses the content up, so the placement is no longer ready although its wall is
        // still open.
        Assert.False(placement!.IsContentReady);
        await main.RunAsync(() =>
        {
            presenter.Dismiss!();
            return true;
        });
        await Eventually(() => answers.Contains("dismiss offerwall_ad"), "the dismissal");
        Assert.Equal(0, offThread);
    }
}
