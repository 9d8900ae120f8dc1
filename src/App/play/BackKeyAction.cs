using PairMint.Engine;

namespace PairMint.App.Play;

/// <summary>
/// Runs <see cref="Action"/> on the back key (Esc while no pop-up is open to close) for as long as
/// its object is live and shown.
/// </summary>
public sealed class BackKeyAction : Controller
{
    private EngineHost? engine;

    public Action? Action { get; set; }

    protected override void Awake()
    {
        engine = Engine;
        engine.Back.AddListener(OnBack);
    }

    protected override void OnDestroy() => engine?.Back.RemoveListener(OnBack);

    private void OnBack()
    {
        if (IsActiveAndEnabled)
            Action?.Invoke();
    }
}
