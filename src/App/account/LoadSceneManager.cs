using System.Collections;
using PairMint.Engine;
using PairMint.Engine.Routines;

namespace PairMint.App.Account;

/// <summary>
/// The one full-screen loading overlay above every scene. Shown and hidden as a whole; there is
/// no counting, the last call wins.
/// </summary>
public sealed class LoadSceneManager : Controller
{
    private static LoadSceneManager? _instance;

    public static LoadSceneManager instance =>
        _instance ?? throw new InvalidOperationException("No LoadSceneManager is awake; it lives in the login scene.");

    public static bool Exists => _instance is { IsDestroyed: false };

    /// <summary>The overlay object (a child of this controller's object).</summary>
    public SceneObject? loaderCanvas { get; set; }

    public bool IsShown => loaderCanvas?.ActiveSelf ?? false;

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        KeepAcrossLoads();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    public void ShowLoadingPanel() => loaderCanvas?.Show();

    public void CloseLoadingPanel() => loaderCanvas?.Hide();

    /// <summary>Shows the overlay for <paramref name="loadTime"/> game seconds; run it on the caller's controller.</summary>
    public IEnumerator ShowLoading(float loadTime)
    {
        ShowLoadingPanel();
        yield return Wait.Seconds(loadTime);
        CloseLoadingPanel();
    }
}
