using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Play;

/// <summary>
/// The stamp of a game start as the cloud stores it (its own time of the commit) and as the game reads it back: in the
/// game's own date form and zone, or as UTC text when the game's time is not the cloud's.
/// </summary>
public sealed class StartStampTests : IAsyncLifetime
{
    private GameFixture fixture = null!;

    public async Task InitializeAsync() => fixture = await GameFixture.StartAsync();

    public async Task DisposeAsync() => await fixture.DisposeAsync();

    /// <summary>A start with all credits (no video), and the record it wrote as the cloud stored it.</summary>
    private async Task<(GameRun Run, string GameStamp, string Stored)> StartAsync(string email)
    {
        var run = await PlayRun.SignedInOnMenu(fixture, email);
        var userId = run.HeldUser.UserId!;
        run.Host.Click("PlayButton");
        run.RunUntil(() => run.Scene == GameScene.Name, "\"GameScene\"");
        var gameStamp = DateText.From(TimeManager.instance.time);
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.CountPlays!.Single().CountPlay == 1, "the stored start");
        return (run, gameStamp, (await fixture.ReadUserAsync(userId))!.lastPlayTime!.Single().LastPlay!);
    }

    /// <summary>The same player back on the menu in a new run, holding the record as the cloud stored it.</summary>
    private async Task<GameRun> ReturningWith(GameRun run, string stored)
    {
        await run.DisposeAsync();
        var again = await fixture.Launch(beforeStart: r => GameScenes.RegisterAll(r.Host.Scenes));
        PlayRun.WaitForMenu(again);
        Assert.Equal(stored, again.HeldUser.lastPlayTime!.Single().LastPlay);
        return again;
    }

    private static DateTime? NextPlayDue(GameRun run)
    {
        DateTime? due = null;
        run.InFrame(() => due = run.Host.Engine.FindObjectOfType<TimeController>()!.NextPlayDue());
        return due;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("")]
    public async Task A_start_is_stored_with_the_clouds_time_in_the_games_own_date_form_and_the_menu_reckons_from_it(string culture)
    {
        using var scope = new CultureScope(culture);
        var (run, gameStamp, stored) = await StartAsync($"stamp{culture}@example.com");
        PlayRun.AssertStampedAt(gameStamp, stored);

        run = await ReturningWith(run, stored);
        Assert.Equal(DateText.Parse(stored).AddHours(1).AddSeconds(1), NextPlayDue(run));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task A_start_whose_game_time_is_not_the_clouds_is_stored_as_UTC_text_that_every_culture_reads_in_the_games_zone()
    {
        // The game's trusted time is 13 days behind the cloud's clock, in a zone three hours ahead of UTC.
        using var timeServer = new TinyHttpServer();
        var serverNow = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        fixture.UseTimeServer(timeServer, () => serverNow);
        var zone = TimeZoneInfo.CreateCustomTimeZone("+03:00", TimeSpan.FromHours(3), "+03:00", "+03:00");
        fixture.Zone = zone;
        var cloudStart = serverNow.AddDays(13);
        fixture.Clock.Set(cloudStart);
        using var scope = new CultureScope("de-DE");

        var (run, _, stored) = await StartAsync("faraway@example.com");
        var committed = DateTime.ParseExact(stored, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(committed, cloudStart.UtcDateTime, fixture.Clock.GetUtcNow().UtcDateTime);

        // Read as the game reads its dates, in any culture of the family: the cloud's moment on the game's wall clock.
        var wall = DateTime.SpecifyKind(committed + TimeSpan.FromHours(3), DateTimeKind.Unspecified);
        run.InFrame(() =>
        {
            foreach (var family in DateText.FamilyCultures.Append(CultureInfo.InvariantCulture))
            {
                Assert.True(DateText.TryParse(stored, out var read, family), family.Name);
                Assert.Equal((wall, DateTimeKind.Unspecified), (read, read.Kind));
                Assert.True(DateText.TryParseShared(stored, out var shared));
                Assert.Equal(wall, shared);
            }
        });
        run = await ReturningWith(run, stored);
        Assert.Equal(wall.AddHours(1).AddSeconds(1), NextPlayDue(run));
        await run.DisposeAsync();
    }
}
