using Microsoft.Extensions.Logging;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Earn;
using PairMint.App.Platform;
using PairMint.Cloud.Client;
using PairMint.Cloud.Client.Ads;
using PairMint.Cloud.Server;
using PairMint.Engine;
using PairMint.Engine.Net;
using PairMint.Platform;
using PairMint.Platform.Auth;
using PairMint.Platform.Net;

namespace PairMint.App;

/// <summary>
/// The outside services of one run: the cloud (started in this process and reached in memory, or the
/// one named on the command line), its client, the sign-in kit and the house-ad client, installed as the
/// game's platform handles before the first scene wakes. This is the one place that sets the
/// game's static handles (<see cref="PlatformServices"/>, <see cref="BuildSettings.Current"/>,
/// <see cref="AdvertisingId.Installation"/>); a new outside service is made in
/// <see cref="StartAsync"/> and installed in <see cref="Install"/>.
/// </summary>
public sealed class GameServices : IAsyncDisposable
{
    private GameServices(CloudHost? host, CloudClient client, BuildSettings settings, IGoogleSignInKit kit, GameLog log)
    {
        Log = log;
        Host = host;
        Client = client;
        Settings = settings;
        SignInKit = kit;
    }

    /// <summary>The in-process cloud; null when the run uses another one.</summary>
    public CloudHost? Host { get; }

    public CloudClient Client { get; }

    /// <summary>Where the client and the in-process cloud log: the engine's log once <see cref="AttachTo"/> has run.</summary>
    public GameLog Log { get; }

    /// <summary>The build's settings with "{cloud}" filled in.</summary>
    public BuildSettings Settings { get; }

    public IGoogleSignInKit SignInKit { get; }

    /// <summary>
    /// Opens an address in the system browser for the Google sign-in; the composition root sets it
    /// to the engine's opener once the engine exists.
    /// </summary>
    public Func<string, bool>? OpenInBrowser { get; set; }

    public Uri CloudUrl => Client.BaseUrl;

    /// <summary>
    /// Starts or reaches the cloud and makes the client; <paramref name="dataFolder"/> holds the
    /// in-process cloud ("cloud"), the client's session ("session"), the known local accounts and the
    /// advertising identifier.
    /// </summary>
    public static async Task<GameServices> StartAsync(string dataFolder, Uri? cloudUrl, BuildSettings settings,
        CloudOptions? cloudOptions = null, CancellationToken cancellationToken = default)
    {
        settings.Validate();
        Directory.CreateDirectory(dataFolder);
        var log = new GameLog();
        CloudHost? host = null;
        // A cloud in this process serves the sibling icons as the game's art draws them.
        PairMint.Cloud.Assets.GameIcons.Drawn ??= Side.SiblingArt.Png;
        if (cloudUrl is null)
        {
            var options = cloudOptions ?? new CloudOptions { DataFolder = Path.Combine(dataFolder, "cloud") };
            // The game's own cloud opens no port: the client, the ads and the engine's requests reach it in memory.
            host = await CloudHost.StartAsync(options with
            {
                InProcessOnly = true,
                WebClientId = settings.WebClientId,
                SettingsDocumentId = settings.SettingsDocumentId,
                Configure = WithAdKeys(options.Configure, settings),
                // The cloud's lines go to the game's log, not to a console of their own.
                Logging = logging =>
                {
                    logging.ClearProviders();
                    logging.AddProvider(log);
                    options.Logging?.Invoke(logging);
                },
            }, cancellationToken);
            cloudUrl = host.BaseUrl;
        }
        // The pictures and pages the engine fetches from the cloud (the sibling icons, the privacy page) too.
        HttpRequest.ConnectWith(InProcessHosts.ConnectAsync);
        var client = new CloudClient(new CloudClientOptions
        {
            BaseUrl = cloudUrl,
            DataFolder = Path.Combine(dataFolder, "session"),
            LoggerFactory = log.CreateFactory(),
        });
        var resolved = settings.ResolvedFor(cloudUrl.AbsoluteUri);
        GameServices? services = null;
        IGoogleSignInKit kit = string.IsNullOrEmpty(resolved.WebClientId)
            ? new LocalSignInKit(client.LocalIdentity, new KnownAccounts(dataFolder), () => AccountChooserPopUp.Current)
            : new GoogleDesktopSignInKit(resolved.GoogleAuthority, resolved.WebClientId, resolved.GoogleClientSecret,
                url => services?.OpenInBrowser?.Invoke(url) ?? false);
        services = new GameServices(host, client, resolved, kit, log);
        services.Install(dataFolder);
        return services;
    }

