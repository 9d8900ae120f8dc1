using System.Net.NetworkInformation;
using PairMint.Engine.Events;
using PairMint.Engine.Logging;
using PairMint.Engine.Storage;

namespace PairMint.Engine.Device;

/// <summary>
/// Facts about the device and the installed app, opening addresses with the system, and quitting.
/// </summary>
public sealed class DeviceInfo
{
    private readonly EngineHost engine;
    private readonly string dataFolder;
    private readonly IUrlLauncher launcher;
    private readonly Logger log;
    private string? uniqueIdentifier;
    private Reachability? forced;
    private volatile int cachedReachability = -1;
    private long checkedAtTicks;

    internal DeviceInfo(EngineHost engine, string dataFolder, string appIdentifier, string appVersion, IUrlLauncher launcher, Logger log)
    {
        this.engine = engine;
        this.dataFolder = dataFolder;
        this.launcher = launcher;
        this.log = log;
        AppIdentifier = appIdentifier;
        AppVersion = appVersion;
    }

    /// <summary>The installed app's package identifier (reverse-domain form).</summary>
    public string AppIdentifier { get; }

    /// <summary>The installed app's version text.</summary>
    public string AppVersion { get; }

    /// <summary>Raised once when game code asks to quit.</summary>
    public GameEvent Quitting { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>A stable identifier of this device, generated once and kept in the data folder.</summary>
    public string UniqueIdentifier => uniqueIdentifier ??= LoadOrCreateId();

    /// <summary>
    /// Whether a network is reachable. Checked against the network interfaces at most every few
    /// seconds, on a worker thread; the first read checks at once.
    /// </summary>
    public Reachability Reachability
    {
        get
        {
            if (forced is { } f)
                return f;
            var c = cachedReachability;
            var now = Environment.TickCount64;
            if (c < 0)
            {
                c = (int)Probe();
                cachedReachability = c;
                checkedAtTicks = now;
            }
            else if (now - checkedAtTicks > 3000)
            {
                checkedAtTicks = now;
                ThreadPool.UnsafeQueueUserWorkItem(static d => d.cachedReachability = (int)Probe(), this, preferLocal: false);
            }
            return (Reachability)c;
        }
    }

    /// <summary>Forces <see cref="Reachability"/> (tests, and the host's offline switch); null goes back to detection.</summary>
    public void ForceReachability(Reachability? value) => forced = value;

    /// <summary>
    /// Turns an address the game reaches into the one the system opens (a server of this process
    /// behind a loopback port); null hands addresses over as they are.
    /// </summary>
    public Func<Uri, Uri>? ForBrowser { get; set; }

    /// <summary>
    /// Opens an http or https address with the system. Anything else is refused and logged.
    /// Returns whether the address was handed over.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!UrlCheck.TryValidate(address, out var uri, out var reason))
        {
            log.Warning($"Refused to open '{address}': {reason}");
            return false;
        }
        try
        {
            launcher.Launch(ForBrowser?.Invoke(uri!) ?? uri!);
            return true;
        }
        catch (Exception ex)
        {
            log.Error($"Could not open '{uri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        engine.Preferences.Save();
        Quitting.Invoke();
    }

    private static Reachability Probe()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable())
                return Reachability.NotReachable;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up)
                    continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                    continue;
                return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? Reachability.ReachableViaCarrierDataNetwork
                    : Reachability.ReachableViaLocalAreaNetwork;
            }
            return Reachability.NotReachable;
        }
        catch (Exception)
        {
            // The probe runs off the main thread: whatever the platform throws means "no network",
            // never the end of the process.
            return Reachability.NotReachable;
        }
    }

    private string LoadOrCreateId()
    {
        var path = Path.Combine(dataFolder, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length >= 16)
                    return text;
            }
        }
        catch (IOException ex)
        {
            log.Warning($"Device identifier could not be read: {ex.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Device identifier could not be stored: {ex.Message}");
        }
        return id;
    }
}
