using PairMint.App.Account;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Rendering;

namespace PairMint.App;

/// <summary>
/// Paints the pictures of the first screens on a worker thread at launch, in the order a player
/// meets them: the login screen, then the menu (a returning player is there a moment later), then
/// the cards of the game. Every picture is painted once per run, by whoever asks first; a scene
/// built before its picture is ready waits for that one only.
/// </summary>
public static class ArtWarmUp
{
    private static Task? running;
    private static readonly Lazy<Picture> IconPicture = new(() => AppIcon.Draw());

    /// <summary>The window's icon, painted first of all.</summary>
    public static Picture Icon => IconPicture.Value;

    /// <summary>Whether the icon is painted (the window sets it once it is).</summary>
    public static bool IconPainted => IconPicture.IsValueCreated;

    public static Task Begin() => running ??= Task.Run(() =>
    {
        _ = Icon;
        _ = LoginArt.Background();
        _ = LoginArt.Logo();
        StartupTrace.Mark("art: login screen painted");
        _ = GameArt.Background;
        _ = GameArt.Coin;
        MenuArt.WarmUp();
        StartupTrace.Mark("art: menu painted");
        GameArt.WarmUpAsync().GetAwaiter().GetResult();
        StartupTrace.Mark("art: game painted");
    });
}
