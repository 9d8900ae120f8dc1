/*
 * Checks the documents that CreateActivity leaves in the activities collection, reading them back
 * by the user's id instead of trusting the game's memory. They arrive some time after the call, so
 * both tests go through Activities, which alternates queries with game steps. One test pins the
 * full set of fields around a balance change, the other the case without an advertising
 * identifier.
 */
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.App.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.App.Tests.Account;

public sealed class ActivityLogTests : FixturePerTest
{
    private async Task<List<(string Path, Dictionary<string, object?> Data)>> Activities(GameRun run, int count)
    {
        // Gives up after 200 queries with two steps after each, so a lost write fails with a clear
        // message instead of hanging. The result may hold more than the count asked for, which is
        // why callers check the number themselves.
        for (var i = 0; i < 200; i++)
        {
            var found = await fixture.QueryWithPathsAsync("activities", "UserId", run.HeldUser.UserId!);
            if (found.Count >= count)
                return found;
            run.Host.Step(2);
        }
        throw new Xunit.Sdk.XunitException($"Fewer than {count} activities arrived.");
    }

    [Fact]
    public async Task An_activity_carries_the_balance_held_before_the_change_and_the_servers_time()
    {
        var run = await fixture.Launch(appId: "com.pairmint.pellix");
        run.SignUp("active@example.com");
        run.InFrame(UserManager.instance.ListenUserDocument);
        // This write goes past the game, so the held balance reaches 100 only through the listener
        // started above; the wait below makes sure it has arrived before the first activity is
        // created.
        await fixture.WriteAsync("update", "users/" + run.HeldUser.UserId, new Dictionary<string, object?> { ["TotalPoints"] = 100L });
        run.RunUntil(() => run.HeldUser.TotalPoints == 100, "the balance of 100");

        var before = DateTime.UtcNow;
        ActivityManager.instance.CreateActivity("Game Reward: " + 30, "reward");
        // No frame is stepped between these three calls, so the second activity is created right
        // behind the update to 130. Both are still expected to carry 100, the balance held before
        // the change.
        UserManager.instance.UpdateUserDocument("TotalPoints", 130);
        ActivityManager.instance.CreateActivity("Game Reward: " + 30, "reward");
        var found = await Activities(run, 2);

        // The two activities have the same text and type, so distinct paths prove that the second
        // did not overwrite the first.
        Assert.Equal(2, found.Select(f => f.Path).Distinct().Count());
        foreach (var (_, data) in found)
        {
            // Compared as a sequence: a missing, extra, renamed or reordered field fails here.
            Assert.Equal(["Description", "BundleId", "date", "UserId", "UserEmail", "DeviceId", "AdvertiseId", "TotalPoints", "Type"], data.Keys);
            Assert.Equal("Game Reward: 30", data["Description"]);
            Assert.Equal("reward", data["Type"]);
            Assert.Equal(100L, data["TotalPoints"]);
            Assert.Equal("com.pairmint.pellix", data["BundleId"]);
            Assert.Equal("active@example.com", data["UserEmail"]);
            Assert.Equal(run.Host.Engine.Device.UniqueIdentifier, data["DeviceId"]);
            Assert.Equal(AdvertisingId.GetForInstallation(), data["AdvertiseId"]);
            Assert.Matches("^[0-9a-f-]{36}$", (string)data["AdvertiseId"]!);
            var stamped = Assert.IsType<Timestamp>(data["date"]).ToDateTime();
            // Five seconds of slack on either side allow for a small difference between the clock
            // behind the stamp and the one read here.
            Assert.InRange(stamped, before.AddSeconds(-5), DateTime.UtcNow.AddSeconds(5));
        }
    }

    [Fact]
    public async Task Without_an_advertising_identifier_the_activity_is_still_written()
    {
        var run = await fixture.Launch();
        run.SignUp("no.ads@example.com");
        AdvertisingId.Installation = null;
        ActivityManager.instance.CreateActivity("Start Game", "gameStart");
        var (_, data) = Assert.Single(await Activities(run, 1));
        // The field is kept as an empty text, neither left out nor null.
        Assert.Equal("", data["AdvertiseId"]);
        Assert.Equal(("Start Game", "gameStart", 0L), (data["Description"], data["Type"], data["TotalPoints"]));
    }
}
