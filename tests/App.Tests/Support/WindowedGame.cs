using PairMint.App.Account;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Support;

/// <summary>
/// The game on its own composition root in a real window, stepped frame by frame, with its
/// screenshots saved into PAIRMINT_SCREENSHOTS when set (else a temporary folder that goes
/// with the run) and checked for a drawn screen.
/// </summary>
public sealed class WindowedGame : IDisposable
{
    private readonly string shots;
    private readonly GameComposition game;
    private readonly RaylibWindow window;

    private readonly bool ownsFolder;

    /// <param name="prepare">runs on the fresh data folder before the game starts</param>
    /// <param name="dataFolder">the data folder of an earlier run (a returning player); the caller removes it</param>
    /// <param name="settings">build settings as NAME=VALUE, as on the command line</param>
    public WindowedGame(string name, Uri? cloudUrl = null, Action<string>? prepare = null, string? dataFolder = null, IReadOnlyList<string>? settings = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory($"pairmint-{name}-").FullName;
        shots = Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") ?? Path.Combine(DataFolder, "shots");
        Directory.CreateDirectory(shots);
        prepare?.Invoke(DataFolder);
        game = new GameComposition(new AppOptions { DataDir = DataFolder, CloudUrl = cloudUrl, Settings = settings ?? [] });
        window = new RaylibWindow(new WindowOptions
        {
            FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-Bold.ttf"),
            HeavyFontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Nunito-ExtraBold.ttf"),
            Size = (540, 960),
            Audio = false,
        });
        Engine = game.Start(window.TextMeasurer, window.Clipboard, window.Audio);
    }

    /// <summary>A new player's first start in a real window, through the consents and signed in with <paramref name="email"/>, on the menu.</summary>
    /// <param name="settle">frames drawn after the service check, before the first consent is answered</param>
    public static WindowedGame SignedIn(string name, string email, int settle = 5)
    {
        var w = new WindowedGame(name);
        try
        {
            w.AcceptConsents(settle);
            w.SignInFromTitle(email);
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    public string DataFolder { get; }

    /// <summary>The run's services (the in-process cloud among them).</summary>
    public GameServices Services => game.Services!;

    public EngineHost Engine { get; }

    public void Frames(int n) => window.Run(Engine.Frame, maxFrames: n, fixedStep: 1.0 / 60);

    public void Until(Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
            Frames(1);
        Assert.True(condition(), "Gave up waiting for " + what + "; the game's log ends:\n" + LogTail());
    }

    private string LogTail()
    {
        var log = Path.Combine(DataFolder, "pairmint.log");
        return File.Exists(log) ? string.Join("\n", File.ReadLines(log).TakeLast(25)) : "(no log)";
    }

    public void Shot(string name)
    {
        var file = Path.Combine(shots, name + ".png");
        window.Run(Engine.Frame, maxFrames: 1, fixedStep: 1.0 / 60, screenshotFile: file);
        Assert.True(new FileInfo(file).Length > 10_000, name + " looks empty");
    }

    /// <summary>Whether the object named <paramref name="name"/> is there and shown.</summary>
    public bool Active(string name) => Engine.Find(name) is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>
    /// A first start's way to the title screen: the service check, then both consent pop-ups accepted,
    /// each of which opens with its answer focused so that Enter would accept it.
    /// </summary>
    /// <param name="settle">frames drawn after the service check, before the first pop-up is answered</param>
    public void AcceptConsents(int settle = 5)
    {
        Until(() => !LoadSceneManager.instance.IsShown, "the service check");
        Frames(settle);
        Assert.Equal("PrivacyAcceptButton", Engine.Ui.FocusedButton?.Name);
        Click("PrivacyAcceptButton");
        Frames(5);
        Click("OtherPermAcceptButton");
        Frames(5);
    }

    /// <summary>From the title screen: "Sign in", another account with <paramref name="email"/>, and on to the menu without its overlay.</summary>
    public void SignInFromTitle(string email)
    {
        Click("SignInButton");
        Until(() => Active("AccountChooser"), "the account chooser");
        Frames(5);
        SignInWithAnotherAccount(email);
    }

    /// <summary>In the open account chooser: another account with <paramref name="email"/>, and on to the menu without its overlay.</summary>
    public void SignInWithAnotherAccount(string email)
    {
        Click("UseAnotherAccountButton");
        Engine.Find("EmailInput")!.Get<TextInput>()!.Insert(email);
        Click("EmailContinueButton");
        Until(() => Engine.Scenes.CurrentName == MainScene.Name && !LoadSceneManager.instance.IsShown, "the menu");
    }

    /// <summary>
    /// Clicks inside the next frame, on the engine's main thread with its context, as a real click is
    /// handled: a handler that awaits then comes back to the main thread, not to the test runner's.
    /// </summary>
    public void Click(string name)
    {
        var button = Engine.Find(name)?.Get<Button>() ?? throw new InvalidOperationException($"No button named {name}.");
        Engine.Post(button.PerformClick);
        Frames(1);
    }

    public void Dispose()
    {
        Engine.Dispose();
        window.Dispose();
        game.Dispose();
        try
        {
            if (ownsFolder && Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS") is null)
                Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
