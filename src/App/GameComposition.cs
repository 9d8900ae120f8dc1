using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Cloud.Server;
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
/// show the same game; the headless host of the tests and benches builds it with <see cref="Attach"/>.
/// </summary>
/// <param name="settings">the build's settings as an object (a test's, say) instead of those named by the options</param>
/// <param name="cloudOptions">how the in-process cloud is started (its storage, its limits), when not the defaults</param>
public sealed class GameComposition(AppOptions options, BuildSettings? settings = null, CloudOptions? cloudOptions = null) : IDisposable
{
    /// <summary>The scene shown first.</summary>
    public const string FirstScene = GameScenes.First;

    private GameServices? services;
    private Task<GameServices>? servicesStart;
    private DataFolderLock? folderLock;

    public AppOptions Options { get; } = options;

    /// <summary>The services of the running game; null before <see cref="Start"/>.</summary>
    public GameServices? Services => services;

    /// <summary>Identifier and version: the command line over what the app was built with.</summary>
    public (string Identifier, string Version) Identity
    {
        get
        {
            var built = BuildIdentity.Current;
            return (Options.AppId ?? built.Identifier, Options.AppVersion ?? built.Version);
        }
    }

    /// <summary>
    /// Begins what the first frame waits for on worker threads while the host opens its window:
    /// the cloud and its client, and the pictures of the first screens. <see cref="Start"/> waits
    /// for them; a host that does not call this gets them started there.
    /// </summary>
    public void Prepare()
    {
        folderLock ??= DataFolderLock.Acquire(Options.DataDir);
        // The cloud (Options.CloudUrl, or one started in this process, reached in memory, with its
        // storage in the data folder), its client and the sign-in kit become the game's platform handles
        // before any scene wakes.
        servicesStart ??= Task.Run(() => GameServices.StartAsync(Options.DataDir, Options.CloudUrl,
            settings ?? BuildSettings.Load(Options.SettingsFile, Options.Settings), cloudOptions));
        ArtWarmUp.Begin();
    }

    /// <summary>
    /// Makes the engine on the host's devices, registers the scenes and loads the first one.
    /// Without an <paramref name="audio"/> device the engine's own silent one is used, timed on
    /// the engine's real clock.
    /// </summary>
    public EngineHost Start(ITextMeasurer text, IClipboard clipboard, IAudioDevice? audio = null)
    {
        Prepare();
        var engine = MakeEngine(text, clipboard, audio);
        ServicesUp(engine);
        engine.Scenes.LoadNow(Options.FirstScene ?? FirstScene);
        StartupTrace.Mark("first scene built");
        return engine;
    }

    /// <summary>
    /// Like <see cref="Start"/>, but the first frames need not wait for the cloud: while it is
    /// still starting the engine shows the <see cref="StartScreen"/>, and the first scene loads at
    /// the end of the frame in which the cloud is up. A cloud that fails to start ends the run;
    /// <see cref="StartFailure"/> tells why.
    /// </summary>
    public EngineHost StartBehindStartScreen(ITextMeasurer text, IClipboard clipboard, IAudioDevice? audio = null)
    {
        Prepare();
        if (servicesStart!.IsCompletedSuccessfully)
            return Start(text, clipboard, audio);
        var engine = MakeEngine(text, clipboard, audio);
        var first = Options.FirstScene ?? FirstScene;
        engine.Add(StartScreen.Build(engine.Theme, () => servicesStart.IsCompleted, () =>
        {
            try
            {
                ServicesUp(engine);
            }
            catch (Exception e)
            {
                StartFailure = e;
                engine.Device.Quit();
                return;
            }
            engine.Scenes.Load(first);
        }));
        return engine;
    }

    /// <summary>
    /// Builds the game's services onto an engine its host made (the headless host's, a bench's
    /// window): waits for the cloud and its client and hands them to <paramref name="engine"/>. The
    /// caller registers the scenes it wants and loads the first.
    /// </summary>
    public GameServices Attach(EngineHost engine)
    {
        Prepare();
        ServicesUp(engine);
        return services!;
    }

    /// <summary>Whether the services <see cref="Prepare"/> began are up (or failed to come up).</summary>
    public bool ServicesStarted => servicesStart?.IsCompleted == true;

    /// <summary>Why the cloud could not be started behind the start screen (the run ended), or null.</summary>
    public Exception? StartFailure { get; private set; }

    private EngineHost MakeEngine(ITextMeasurer text, IClipboard clipboard, IAudioDevice? audio)
    {
        var (id, version) = Identity;
        EngineHost? engine = null;
        engine = new EngineHost(new EngineServices
        {
            TextMeasurer = text,
            Clipboard = clipboard,
            AudioDevice = audio ?? new SilentAudioDevice(() => engine?.Clock.RealTime ?? 0),
            DataFolder = Options.DataDir,
            AppIdentifier = id,
            AppVersion = version,
            StartLine = BuildIdentity.Current.StartLine(id, version),
        });
        GameScenes.RegisterAll(engine.Scenes);
        StartupTrace.Mark("engine made");
        return engine;
    }

    /// <summary>Waits for the services and hands them the engine.</summary>
    private void ServicesUp(EngineHost engine)
    {
        services = servicesStart!.GetAwaiter().GetResult();
        services.AttachTo(engine);
        services.Client.Identify(Identity.Identifier, engine.Device.UniqueIdentifier);
        StartupTrace.Mark("services: cloud and client");
    }

    /// <summary>Stops what <see cref="Start"/> started besides the engine (the in-process cloud, the data folder's lock).</summary>
    public void Dispose()
    {
        if (services is null && servicesStart is not null)
        {
            // The host gave up before Start (no window, say): what was started goes all the same.
            try
            {
                services = servicesStart.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // It failed to start; there is nothing to stop.
            }
        }
        servicesStart = null;
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        services = null;
        folderLock?.Dispose();
        folderLock = null;
    }
}
