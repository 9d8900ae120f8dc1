using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Account;

/// <summary>
/// A new player's way in, in a real window on the game's own composition root: consents, the
/// account chooser, the overlay, "MainScene". Each step is saved as a screenshot (into
/// PAIRMINT_SCREENSHOTS when set) and checked for a drawn screen.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LoginWindowWalkthroughTests
{
    private static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void A_new_player_signs_in_locally_in_a_real_window()
    {
        if (!DisplayAvailable)
            return;
        var data = Directory.CreateTempSubdirectory("pairmint-window-").FullName;
        var shots = Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") ?? Path.Combine(data, "shots");
        Directory.CreateDirectory(shots);
        try
        {
            using var game = new GameComposition(new AppOptions { DataDir = data });
            using var window = new RaylibWindow(new WindowOptions
            {
                FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
                HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
                Size = (540, 960),
                Audio = false,
            });
            using var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
            if (!engine.Scenes.IsRegistered(GameRun.MainScene))
                engine.Scenes.Register(GameRun.MainScene, PlaceholderMainScene.Build);

            void Frames(int n) => window.Run(engine.Frame, maxFrames: n, fixedStep: 1.0 / 60);
            void Until(Func<bool> condition, string what)
            {
                for (var i = 0; i < 3000 && !condition(); i++)
                    Frames(1);
                Assert.True(condition(), "Gave up waiting for " + what);
            }
            void Shot(string name)
            {
                var file = Path.Combine(shots, name + ".png");
                window.Run(engine.Frame, maxFrames: 1, fixedStep: 1.0 / 60, screenshotFile: file);
                Assert.True(new FileInfo(file).Length > 10_000, name + " looks empty");
            }
            void Click(string name) => engine.Find(name)!.Get<Button>()!.PerformClick();

            Until(() => !LoadSceneManager.instance.IsShown, "the service check");
            Frames(20);
            Shot("1-consents");
            Click("PrivacyAcceptButton");
            Frames(5);
            Shot("2-permissions");
            Click("OtherPermAcceptButton");
            Frames(5);
            Shot("3-title");
            Click("SignInButton");
            Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
            Frames(5);
            Shot("4-chooser");
            Click("UseAnotherAccountButton");
            engine.Find("EmailInput")!.Get<TextInput>()!.Insert("not-an-address");
            Click("EmailContinueButton");
            Frames(5);
            Shot("5-chooser-refuses");
            var input = engine.Find("EmailInput")!.Get<TextInput>()!;
            input.Text = "";
            input.Insert("window.player@example.com");
            Click("EmailContinueButton");
            Until(() => LoadSceneManager.instance.IsShown, "the overlay");
            Shot("6-overlay");
            Until(() => engine.Scenes.CurrentName == GameRun.MainScene, "\"MainScene\"");
            Until(() => !LoadSceneManager.instance.IsShown, "the menu without its overlay");
            Frames(10);
            Shot("7-main-scene");
        }
        finally
        {
            try
            {
                if (Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") is null)
                    Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task An_unreachable_cloud_is_retried_and_a_missing_page_is_told_in_a_real_window()
    {
        if (!DisplayAvailable)
            return;
        await using var fixture = await GameFixture.StartAsync();
        using var proxy = new TcpProxy(fixture.Cloud.BaseUrl) { Enabled = false };
        var data = Directory.CreateTempSubdirectory("pairmint-window-").FullName;
        var shots = Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") ?? Path.Combine(data, "shots");
        Directory.CreateDirectory(shots);
        try
        {
            using var game = new GameComposition(new AppOptions { DataDir = data, CloudUrl = proxy.Url });
            using var window = new RaylibWindow(new WindowOptions
            {
                FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
                HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
                Size = (540, 960),
                Audio = false,
            });
            using var engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);

            void Frames(int n) => window.Run(engine.Frame, maxFrames: n, fixedStep: 1.0 / 60);
            void Until(Func<bool> condition, string what)
            {
                for (var i = 0; i < 3000 && !condition(); i++)
                    Frames(1);
                Assert.True(condition(), "Gave up waiting for " + what);
            }
            void Shot(string name)
            {
                var file = Path.Combine(shots, name + ".png");
                window.Run(engine.Frame, maxFrames: 1, fixedStep: 1.0 / 60, screenshotFile: file);
                Assert.True(new FileInfo(file).Length > 10_000, name + " looks empty");
            }
            void Click(string name) => engine.Find(name)!.Get<Button>()!.PerformClick();

            Until(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer");
            Frames(5);
            Shot("r1-unreachable");
            Click("RetryButton");
            Frames(12);
            Assert.True(LoadSceneManager.instance.IsConnecting);
            Shot("r2-connecting");
            Until(() => LoadSceneManager.instance.IsShowingProblem, "the retry offer again");
            proxy.Enabled = true;
            Click("RetryButton");
            Until(() => !LoadSceneManager.instance.IsShown, "the service check");
            proxy.Enabled = false;
            Click("PrivacyPolicyButton");
            Until(() => engine.Find("PrivacyPopUpPageNote")!.Get<Label>()!.Text.Length > 0, "the page note");
            Frames(5);
            Shot("r3-privacy-page-note");
            Click("PrivacyAcceptButton");
            Click("OtherPermAcceptButton");
            Click("PrivacyLink");
            Until(() => engine.Find("PrivacyLinkNote")!.Get<Label>()!.Text.Length > 0, "the title's page note");
            Frames(5);
            Shot("r4-title-page-note");
            proxy.Enabled = true;
            Click("SignInButton");
            Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
            Frames(5);
            Shot("r5-chooser");
            engine.Find("EmailInput")!.Get<TextInput>()!.Insert("bob@@example");
            Click("EmailContinueButton");
            Frames(5);
            Shot("r6-chooser-refuses");
        }
        finally
        {
            try
            {
                if (Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") is null)
                    Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
