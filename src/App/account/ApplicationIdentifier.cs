using PairMint.Engine;

namespace PairMint.App.Account;

/// <summary>Records the installed app's package identifier and version when it wakes, before any sign-in.</summary>
public sealed class ApplicationIdentifier : Controller
{
    /// <summary>The key (<c>GameName</c>) of this app's per-app entries.</summary>
    public static string? applicationIdentifier { get; private set; }

    public static string? applicationVersion { get; set; }

    protected override void Awake()
    {
        applicationIdentifier = Engine.Device.AppIdentifier;
        applicationVersion = Engine.Device.AppVersion;
    }
}
