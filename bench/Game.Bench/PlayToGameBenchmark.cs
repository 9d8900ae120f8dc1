using BenchmarkDotNet.Attributes;
using PairMint.App;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.Cloud.Server;
using PairMint.Engine.Testing;

namespace PairMint.Bench.Game;

/// <summary>
/// From the press of the play button (with a full set of credits) to the first drawn frame of
/// "GameScene", with the game's cloud in-process on loopback and a signed-in player.
/// </summary>
public class PlayToGameBenchmark
{
    private string data = null!;
    private GameComposition game = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("pairmint-bench-").FullName;
        game = new GameComposition(new AppOptions { DataDir = data, AppId = "com.pairmint.game" }, new BuildSettings(),
            new CloudOptions
            {
                DataFolder = Path.Combine(data, "cloud"),
                Storage = "memory",
                // The benchmark plays game after game as fast as it can, far beyond a player: no rate limit.
                Configure = new Dictionary<string, string?> { ["Cloud:RateLimit:Enabled"] = "false" },
            });
        host = new HeadlessHost(new HeadlessOptions { DataFolder = Path.Combine(data, "engine"), AppIdentifier = "com.pairmint.game", IdleWait = TimeSpan.FromMilliseconds(2) });
        game.Attach(host.Engine);
        GameScenes.RegisterAll(host.Scenes);
        host.Start(LoginScene.Name);
        SignInToMenu(host, "bench@example.com");
        // The cards are painted once per run; a player meets them painted while on the menu.
        GameArt.WarmUpAsync().GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void BackOnTheMenu()
    {
        host.Engine.Clock.TimeScale = 1;
        host.Scenes.Load(MainScene.Name);
        host.Step();
        // A full set again, written too, so the document listener brings back the same count
        // (the last game start's own write may still be on its way, so settle on it first).
        host.Step(30);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            OperatorCredits.Give(game, 20);
            host.RunUntil(() => host.Engine.Clock.FrameCount % 90 == 0, 200, "a settled record");
            host.Step(30);
            if (Credits().AdLenght == 20)
                break;
        }
        host.Scenes.Load(MainScene.Name);
        host.Step();
        host.RunUntil(() => !LoadSceneManager.instance.IsShown && host.CanClick("PlayButton"), 5000, "the menu");
        host.Step(10);
        if (Credits().AdLenght != 20)
            throw new InvalidOperationException("The menu did not get a full set of credits.");
    }

    private static AdLenghtModel Credits() =>
        UserManager.instance.currentUser!.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier)!;

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        game.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>The click runs the gate; the scene loads at the end of that frame; the next frame draws it.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(1)]
    public int PressPlayToFirstGameFrame()
    {
        host.Click("PlayButton");
        var frames = 0;
        while (host.Scenes.CurrentName != GameScene.Name)
        {
            host.Step();
            frames++;
        }
        host.Step();
        return frames;
    }

    /// <summary>From the login scene, through the consents (where they are asked), "Sign in" and another account with
    /// <paramref name="email"/>, to the menu.</summary>
    internal static void SignInToMenu(HeadlessHost host, string email)
    {
        host.RunUntil(() => LoadSceneManager.Exists && !LoadSceneManager.instance.IsShown, 5000, "the login scene");
        if (host.IsActive("PrivacyPopUp"))
            host.Click("PrivacyAcceptButton");
        if (host.IsActive("OtherPermPopUp"))
            host.Click("OtherPermAcceptButton");
        host.RunUntil(() => host.CanClick("SignInButton"), 5000, "the sign-in button");
        host.Click("SignInButton");
        host.RunUntil(() => host.IsActive("AccountChooser"), 5000, "the account chooser");
        if (!host.IsActive("EmailPanel"))
            host.Click("UseAnotherAccountButton");
        host.Step();
        host.TypeInto("EmailInput", email);
        host.Click("EmailContinueButton");
        host.RunUntil(() => host.Scenes.CurrentName == MainScene.Name, 5000, "the menu");
    }
}
