using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Cloud.Client.Auth;
using PairMint.Cloud.Client.Database;
using PairMint.Cloud.Client.Http;
using PairMint.Cloud.Client.Live;
using PairMint.Cloud.Client.Offerwall;
using PairMint.Cloud.Client.Push;
using PairMint.Cloud.Client.Surveys;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform;
using PairMint.Platform.Documents;
using PairMint.Platform.Net;
using PairMint.Platform.Offerwall;
using PairMint.Platform.Surveys;

namespace PairMint.Cloud.Client;

/// <summary>
/// The game's side of the cloud: one object per run that implements the Platform interfaces
/// against a cloud server (in-process on 127.0.0.1 in the default run, or a standalone one).
/// <code>
/// var cloud = new CloudClient(new CloudClientOptions { BaseUrl = url, DataFolder = dataFolder });
/// cloud.UseAsPlatformServices(); // Database, Auth, Push and LocalIdentity of PlatformServices
/// ...
/// await cloud.DisposeAsync(); // at exit
/// </code>
/// Files in the data folder: "refresh-token" (the kept session, owner-only), "outbox.json" (writes
/// not yet acknowledged, sent again at the next start), "installation-id" (the push token) and
/// "push-topics" (the subscribed topics, registered again on every connection).
/// </summary>
public sealed class CloudClient : IAsyncDisposable
{
    public const string InstallationFileName = "installation-id";

    private readonly HttpClient? ownHttp;
    private readonly CallbackDispatcher dispatcher;
    private readonly BackgroundWork background;
    private readonly LiveChannel channel;
    private readonly CloudAuthClient auth;
    private readonly HttpClient http;
    private readonly ILoggerFactory loggers;
    private int disposed;

    public CloudClient(CloudClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.BaseUrl);
        ArgumentException.ThrowIfNullOrEmpty(options.DataFolder);
        loggers = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var baseUrl = options.BaseUrl.AbsoluteUri.EndsWith('/') ? options.BaseUrl : new Uri(options.BaseUrl.AbsoluteUri + "/");
        BaseUrl = baseUrl;
        DataFolder = options.DataFolder;
        if (!Directory.Exists(DataFolder))
        {
            // The kept session lives here: a new folder is the owner's alone.
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(DataFolder);
            }
            else
            {
                Directory.CreateDirectory(DataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        http = options.HttpClient ?? (ownHttp = new HttpClient(InProcessHosts.CreateHandler()));
        dispatcher = new CallbackDispatcher(loggers.CreateLogger<CloudClient>());
        background = new BackgroundWork(loggers.CreateLogger<CloudClient>());
        var cloudHttp = new CloudHttp(http, baseUrl, loggers.CreateLogger<CloudHttp>());
        auth = new CloudAuthClient(cloudHttp, new SessionStore(DataFolder), options.Clock, loggers, dispatcher, background);
        cloudHttp.Tokens = auth;
        var installationId = LoadInstallationId(DataFolder);
        channel = new LiveChannel(baseUrl, auth, new Outbox(DataFolder, loggers.CreateLogger<Outbox>()), dispatcher, options, installationId, loggers);
        Database = new CloudDatabase(channel, cloudHttp);
        LocalIdentity = new CloudLocalIdentity(cloudHttp);
        Push = new CloudPushMessaging(channel, dispatcher, installationId);
        channel.Start();
    }

    public Uri BaseUrl { get; }

    /// <summary>
    /// Names the app of the family and the device this client runs on; sent with every later call and
    /// sign-in on the live channel, and kept by the cloud beside the balance changes it makes.
    /// </summary>
    public void Identify(string? appId, string? deviceId) => auth.Origin = new Platform.Wire.ClientOrigin(appId, deviceId);

    public string DataFolder { get; }

    /// <summary>The document database (<see cref="Platform.Database.IDocumentDatabase"/>).</summary>
    public CloudDatabase Database { get; }

    /// <summary>The authentication client (<see cref="Platform.Auth.IAuthClient"/>).</summary>
    public CloudAuthClient Auth => auth;

    /// <summary>The cloud's local identity provider (<see cref="Platform.Auth.ILocalIdentityProvider"/>).</summary>
    public CloudLocalIdentity LocalIdentity { get; }

    /// <summary>Push topics (<see cref="Platform.Push.IPushMessaging"/>).</summary>
    public CloudPushMessaging Push { get; }

    /// <summary>The live channel's state.</summary>
    public CloudConnectionState ConnectionState => channel.State;

    /// <summary>Raised on the subscriber's synchronization context when <see cref="ConnectionState"/> changes.</summary>
    public event Action<CloudConnectionState>? StatusChanged
    {
        add => channel.StateChanged += value;
        remove => channel.StateChanged -= value;
    }

    /// <summary>
    /// An offerwall kit of the offerwall service at <paramref name="serviceUri"/> (".../v1/offerwall/"), acting as
    /// this client's signed-in user in the app that <paramref name="appId"/> names.
    /// </summary>
    public CloudOfferwallClient CreateOfferwallClient(Uri serviceUri, IOfferwallPresenter presenter, Func<string?> appId) =>
        new(ServiceHttp(serviceUri), presenter, appId);

    /// <summary>A survey kit of the survey service at <paramref name="serviceUri"/> (".../v1/surveys/").</summary>
    public CloudSurveyClient CreateSurveyClient(Uri serviceUri, ISurveyPresenter presenter) => new(ServiceHttp(serviceUri), presenter);

    private CloudHttp ServiceHttp(Uri serviceUri)
    {
        var uri = serviceUri.AbsoluteUri.EndsWith('/') ? serviceUri : new Uri(serviceUri.AbsoluteUri + "/");
        return new CloudHttp(http, uri, loggers.CreateLogger<CloudHttp>()) { Tokens = auth };
    }

    /// <summary>Completes once the data folder's outbox holds every write issued so far (it is written off the caller's thread).</summary>
    internal Task WritesKeptAsync() => channel.WritesKeptAsync();

    /// <summary>The server subscriptions the live channel holds (local listeners of one document share one).</summary>
    internal int ServerSubscriptions => channel.ServerSubscriptions;

    /// <summary>Makes this client the game's database, authentication, push and local identity in <see cref="PlatformServices"/>.</summary>
    public void UseAsPlatformServices()
    {
        PlatformServices.Database = Database;
        PlatformServices.Auth = Auth;
        PlatformServices.Push = Push;
        PlatformServices.LocalIdentity = LocalIdentity;
    }

    private static string LoadInstallationId(string folder)
    {
        var path = Path.Combine(folder, InstallationFileName);
        try
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0)
            {
                return kept;
            }
        }
        catch (FileNotFoundException)
        {
        }
        var id = DocumentIds.NewId();
        var temporary = path + ".new";
        File.WriteAllText(temporary, id);
        File.Move(temporary, path, overwrite: true);
        return id;
    }

    /// <summary>
    /// Closes the live channel and lets a pending sign-out reach the cloud (for up to two
    /// seconds). Unsent writes stay in the outbox for the next run; their tasks end cancelled.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        await background.DrainAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await channel.DisposeAsync().ConfigureAwait(false);
        auth.Dispose();
        await dispatcher.DisposeAsync().ConfigureAwait(false);
        ownHttp?.Dispose();
    }
}
