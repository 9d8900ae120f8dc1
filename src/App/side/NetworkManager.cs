using System.Diagnostics.CodeAnalysis;
using PairMint.Engine;
using PairMint.Engine.Device;
using PairMint.Engine.UI;

namespace PairMint.App.Side;

/// <summary>
/// The network watch of a scene: while this machine has no usable network interface, a notice
/// covers the screen and the game clock stands at 0; otherwise the clock runs. The clock is set on
/// every frame.
/// </summary>
public sealed class NetworkManager : Controller
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Image? imagePanel { get; set; }
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public Label? errorText { get; set; }

    /// <summary>The notice's picture, shown with the text.</summary>
    public Image? Sign { get; set; }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public bool hasConnectionLost { get; private set; }

    protected override void Update() => CheckNetwork();

    public void CheckNetwork()
    {
        var lost = Engine.Device.Reachability == Reachability.NotReachable;
        hasConnectionLost = lost;
        if (imagePanel is not null)
            imagePanel.Enabled = lost;
        if (errorText is not null)
            errorText.Enabled = lost;
        if (Sign is not null)
            Sign.Enabled = lost;
        // A blocked user or an untrusted installation stays stopped: the watch restarts only what
        // nothing else holds.
        Clock.TimeScale = lost || SecurityManager.StopsGameIn(Engine) ? 0 : 1;
    }
}
