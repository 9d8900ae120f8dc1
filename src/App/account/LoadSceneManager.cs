using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;

namespace PairMint.App.Account;

/// <summary>
/// The one full-screen loading overlay above every scene. Shown and hidden as a whole; there is
/// no counting, the last call wins.
/// </summary>
public sealed class LoadSceneManager : PersistentSingleton<LoadSceneManager>
{
    public const string LoadingMessage = "Loading…";
    public const string ConnectingMessage = "Connecting…";

    /// <summary>The overlay object (a child of this controller's object).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SceneObject? loaderCanvas { get; set; }

    public bool IsShown => loaderCanvas?.ActiveSelf ?? false;

    /// <summary>The spinner part of the overlay, hidden while a problem is shown.</summary>
    public SceneObject? Spinner { get; set; }

    /// <summary>The line under the spinner: "Loading…", or "Connecting…" while a retry is under way.</summary>
    public Label? SpinnerText { get; set; }

    /// <summary>The part of the overlay that tells what went wrong and offers to try again.</summary>
    public SceneObject? ProblemPanel { get; set; }

    public Label? ProblemText { get; set; }

    public Button? RetryButton { get; set; }

    private Action? retry;

    /// <summary>True while the overlay tells of a problem and waits for the player to try again.</summary>
    public bool IsShowingProblem => IsShown && (ProblemPanel?.ActiveSelf ?? false);

    protected override void OnSingletonAwake() => RetryButton?.OnClick.AddListener(Retry);

    public void ShowLoadingPanel()
    {
        ClearProblem();
        SetSpinnerText(LoadingMessage);
        loaderCanvas?.Show();
    }

    public void CloseLoadingPanel()
    {
        ClearProblem();
        SetSpinnerText(LoadingMessage);
        loaderCanvas?.Hide();
    }

    /// <summary>Shows the overlay with the spinner and "Connecting…": a new attempt after a problem.</summary>
    public void ShowConnecting()
    {
        ClearProblem();
        SetSpinnerText(ConnectingMessage);
        loaderCanvas?.Show();
    }

    /// <summary>True while the overlay shows the spinner with "Connecting…".</summary>
    public bool IsConnecting => IsShown && !IsShowingProblem && SpinnerText?.Text == ConnectingMessage;

    /// <summary>Keeps the overlay up and offers <paramref name="tryAgain"/> under <paramref name="problem"/>.</summary>
    public void ShowProblem(string problem, Action tryAgain)
    {
        loaderCanvas?.Show();
        retry = tryAgain;
        if (ProblemText is not null)
            ProblemText.Text = problem;
        Spinner?.Hide();
        ProblemPanel?.Show();
    }

    private void Retry()
    {
        var action = retry;
        ClearProblem();
        action?.Invoke();
    }

    private void SetSpinnerText(string text)
    {
        if (SpinnerText is not null)
            SpinnerText.Text = text;
    }

    private void ClearProblem()
    {
        retry = null;
        ProblemPanel?.Hide();
        Spinner?.Show();
    }

    /// <summary>Shows the overlay for <paramref name="loadTime"/> game seconds; run it on the caller's controller.</summary>
    public IEnumerator ShowLoading(float loadTime)
    {
        ShowLoadingPanel();
        yield return Wait.Seconds(loadTime);
        CloseLoadingPanel();
    }
}
