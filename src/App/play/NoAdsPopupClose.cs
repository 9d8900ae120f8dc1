using PairMint.App.Platform;
using PairMint.Engine;

namespace PairMint.App.Play;

/// <summary>Hides the no-video pop-up; bound to its close button.</summary>
public sealed class NoAdsPopupClose : PersistentSingleton<NoAdsPopupClose>
{
    public SceneObject? NoAdsPopup { get; set; }

    public void ClosePopUp() => NoAdsPopup?.Hide();
}
