/*
 * Exercises the loading overlay in a headless host with two small scenes that each build one. A
 * timed show is a routine and needs a live controller to run it, which is all the empty Caller is
 * for. The tests advance game time by hand to look just before and just after a hide is due. Shown
 * reads the shared LoadSceneManager.instance, so the constructor starts the first scene before any
 * test body runs.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Testing;

namespace PairMint.App.Tests.Account;

public sealed class LoadingOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LoadingOverlayTests()
    {
        host.Register("Overlay", scene =>
        {
            scene.Add(LoadingOverlay.Build(scene.Engine.Theme));
            scene.Add(new SceneObject("Caller") { Controllers = { new Caller() } });
        });
        // Builds an overlay of its own, so loading this scene while the first overlay lives
        // produces the duplicate.
        host.Register("Again", scene => scene.Add(LoadingOverlay.Build(scene.Engine.Theme)));
        host.Start("Overlay");
    }

    public void Dispose() => host.Dispose();

    private sealed class Caller : Controller;

    private Caller TheCaller => host.Engine.FindObjectOfType<Caller>()!;

    private bool Shown => LoadSceneManager.instance.IsShown;

    [Fact]
    public void A_close_during_a_timed_show_hides_at_once_and_for_good()
    {
        TheCaller.StartRoutine(LoadSceneManager.instance.ShowLoading(2));
        host.Step();
        Assert.True(Shown);
        Assert.True(host.IsShowing("Loading…"));
        host.AdvanceGameSeconds(1);
        LoadSceneManager.instance.CloseLoadingPanel();
        Assert.False(Shown);
        // Passes the 2-second mark (1 + 1.5), where the interrupted routine would have ended, to
        // show that it does not bring the panel back.
        host.AdvanceGameSeconds(1.5);
        Assert.False(Shown);
    }

    [Fact]
    public void A_show_during_a_timed_show_ends_with_the_timed_hide()
    {
        TheCaller.StartRoutine(LoadSceneManager.instance.ShowLoading(2));
        host.AdvanceGameSeconds(1);
        // The plain show neither cancels nor extends the timed hide: at 1.9 seconds the panel is
        // still up, at 2.1 it is gone.
        LoadSceneManager.instance.ShowLoadingPanel();
        host.AdvanceGameSeconds(0.9);
        Assert.True(Shown);
        host.AdvanceGameSeconds(0.2);
        Assert.False(Shown);
    }

    [Fact]
    public void A_second_overlay_removes_itself_and_the_first_stays()
    {
        var first = LoadSceneManager.instance;
        first.ShowLoadingPanel();
        host.Scenes.Load("Again");
        host.Step(3);
        // The first instance must survive the scene change together with its shown state;
        // otherwise a load in progress would lose its panel.
        Assert.Same(first, LoadSceneManager.instance);
        Assert.True(first.IsLive);
        Assert.True(Shown);
        Assert.Single(host.Engine.FindObjectsOfType<LoadSceneManager>());
    }

    [Fact]
    public void A_problem_keeps_the_overlay_up_until_the_player_tries_again()
    {
        var tries = 0;
        LoadSceneManager.instance.ShowProblem("The game service cannot be reached.", () => tries++);
        host.Step();
        Assert.True(host.IsShowing("The game service cannot be reached."));
        Assert.False(host.IsActive("LoadingSpinner"));
        host.Click("RetryButton");
        host.Step();
        Assert.Equal(1, tries);
        // Retrying clears the problem and brings the spinner back but leaves the overlay up, since
        // the new attempt is only starting.
        Assert.True(Shown);
        Assert.False(LoadSceneManager.instance.IsShowingProblem);
        Assert.True(host.IsActive("LoadingSpinner"));
    }
}
