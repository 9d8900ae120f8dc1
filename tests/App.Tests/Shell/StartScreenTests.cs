/*
 * Runs the composition's start with hand-driven frames, once with working services and once with a
 * setting that makes them fail. The services start in the background, while scene changes and the
 * quit request are awaited by running frames, so each test first waits for ServicesStarted and
 * then draws a few.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.Testing;

namespace PairMint.App.Tests.Shell;

/// <summary>The window's first frames while the in-process cloud is still starting.</summary>
public sealed class StartScreenTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-start-").FullName;
    private readonly FrameInput input = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Polls without running a frame, so the services have to finish starting without help from the
    /// frame loop.
    /// </summary>
    private static bool Eventually(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(60));

    [Fact]
    public void The_start_screen_is_drawn_before_the_cloud_is_up_and_the_login_scene_follows_it()
    {
        using var game = new GameComposition(new AppOptions { DataDir = folder });
        using var engine = game.StartBehindStartScreen(new ApproximateTextMeasurer(), new MemoryClipboard());
        // The cloud may already be up by now; the start screen is checked only if it isn't, which
        // keeps the test independent of machine speed.
        if (!game.ServicesStarted)
        {
            // Nothing of the game's own scenes yet, and nothing waits for the cloud to draw.
            Assert.Equal("", engine.Scenes.CurrentName);
            engine.Frame(input, 1.0 / 60);
            Assert.NotNull(engine.Find(StartScreen.ObjectName));
            Assert.Contains(engine.DrawList.Commands.ToArray(), c => c.Text == LoadSceneManager.LoadingMessage);
        }
        Assert.True(Eventually(() => game.ServicesStarted), "the cloud starts");
        // At most three frames are allowed for the switch to the login scene.
        for (var i = 0; i < 3 && engine.Scenes.CurrentName != LoginScene.Name; i++)
            engine.Frame(input, 1.0 / 60);
        Assert.Equal(LoginScene.Name, engine.Scenes.CurrentName);
        Assert.Null(engine.Find(StartScreen.ObjectName));
        Assert.NotNull(game.Services);
        Assert.Null(game.StartFailure);
    }

    [Fact]
    public void Services_that_fail_to_start_end_the_run_and_say_why()
    {
        using var game = new GameComposition(new AppOptions { DataDir = folder, Settings = ["SettingsDocumentId=short"] });
        using var engine = game.StartBehindStartScreen(new ApproximateTextMeasurer(), new MemoryClipboard());
        // ServicesStarted also turns true when the start fails; StartFailure is what tells the two
        // outcomes apart.
        Assert.True(Eventually(() => game.ServicesStarted), "the start gives up");
        for (var i = 0; i < 3 && !engine.QuitRequested; i++)
            engine.Frame(input, 1.0 / 60);
        Assert.True(engine.QuitRequested);
        Assert.IsType<FormatException>(game.StartFailure);
        Assert.Equal("", engine.Scenes.CurrentName);
    }
}
