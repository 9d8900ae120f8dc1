/*
 * Tests what UserManager.UpdateUser stores when the held record is older than the stored one, and
 * what the document listener delivers after a returning sign-in. The merge weighs three records:
 * the basis the app started from, the held record, and the stored one. A value changed here goes
 * in, and otherwise the stored value stays. The two UpdateUser tests wait until
 * PendingWholeRecordWrites is 0 before they set up their case, so the sign-in's write cannot mix
 * with the one under test. The last test checks the rule directly on UserRecordMerge.
 */
using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Testing;
using PairMint.Engine.Logging;

namespace PairMint.App.Tests.Account;

/// <summary>Whole-record writes from a held record that lags, and what the listener hands back after a sign-in.</summary>
public sealed class WholeRecordWriteTests : FixturePerTest
{
    private const string Home = "com.pairmint.game";
    private const string Sibling = "com.pairmint.orvane";

    /// <summary>
    /// Hands each log line to a delegate at the moment it is written, so a test can capture state
    /// that may have changed by the time the log is read.
    /// </summary>
    private sealed class OnLine(Action<LogLine> seen) : ILogSink
    {
        public void Write(in LogLine line) => seen(line);
    }

    /// <summary>
    /// Builds one per-app list entry. The second field is left out when its name is empty, so the
    /// entry holds no stray key.
    /// </summary>
    private static Dictionary<string, object?> Entry(string app, string field, object? value, string field2 = "", object? value2 = null)
    {
        var entry = new Dictionary<string, object?> { ["GameName"] = app, [field] = value };
        if (field2.Length > 0)
            entry[field2] = value2;
        return entry;
    }

    [Fact]
    public async Task A_lagging_whole_record_write_keeps_what_a_sibling_app_wrote_meanwhile()
    {
        // A new account holds its record without a listener: it lags behind whatever is written next.
        var run = await fixture.Launch();
        run.SignUp("two.apps@example.com");
        var userId = run.HeldUser.UserId!;
        Assert.False(UserManager.instance.IsListening);
        // If the sign-in's write were still under way, it could land after the sibling's update
        // below and blur which write kept or lost a value.
        run.RunUntil(() => UserManager.instance.PendingWholeRecordWrites == 0, "the sign-in's write");
        // Read back because the update below replaces whole lists and must repeat this app's own
        // login date and credit time unchanged.
        var home = (await fixture.ReadUserAsync(userId))!;

        // The sibling app signs in on its phone and saves its entries, a payout address and its ids.
        await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?>
        {
            ["LastLogin"] = new List<object?> { Entry(Home, "LoginDate", home.LastLogin![0].LoginDate), Entry(Sibling, "LoginDate", "sibling login") },
            ["CountPlays"] = new List<object?> { Entry(Home, "CountPlay", 0L), Entry(Sibling, "CountPlay", 5L) },
            ["GameVersions"] = new List<object?> { Entry(Home, "GameVersion", "1.0.0"), Entry(Sibling, "GameVersion", "3.3.0") },
            ["lastPlayTime"] = new List<object?> { Entry(Home, "LastPlay", null), Entry(Sibling, "LastPlay", "sibling play") },
            ["UserAdlenght"] = new List<object?>
            {
                Entry(Home, "AdLenght", 20L, "LastUpdate", home.UserAdlenght![0].LastUpdate),
                Entry(Sibling, "AdLenght", 7L, "LastUpdate", "sibling update"),
            },
            ["FaucetPayEmail"] = "sibling@faucet.example",
            ["UsersWalletAddress"] = "LSiblingWalletAddress1",
            ["AdvertiseIds"] = new List<object?> { "ad-sibling" },
            ["DeviceIds"] = new List<object?> { "device-sibling" },
        });

        // This app, still holding the record from before, changes its own entry, an address and its ids.
        run.InFrame(() =>
        {
            var held = run.HeldUser;
            // A game start: the one change of this app's credits and plays the cloud takes from the game.
            UserManager.instance.PlayGameLenght();
            held.CoinbaseEmail = "home@coinbase.example";
            held.AdvertiseIds!.Add("ad-home");
            // The held copy has no sibling entries, empty payout addresses apart from the one just
            // set, and no sibling ids. Written as it stands it would erase all of these, so the
            // merge must take them from the store.
            UserManager.instance.UpdateUser();
        });
        // The condition is synchronous, hence the blocking Result. The stored play count goes from
        // 0 to 1 with this write, which makes it the sign that the write has landed.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays!.FindEntry(Home)!.CountPlay == 1, "the whole-record write");

