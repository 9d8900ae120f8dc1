/*
 * Tests how cloud changes reach a running app, from the user document to UserManager's events and
 * held record, and from the settings document to SettingController's getters. The user tests sign
 * up, subscribe to the events, attach the document listener and wait for its first delivery before
 * they write, so later events can be tied to a known write. Deliveries are recognised by their log
 * line. The settings test rewrites the document and polls the getters while frames run.
 */
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Account;

/// <summary>The live parts of the account spine: the user document listener and the remote settings.</summary>
public sealed class UserDocumentTests : FixturePerTest
{
    /// <summary>
    /// The list replaces the stored UserAdlenght as a whole, so an app that is not passed in has no
    /// entry after the write.
    /// </summary>
    private static Dictionary<string, object?> Credits(params (string App, long Credits)[] entries) => new()
    {
        ["UserAdlenght"] = entries.Select(e => (object?)new Dictionary<string, object?>
        {
            ["GameName"] = e.App, ["AdLenght"] = e.Credits, ["LastUpdate"] = "t",
        }).ToList(),
    };

    [Fact]
    public async Task Deliveries_raise_points_before_credits_once_each_through_one_listener()
    {
        var run = await fixture.Launch();
        run.SignUp("events@example.com");
        var path = "users/" + run.HeldUser.UserId;
        var events = new List<string>();
        UserManager.instance.OnPointsChange.AddListener(p => events.Add("points " + p));
        UserManager.instance.OnPlayGameTime.AddListener(c => events.Add("credits " + c));
        // Compares only the start of the line, because the points follow it directly, as in
        // "Callback150".
        int Deliveries() => run.LogLines.Count(l => l.StartsWith("User Document Listen Callback", StringComparison.Ordinal));

        // Repeated calls must not stack up listeners; three calls here still have to give one
        // delivery for each document state.
        run.InFrame(UserManager.instance.ListenUserDocument);
        run.InFrame(UserManager.instance.ListenUserDocument);
        run.InFrame(UserManager.instance.ListenUserDocument);
        run.RunUntil(() => Deliveries() == 1, "the first delivery");
        // The first delivery repeats what the held record already has, so it must not count as a
        // change.
        Assert.Empty(events);

        var change = Credits(("com.pairmint.game", 19));
        change["TotalPoints"] = 150L;
        await fixture.WriteAsync("update", path, change);
        run.RunUntil(() => events.Count == 2, "both events");
        // The extra frames give a repeated event or delivery time to appear; without them the
        // exact counts could pass too early.
        run.Host.Step(30);
        Assert.Equal(["points 150", "credits 19"], events);
        Assert.Equal(2, Deliveries());
        Assert.Contains("User Document Listen Callback150", run.LogLines);
        Assert.Equal(150, run.HeldUser.TotalPoints);

        // This app's credits stay at 19 and the points are not touched, so the delivery raises no
        // event, yet the held list must still take in the sibling's entry.
        await fixture.WriteAsync("update", path, Credits(("com.pairmint.game", 19), ("com.pairmint.pellix", 3)));
        run.RunUntil(() => Deliveries() == 3, "the sibling's change");
        run.Host.Step(10);
        Assert.Equal(2, events.Count);
        Assert.Equal(2, run.HeldUser.UserAdlenght!.Count);
    }

    [Fact]
    public async Task A_delivery_without_this_apps_credits_changes_only_the_points()
    {
        var run = await fixture.Launch();
        run.SignUp("no.entry@example.com");
        var path = "users/" + run.HeldUser.UserId;
        var events = new List<string>();
        UserManager.instance.OnPointsChange.AddListener(p => events.Add("points " + p));
        UserManager.instance.OnPlayGameTime.AddListener(c => events.Add("credits " + c));
        run.InFrame(UserManager.instance.ListenUserDocument);
        run.RunUntil(() => run.LogLines.Any(l => l.StartsWith("User Document Listen Callback", StringComparison.Ordinal)), "the first delivery");

        // Leaves the stored list with another app's entry and none for this app.
        var change = Credits(("com.pairmint.tamsel", 4));
        change["TotalPoints"] = 75L;
        await fixture.WriteAsync("update", path, change);
        run.RunUntil(() => events.Count == 1, "the points event");
        run.Host.Step(10);
        Assert.Equal(["points 75"], events);
        // The event reports 75, but the held record keeps its 0 points and its own credits entry:
        // such a delivery does not replace it.
        Assert.Equal(0, run.HeldUser.TotalPoints);
        Assert.Equal("com.pairmint.game", Assert.Single(run.HeldUser.UserAdlenght!).GameName);
    }

    [Fact]
    public async Task Settings_changes_reach_the_getters_and_a_removed_key_fails()
    {
        var run = await fixture.Launch();
        // A getter throws until the settings document has arrived, so readiness is polled through
        // Readable.
        run.RunUntil(() => Readable(() => SettingController.GamePointsUp), "the settings document");
        Assert.Equal("150", SettingController.GamePointsUp);
        Assert.True(SettingController.TjActive);

        var settings = await fixture.ReadAsync(fixture.SettingsPath);
        settings!["gamePointsUp"] = 999L;
        settings["minCashAmount"] = 1500.5;
        await fixture.WriteAsync("set", fixture.SettingsPath, settings);
        run.RunUntil(() => SettingController.GamePointsUp == "999", "the changed settings");
        Assert.Equal(1500.5f, float.Parse(SettingController.MinCashAmount));

        settings.Remove("tapjoyActive");
        // The document is written with "set" because the removed key has to disappear; sending
        // only the remaining keys as an update would not say that it is gone.
        await fixture.WriteAsync("set", fixture.SettingsPath, settings);
        run.RunUntil(() => !Readable(() => SettingController.TjActive), "the removed key");
        Assert.Throws<KeyNotFoundException>(() => SettingController.TjActive);
        Assert.Equal("999", SettingController.GamePointsUp);
    }

    /// <summary>
    /// Treats any exception as not readable, which suits polling; the exact exception type is
    /// checked separately with Assert.Throws.
    /// </summary>
    private static bool Readable<T>(Func<T> getter)
    {
        try
        {
            getter();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