    static GameServices() => PlatformServices.Resolve = static () => EngineHost.Current?.Services.Find<PlatformHandles>();

    /// <summary>The platform handles of this run; the game code reads them through <see cref="PlatformServices"/>.</summary>
    public PlatformHandles Handles { get; } = new();

    /// <summary>The advertising identifier of this installation (its data folder).</summary>
    public AdvertisingId? Installation { get; private set; }

    /// <summary>The engine these services serve; null until <see cref="AttachTo"/>.</summary>
    public EngineHost? Engine { get; private set; }

    /// <summary>Makes the handles of this run.</summary>
    private void Install(string dataFolder)
    {
        Handles.Database = Client.Database;
        Handles.Auth = Client.Auth;
        Handles.Push = Client.Push;
        Handles.LocalIdentity = Client.LocalIdentity;
        Handles.SignInKit = SignInKit;
        Installation = new AdvertisingId(dataFolder);
        Handles.DeviceIntegrity = new InstallationIntegrity(AppContext.BaseDirectory, Settings.IntegrityCheckOn);
        Handles.RewardedVideo = new HouseAdsClient(AdsHttp, new Uri(Settings.AdServiceUrl), new HouseAdScreen());
        Handles.Offerwall = Client.CreateOfferwallClient(new Uri(Settings.OfferwallServiceUrl), new OfferwallScreen(),
            () => ApplicationIdentifier.applicationIdentifier);
        Handles.Surveys = Client.CreateSurveyClient(new Uri(Settings.SurveyServiceUrl), new SurveyScreen());
    }

    /// <summary>Hands this run's handles to <paramref name="engine"/>: the game code running in it takes these.</summary>
    public void AttachTo(EngineHost engine)
    {
        Engine = engine;
        Log.Attach(engine.LogHub);
        engine.Services.Set(Handles);
        BuildSettings.Running.Set(engine, Settings);
        AdvertisingId.Running.Set(engine, Installation);
        OpenInBrowser = engine.Device.OpenUrl;
        // The browser is outside this process: it reaches the in-process cloud's pages through a loopback port.
        if (Host is { } host)
            engine.Device.ForBrowser = host.OutsideAddress;
    }

    private static readonly HttpClient AdsHttp = new(InProcessHosts.CreateHandler()) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The in-process cloud's partner services check the same keys (ads, offerwall, surveys) as this build sends.</summary>
    private static Dictionary<string, string?> WithAdKeys(IReadOnlyDictionary<string, string?> configure, BuildSettings settings)
    {
        var merged = new Dictionary<string, string?>(configure);
        merged.TryAdd("Ads:SdkKey", settings.RewardedVideoSdkKey);
        merged.TryAdd("Ads:RewardedAdUnitIds:0", settings.RewardedAdUnitId);
        merged.TryAdd("Offerwall:SdkKey", settings.OfferwallSdkKey);
        merged.TryAdd("Surveys:ApiKey", settings.SurveyApiKey);
        // A new local store publishes the version of the build that made it.
        merged.TryAdd("Cloud:Seed:Version", BuildIdentity.Current.Version);
        return merged;
    }

    public async ValueTask DisposeAsync()
    {
        if (Engine is not null)
            SettingController.Reset(Engine);
        await Client.DisposeAsync();
        if (Host is not null)
            await Host.DisposeAsync();
    }
}
