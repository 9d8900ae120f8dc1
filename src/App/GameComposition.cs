using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.App.Scenes;
using PairMint.Engine;
using PairMint.Engine.Device;
using PairMint.Engine.Rendering;

namespace PairMint.App;

/// <summary>
/// Builds the game on an engine: the identity and data folder from the command line, the
/// scenes, and (where the game grows) its services. Both hosts go through here, so the window
/// and the headless run show the same game.
/// </summary>
public sealed class GameComposition(AppOptions options) : IDisposable
{
    /// <summary>The scene shown first.</summary>
    public const string FirstScene = LoginScene.Name;

    private GameServices? services;
    private DataFolderLock? folderLock;

    public AppOptions Options { get; } = options;

    /// <summary>Identifier and version: the command line over what the app was built with.</summary>
    public (string Identifier, string Version) Identity
    {
        get
        {
            var built = AppIdentity.Resolve([], typeof(GameComposition).Assembly);
            return (Options.AppId ?? built.Identifier, Options.AppVersion ?? built.Version);
        }
    }

    /// <summary>Makes the engine on the host's devices, registers the scenes and loads the first one.</summary>
    public EngineHost Start(ITextMeasurer text, IClipboard clipboard, IAudioDevice audio)
    {
        var (id, version) = Identity;
        folderLock ??= DataFolderLock.Acquire(Options.DataDir);
        // The cloud (Options.CloudUrl, or one started in-process on 127.0.0.1 with its storage in
        // the data folder), its client and the sign-in kit become the game's platform handles
        // before any scene wakes.
        services = GameServices.StartAsync(Options.DataDir, Options.CloudUrl, BuildSettings.Load(Options.SettingsFile, Options.Settings))
            .GetAwaiter().GetResult();
        StartupTrace.Mark("services: cloud and client");
        var engine = new EngineHost(new EngineServices
        {
            TextMeasurer = text,
            Clipboard = clipboard,
            AudioDevice = audio,
            DataFolder = Options.DataDir,
            AppIdentifier = id,
            AppVersion = version,
        });

        services.OpenInBrowser = engine.Device.OpenUrl;
        RegisterScenes(engine);
        StartupTrace.Mark("engine made");
        engine.Scenes.LoadNow(Options.FirstScene ?? FirstScene);
        StartupTrace.Mark("first scene built");
        return engine;
    }

    /// <summary>Every scene of the game by name; the game's subsystems add theirs here.</summary>
    private static void RegisterScenes(EngineHost engine)
    {
        engine.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        GameServices.RegisterScenes(engine.Scenes);
        MainScene.Register(engine.Scenes);
    }

    /// <summary>Stops what <see cref="Start"/> started besides the engine (the in-process cloud, once it runs here).</summary>
    public void Dispose()
    {
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        services = null;
        folderLock?.Dispose();
        folderLock = null;
    }
}
