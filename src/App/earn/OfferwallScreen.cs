using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Platform.Offerwall;

namespace PairMint.App.Earn;

/// <summary>Shows the offerwall in the game's window: a full-screen layer above every scene until the user closes it.</summary>
public sealed class OfferwallScreen(Func<EngineHost?>? engine = null) : IOfferwallPresenter
{
    public const int SortOrder = 19_000;

    private readonly Func<EngineHost?> engine = engine ?? (() => EngineHost.Current);

    public bool Present(OfferwallContent content, IOfferwallActions actions, Action onDismissed) =>
        KitLayer.Show(engine(), OfferwallView.ObjectName, theme => OfferwallView.Build(theme, content, actions, onDismissed).SceneObject,
            acrossLoads: true);
}
