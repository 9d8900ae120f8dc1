using PairMint.App.Account;
using PairMint.App.Cashout;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.App.Scenes;
using PairMint.App.Side;
using PairMint.Engine.Scenes;

namespace PairMint.App;

/// <summary>
/// Every scene of the game, by name. A new screen adds its row here (a stand-in row is replaced
/// by the real builder once the screen exists); both hosts and the tests register from this table.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene shown first.</summary>
    public const string First = LoginScene.Name;

    /// <summary>Name and builder of each scene, in the order a player meets them.</summary>
    public static IReadOnlyList<(string Name, Action<Scene> Build)> Table { get; } =
    [
        (LoginScene.Name, LoginScene.Build),
        (MainScene.Name, MainScene.Build),
        (GameScene.Name, GameScene.Build),
        (CashoutScene.Name, CashoutScene.Build),
        (CashActivitiesScene.Name, CashActivitiesScene.Build),
        (MoreGameScene.Name, MoreGameScene.Build),
        (SettingsScene.Name, SettingsScene.Build),
        (GalleryScene.Name, GalleryScene.Build),
    ];

    /// <summary>Registers every scene of the table.</summary>
    public static void RegisterAll(SceneManager scenes)
    {
        foreach (var (name, build) in Table)
            scenes.Register(name, build);
    }

    /// <summary>Registers the named scenes of the table only (a test that stands in for the rest).</summary>
    public static void Register(SceneManager scenes, params string[] names)
    {
        foreach (var name in names)
        {
            var row = Table.FirstOrDefault(r => r.Name == name);
            if (row.Build is null)
                throw new ArgumentException($"No scene named '{name}' is in the game's table.", nameof(names));
            scenes.Register(row.Name, row.Build);
        }
    }
}
