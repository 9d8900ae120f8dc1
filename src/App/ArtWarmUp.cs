using PairMint.App.Account;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;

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

    public static Task Begin() => running ??= Task.Run(() =>
    {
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
