using PairMint.App.Account;
using PairMint.Engine;

namespace PairMint.App.Play;

/// <summary>Hides the no-video pop-up; bound to its close button.</summary>
public sealed class NoAdsPopupClose : Controller
{
    private static NoAdsPopupClose? _instance;

    public static NoAdsPopupClose instance =>
        _instance ?? throw new InvalidOperationException("No NoAdsPopupClose is awake; it lives in the main menu.");

    /// <summary>True while the instance lives in the engine that runs now.</summary>
    public static bool Exists => _instance is { IsLive: true } && ReferenceEquals(_instance.Engine, EngineHost.Current);

    public SceneObject? NoAdsPopup { get; set; }

    protected override void Awake()
    {
        KeepAcrossLoads();
        if (SingleInstance.IsOtherLive(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    public void ClosePopUp() => NoAdsPopup?.Hide();
}