        var stored = (await fixture.ReadUserAsync(userId))!;
        Assert.Equal(("sibling login", 5, "3.3.0", "sibling play", 7),
            (stored.LastLogin!.FindEntry(Sibling)!.LoginDate, stored.CountPlays!.FindEntry(Sibling)!.CountPlay,
                stored.GameVersions!.FindEntry(Sibling)!.GameVersion, stored.lastPlayTime!.FindEntry(Sibling)!.LastPlay,
                stored.UserAdlenght!.FindEntry(Sibling)!.AdLenght));
        Assert.Equal([Home, Sibling], stored.UserAdlenght!.Select(e => e.GameName));
        Assert.Equal("sibling@faucet.example", stored.FaucetPayEmail);
        Assert.Equal("LSiblingWalletAddress1", stored.UsersWalletAddress);
        Assert.Equal("home@coinbase.example", stored.CoinbaseEmail);
        // Id lists are joined, not replaced: the stored id comes first and the one added here
        // follows. DeviceIds keeps the stored id although the held list has none.
        Assert.Equal(["ad-sibling", "ad-home"], stored.AdvertiseIds);
        Assert.Equal(["device-sibling"], stored.DeviceIds);
        // The game start took one credit, 20 - 1 = 19, and this app's own entry wins over the 20
        // that the sibling's update repeated.
        Assert.Equal(19, stored.UserAdlenght!.FindEntry(Home)!.AdLenght);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_whole_record_write_made_offline_is_kept_and_lands_once_the_cloud_is_back()
    {
        // Only the app goes through the proxy. The fixture reads the cloud directly, so the store
        // can be inspected while the app is cut off.
        await using var proxy = new ToggleProxy(fixture.Cloud.BaseUrl);
        var run = await fixture.Launch(cloudUrl: proxy.BaseUrl);
        run.SignUp("offline@example.com");
        var userId = run.HeldUser.UserId!;
        run.RunUntil(() => UserManager.instance.PendingWholeRecordWrites == 0, "the sign-in's write");

        proxy.Enabled = false;
        run.InFrame(() =>
        {
            UserManager.instance.PlayGameLenght();
            UserManager.instance.UpdateUser();
        });
        run.Host.Step(30);
        // Confirms that the write did not get through while the proxy was off; otherwise the later
        // wait would prove nothing about keeping it.
        Assert.Equal(0, (await fixture.ReadUserAsync(userId))!.CountPlays!.FindEntry(Home)!.CountPlay);

        proxy.Enabled = true;
        // UpdateUser is not called again, so the count can reach 1 only through the write kept
        // from the offline period. The wait gets its own, explicit limit because the app has to
        // try again first.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays!.FindEntry(Home)!.CountPlay == 1, "the kept write", 60 * 60);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task After_a_returning_sign_in_every_delivery_already_carries_the_sign_in_changes()
    {
        var first = await fixture.Launch();
        first.SignUp("updated@example.com");
        var userId = first.HeldUser.UserId!;
        await first.DisposeAsync();

        // The held record right after each delivery the listener hands over.
        var seen = new List<(string? Version, string? Login)>();
        // Records the held version and login date as each delivery is logged, and skips lines that
        // come before a user is held. A missing entry is noted as null, so it fails the comparison
        // later instead of throwing inside the sink.
        void Note(LogLine line)
        {
            if (line.Message.StartsWith("User Document Listen Callback", StringComparison.Ordinal) && UserManager.instance.currentUser is { } held)
                seen.Add((held.GameVersions!.FindEntry(Home)?.GameVersion, held.LastLogin!.FindEntry(Home)?.LoginDate));
        }
        // The sink is added before the start so that the first delivery is seen. The stored
        // version is still 1.0.0 at that point, so a delivery with the old record would be
        // noticed.
        var again = await fixture.Launch(version: "1.1.0", beforeStart: r => r.Host.Engine.LogHub.AddSink(new OnLine(Note)));
        again.WaitForMainScene();
        var signIn = again.HeldUser.LastLogin!.FindEntry(Home)!.LoginDate;
        Assert.False(string.IsNullOrEmpty(signIn));
        // Waits for a delivery as well as for the stored version, as either may come first.
        again.RunUntil(() => seen.Count >= 1 && fixture.ReadUserAsync(userId).Result!.GameVersions![0].GameVersion == "1.1.0", "the stored sign-in");
        again.Host.Step(30);

        Assert.NotEmpty(seen);
        // One delivery with version 1.0.0 or with the earlier, empty login date would mean that
        // the listener had put the old record over the sign-in's changes.
        Assert.All(seen, s => Assert.Equal(("1.1.0", signIn), s));
        Assert.Equal("1.1.0", again.HeldUser.GameVersions![0].GameVersion);
        await again.DisposeAsync();
    }

    public static TheoryData<string, string?, string?, string?, string?> Scalars => new()
    {
        // field, basis, held, stored, written
        { "FaucetPayEmail", "a@x", "a@x", "b@x", "b@x" },      // unchanged here: the other app's value stays
        { "FaucetPayEmail", "a@x", "c@x", "b@x", "c@x" },      // changed here: this app's value goes in
        { "UsersWalletAddress", "", "", "LNew", "LNew" },
        { "Ip", "1.2.3.4", "5.6.7.8", "1.2.3.4", "5.6.7.8" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void A_field_is_written_from_the_held_record_only_when_this_app_changed_it(string field, string? basis, string? held, string? stored, string? written)
    {
        // The arguments are held, basis, stored. All three have the same type, so a swapped pair
        // would compile and turn the rule round.
        var merged = UserRecordMerge.Merge(
            new Dictionary<string, object?> { [field] = held },
            new Dictionary<string, object?> { [field] = basis },
            new Dictionary<string, object?> { [field] = stored });
        Assert.Equal(written, merged[field]);
    }
}
