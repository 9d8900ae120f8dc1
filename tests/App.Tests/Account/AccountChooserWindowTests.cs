using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Engine.Raylib;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Account;

/// <summary>
/// The account chooser in a real window with none, one and several accounts used before; each
/// state is saved as a screenshot (into PAIRMINT_SCREENSHOTS when set) and checked for a drawn screen.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AccountChooserWindowTests
{
    private static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_chooser_is_drawn_packed_in_a_real_window(int known)
    {
        if (!DisplayAvailable)
            return;
        var data = Directory.CreateTempSubdirectory("pairmint-chooser-").FullName;
        var shots = Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") ?? Path.Combine(data, "shots");
        Directory.CreateDirectory(shots);
        try
        {
            var accounts = new KnownAccounts(data);
            for (var i = known; i >= 1; i--)
                accounts.Remember($"player{i}@example.com");
            accounts.SignOut();
            using var game = new GameComposition(new AppOptions { DataDir = data });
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

            Until(() => !LoadSceneManager.instance.IsShown, "the service check");
            Click("PrivacyAcceptButton");
            Click("OtherPermAcceptButton");
            Frames(5);
            Click("SignInButton");
            Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
            Frames(20);
            Shot($"chooser-{known}-known");
            Assert.Equal(known, engine.Find("AccountsList")!.ChildCount);
            if (known > 0)
            {
                Click("UseAnotherAccountButton");
                Frames(20);
                Shot($"chooser-{known}-known-other");
            }
            Click("ChooserCancelButton");
            Frames(5);
            Assert.False(engine.Find("AccountChooser")!.ActiveInHierarchy);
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
