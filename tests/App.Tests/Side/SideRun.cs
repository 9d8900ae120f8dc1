/*
 * Brings a test from a launched game to the menu and from there into a side screen, by clicking
 * the real buttons and stepping frames until the target is ready. OnMenu must come first, because
 * the Open methods click buttons of the menu. The remaining helpers read state for assertions: a
 * widget's switch and the preference keys on disk.
 */
using PairMint.App.Play;
using PairMint.App.Side;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Side;

/// <summary>Steps of the side-screen tests: a signed-in player on the menu, and the way into each side screen.</summary>
internal static class SideRun
{
    /// <summary>
    /// Scenes are registered before the caller's beforeStart, so that hook can build on them. The
    /// caller owns the returned run and must dispose it.
    /// </summary>
    public static async Task<GameRun> OnMenu(GameFixture fixture, string email, string version = "1.0.0", Uri? cloudUrl = null,
        Action<GameRun>? beforeStart = null)
    {
        var run = await fixture.Launch(version: version, player: email, cloudUrl: cloudUrl, beforeStart: r =>
        {
            GameScenes.RegisterAll(r.Host.Scenes);
            beforeStart?.Invoke(r);
        });
        run.SignUp(email);
        PlayRun.WaitForMenu(run);
        return run;
    }

    public static SettingsManager OpenSettings(GameRun run)
    {
        run.Host.Click("SettingsButton");
        // The scene name alone is not enough: the manager must exist and the sound button must
        // accept clicks, or a test's first press could be lost.
        run.RunUntil(() => run.Scene == SettingsScene.Name && run.Host.Engine.FindObjectOfType<SettingsManager>() is { } m && run.Host.CanClick("SoundButton"),
            "the settings screen");
        run.Host.Step();
        return run.Host.Engine.FindObjectOfType<SettingsManager>()!;
    }

    public static MoreGameController OpenMoreGames(GameRun run)
    {
        run.Host.Click("MoreGamesButton");
        // The scene appears before its list has arrived, so a second wait follows on the
        // controller's Loaded flag.
        run.RunUntil(() => run.Scene == MoreGameScene.Name, "the more-games screen");
        var controller = run.Host.Engine.FindObjectOfType<MoreGameController>()!;
        run.RunUntil(() => controller.Loaded, "the games list");
        return controller;
    }

    /// <summary>Whether the widget on the object named <paramref name="name"/> is switched on.</summary>
    public static bool Enabled(GameRun run, string name) => run.Host.Find(name).Get<PairMint.Engine.UI.Widget>()!.Enabled;

    /// <summary>The keys the preferences file holds on disk.</summary>
    public static List<string> StoredKeys(GameRun run)
    {
        var file = run.Host.Engine.Preferences.FilePath;
        // No file counts as no keys. An existing file must have an "entries" object, otherwise
        // GetProperty throws.
        if (!File.Exists(file))
            return [];
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("entries").EnumerateObject().Select(p => p.Name).ToList();
    }
}
