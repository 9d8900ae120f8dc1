using PairMint.Engine;

namespace PairMint.App.Play;

/// <summary>Hides the no-video pop-up; bound to its close button.</summary>
public sealed class NoAdsPopupClose : Controller
{
    private static NoAdsPopupClose? _instance;

    public static NoAdsPopupClose instance =>
        _instance ?? throw new InvalidOperationException("No NoAdsPopupClose is awake; it lives in the main menu.");

    public static bool Exists => _instance is { IsDestroyed: false };

    public SceneObject? NoAdsPopup { get; set; }

    protected override void Awake()
    {
        KeepAcrossLoads();
        if (_instance is { IsDestroyed: false } && _instance != this)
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
