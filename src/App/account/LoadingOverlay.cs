/*
 * Builds the object tree of the loading overlay and hands its parts to a new LoadSceneManager,
 * which does the showing and hiding afterwards. Build creates the spinner with its text, the
 * problem panel and the canvas holding both, then stores references to them in the manager. From
 * then on the manager switches between spinner and problem panel by changing the active state of
 * these same objects.
 */
using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Account;

/// <summary>The loading overlay's content: a dimmed screen with the spinner, and a retry offer for failures.</summary>
public static class LoadingOverlay
{
    public const int SortOrder = 10_000;

    /// <summary>The turning spinner over the loading word.</summary>
    public static SceneObject Spinner(Label loadingText) => new("LoadingSpinner")
    {
        Layout = Layout.Centered(96, 150),
        Children =
        {
            new SceneObject("Spinner") { Layout = Layout.Anchored(Anchor.Top, 72, 72), Controllers = { new LoadingSpinner { Size = 72 } } },
            new SceneObject("LoadingText")
            {
                Layout = Layout.Anchored(Anchor.Bottom, 300, 34),
                Controllers = { loadingText },
            },
        },
    };

    /// <summary>The loading word under the spinner.</summary>
    public static Label LoadingText(Theme theme) =>
        new() { Text = LoadSceneManager.LoadingMessage, FontSize = theme.BodySize, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false };

    public static SceneObject Build(Theme theme)
    {
        var manager = new LoadSceneManager();
        var loadingText = LoadingText(theme);
        var spinner = Spinner(loadingText);
        var problemText = new Label { Text = "", FontSize = theme.BodySize, Align = TextAlign.Center, Color = theme.Text };
        var retry = new Button { Text = "Try again", FontSize = 24 };
        // Starts inactive, so the first ShowLoadingPanel brings up the spinner alone; ShowProblem
        // later swaps the two.
        var problem = new SceneObject("ProblemPanel")
        {
            Active = false,
            Layout = Layout.Centered(440, 230),
            Controllers = { new Image { Color = theme.PopupCard, Radius = theme.RadiusLarge, TakesClicks = false } },
            Children =
            {
                new SceneObject("ProblemText") { Layout = Layout.Inset(24, 28, 24, 110), Controllers = { problemText } },
                new SceneObject("RetryButton") { Layout = Layout.Anchored(Anchor.Bottom, 240, 60, 0, -30), Controllers = { retry } },
            },
        };
        // Starts hidden, and IsShown reads this object's own active state. The full-screen image
        // takes clicks, so presses do not reach the scene beneath.
        var canvas = new SceneObject("loaderCanvas")
        {
            Active = false,
            Controllers = { new Image { Color = theme.Overlay, TakesClicks = true } },
            Children = { spinner, problem },
        };
        // Assign these before the manager wakes: OnSingletonAwake attaches Retry only to a button
        // already set, and a part left null is skipped without an error.
        manager.loaderCanvas = canvas;
        manager.Spinner = spinner;
        manager.SpinnerText = loadingText;
        manager.ProblemPanel = problem;
        manager.ProblemText = problemText;
        manager.RetryButton = retry;
        // The manager sits on the parent, not on the canvas, so hiding the canvas leaves the
        // manager's own object active.
        return new SceneObject("LoadSceneManager") { SortOrder = SortOrder, Controllers = { manager }, Children = { canvas } };
    }
}
