using PairMint.App.Account;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Play;

/// <summary>Steps a signed-in player takes on the menu and in the game.</summary>
internal static class PlayRun
{
    public static async Task<GameRun> SignedInOnMenu(GameFixture fixture, string email, double? fillRate = null, Action<GameRun>? beforeStart = null)
    {
        if (fillRate is { } rate)
            await fixture.WriteAsync("update", fixture.SettingsPath, new Dictionary<string, object?> { ["adFillRate"] = rate });
        var run = await fixture.Launch(beforeStart: r =>
        {
            GameScenes.RegisterAll(r.Host.Scenes);
            beforeStart?.Invoke(r);
        });
        run.SignUp(email);
        WaitForMenu(run);
        return run;
    }

    /// <summary>
    /// Until the menu is up without its overlay, and then two seconds on it: the menu's first
    /// deliveries and timed steps have settled, as they had when the overlay stood for two seconds.
    /// </summary>
    public static void WaitForMenu(GameRun run)
    {
        run.WaitForMainScene();
        run.RunUntil(() => !run.OverlayShown && run.Host.CanClick("SettingsButton"), "the menu without its overlay");
        var settled = run.Host.Clock.GameTime + 2;
        run.RunUntil(() => run.Host.Clock.GameTime >= settled, "two seconds on the menu");
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame, as a button or a callback would.</summary>
    public static void InFrame(GameRun run, Action action) => run.InFrame(action);

    public static AdLenghtModel Credits(GameRun run) =>
        run.HeldUser.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier)!;

    /// <summary>How much later than the game's fetch of the time the cloud may commit the start it stamps.</summary>
    public static readonly TimeSpan CommitLag = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether <paramref name="stored"/>, the cloud's stamp of a start, is the moment of <paramref name="game"/> (the game's own
    /// stamp, the trusted time it fetched) or up to <see cref="CommitLag"/> after it, written in the game's own date form.
    /// </summary>
    public static bool StampedAt(string? game, string? stored) =>
        DateText.TryParse(game, out var fetched) && DateText.TryParse(stored, out var committed)
        && DateText.From(committed) == stored && committed - fetched >= TimeSpan.Zero && committed - fetched <= CommitLag;

    public static void AssertStampedAt(string? game, string? stored) =>
        Assert.True(StampedAt(game, stored), $"the stored stamp \"{stored}\" is not the game's \"{game}\" in its form, up to {CommitLag.TotalSeconds} s later");

    public static OyunKontrol Game(GameRun run) => run.Host.Engine.FindObjectOfType<OyunKontrol>()!;

    /// <summary>Presses Play on the menu and waits for the game scene with its cards up.</summary>
    public static OyunKontrol StartGame(GameRun run)
    {
        run.Host.Click("PlayButton");
        run.RunUntil(() => run.Scene == GameScene.Name, "\"GameScene\"");
        run.RunUntil(() => !run.OverlayShown, "the cards");
        return Game(run);
    }

    /// <summary>Waits for the game's cards, then turns every pair until the game is won.</summary>
    public static void WinGame(GameRun run)
    {
        run.RunUntil(() => run.Scene == GameScene.Name, "\"GameScene\"");
        run.RunUntil(() => Game(run) is { OlusturmaDurumu: false, Havuz: not null } && !run.OverlayShown, "the cards being laid out");
        run.Host.Step();
        var cards = run.Host.Find("Grid").Children.ToList();
        foreach (var pair in cards.GroupBy(c => c.Require<Kart>().Value))
        {
            var (a, b) = (pair.First(), pair.Last());
            run.Host.Click(a.Name);
            run.Host.Click(b.Name);
            run.RunUntil(() => !a.Require<Image>().Enabled, "the pair " + pair.Key + " to vanish", 120);
        }
        run.RunUntil(() => Game(run).OyunBitti, "the win", 60);
    }
}
