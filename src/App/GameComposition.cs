using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Device;
using PairMint.Engine.Rendering;

namespace PairMint.App;

/// <summary>
/// The composition root: builds the game on an engine from the command line. The identity and
/// data folder come from <see cref="Options"/>, the outside services from
/// <see cref="GameServices"/> (the one place that installs the game's static handles), the scenes
/// from <see cref="GameScenes"/>. Both hosts go through here, so the window and the headless run
/// show the same game.
/// </summary>
public sealed class GameComposition(AppOptions options) : IDisposable
{
    /// <summary>The scene shown first.</summary>
    public const string FirstScene = GameScenes.First;

    private GameServices? services;
    private DataFolderLock? folderLock;

    public AppOptions Options { get; } = options;

    /// <summary>The services of the running game; null before <see cref="Start"/>.</summary>
    public GameServices? Services => services;

    /// <summary>Identifier and version: the command line over what the app was built with.</summary>
    public (string Identifier, string Version) Identity
    {
        get
        {
            var built = AppIdentity.Resolve([], typeof(GameComposition).Assembly);
            return (Options.AppId ?? built.Identifier, Options.AppVersion ?? built.Version);
        }
    }

    /// <summary>
    /// Makes the engine on the host's devices, registers the scenes and loads the first one.
    /// Without an <paramref name="audio"/> device the engine's own silent one is used, timed on
    /// the engine's real clock.
    /// </summary>
    public EngineHost Start(ITextMeasurer text, IClipboard clipboard, IAudioDevice? audio = null)
    {
        var (id, version) = Identity;
        folderLock ??= DataFolderLock.Acquire(Options.DataDir);
        // The cloud (Options.CloudUrl, or one started in-process on 127.0.0.1 with its storage in
        // the data folder), its client and the sign-in kit become the game's platform handles
        // before any scene wakes.
        services = GameServices.StartAsync(Options.DataDir, Options.CloudUrl, BuildSettings.Load(Options.SettingsFile, Options.Settings))
            .GetAwaiter().GetResult();
        StartupTrace.Mark("services: cloud and client");
        EngineHost? engine = null;
        engine = new EngineHost(new EngineServices
        {
            TextMeasurer = text,
            Clipboard = clipboard,
            AudioDevice = audio ?? new SilentAudioDevice(() => engine?.Clock.RealTime ?? 0),
            DataFolder = Options.DataDir,
            AppIdentifier = id,
            AppVersion = version,
        });

        services.OpenInBrowser = engine.Device.OpenUrl;
        services.Client.Identify(id, engine.Device.UniqueIdentifier);
        GameScenes.RegisterAll(engine.Scenes);
        StartupTrace.Mark("engine made");
        engine.Scenes.LoadNow(Options.FirstScene ?? FirstScene);
        StartupTrace.Mark("first scene built");
        return engine;
    }

    /// <summary>Stops what <see cref="Start"/> started besides the engine (the in-process cloud, the data folder's lock).</summary>
    public void Dispose()
    {
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        services = null;
        folderLock?.Dispose();
        folderLock = null;
    }
}
