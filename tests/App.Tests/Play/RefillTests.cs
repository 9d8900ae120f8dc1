using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Play;

/// <summary>
/// Credits coming back to a returning player, judged by the cloud against its own stamp of the last start: the game asks
/// only for what the cloud grants, and shows what the cloud holds.
/// </summary>
public sealed class RefillTests : FixturePerTest
{
    public static TheoryData<int, int, int, int> Returns => new()
    {
        // Hours and seconds after the start the player comes back (by the game's time server), how many minutes the
        // cloud's clock is behind that, and the credits the cloud holds then.
        { 1, 2, 0, 20 },
        { 2, 20, 0, 20 },
        { 3, 1, 0, 20 },
        // The game's clock runs ahead of the cloud's: the credit it asks for is refused, and it shows what is stored.
        { 1, 10, 10, 19 },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public async Task A_returning_player_relaunched_twice_sees_the_credits_the_cloud_holds(int hours, int seconds, int cloudBehind, int expected)
    {
        using var timeServer = new TinyHttpServer();
        var serverNow = new DateTimeOffset(2026, 12, 23, 8, 58, 51, TimeSpan.Zero);
        fixture.UseTimeServer(timeServer, () => serverNow);
        var run = await PlayRun.SignedInOnMenu(fixture, $"refill{hours}-{seconds}@example.com");
        var userId = run.HeldUser.UserId!;
        var lines = new List<string>();
        PlayRun.StartGame(run);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays!.Single().CountPlay == 1, "the stored start");
        lines.AddRange(run.LogLines);
        await run.DisposeAsync();

        serverNow = serverNow.AddHours(hours).AddSeconds(seconds);
        fixture.Clock.Set(serverNow.AddMinutes(-cloudBehind));
        for (var launch = 0; launch < 2; launch++)
        {
            run = await fixture.Launch(beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
            PlayRun.WaitForMenu(run);
            run.RunUntil(() => UserManager.instance.PendingWholeRecordWrites == 0, "the record's writes answered");
            run.Host.Step(30);
            var stored = (await fixture.ReadUserAsync(userId))!.UserAdlenght!.Single().AdLenght;
            Assert.Equal(expected, stored);
            Assert.Equal(stored, PlayRun.Credits(run).AdLenght);
            Assert.True(run.Host.IsShowing($"20/{stored}"));
            lines.AddRange(run.LogLines);
            await run.DisposeAsync();
        }
        // An honest game on the cloud's time asks for nothing the cloud refuses.
        if (cloudBehind == 0)
            Assert.DoesNotContain(lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        else
        {
            // Refused, and not asked again at every fetch of the time: once a write in flight, once a launch.
            Assert.Contains(lines, l => l.Contains("the hours since allow 0 play credit(s) back, not 1", StringComparison.Ordinal));
            Assert.InRange(lines.Count(l => l.Contains("could not be written", StringComparison.Ordinal)), 1, 4);
        }
    }
}
