using PairMint.Engine;
using PairMint.Platform.Ads;

namespace PairMint.App.Platform;

/// <summary>
/// Shows house videos in the game's window: a full-screen layer above every scene that stays
/// through scene loads until the viewer closes it.
/// </summary>
public sealed class HouseAdScreen(Func<EngineHost?>? engine = null) : IAdPresenter
{
    public const int SortOrder = 20_000;

    private readonly Func<EngineHost?> engine = engine ?? (() => EngineHost.Current);

    public bool Present(AdCreative creative, Action onDisplayed, Action onClicked, Action<bool> onClosed)
    {
        if (!KitLayer.Show(engine(), HouseAdView.ObjectName, theme => HouseAdView.Build(theme, creative, onClicked, onClosed).SceneObject,
                acrossLoads: true))
            return false;
        onDisplayed();
        return true;
    }
}
