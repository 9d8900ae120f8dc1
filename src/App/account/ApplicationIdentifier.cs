using System.Diagnostics.CodeAnalysis;
using PairMint.Engine;

namespace PairMint.App.Account;

/// <summary>Records the installed app's package identifier and version when it wakes, before any sign-in.</summary>
public sealed class ApplicationIdentifier : Controller
{
    /// <summary>The key (<c>GameName</c>) of this app's per-app entries.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public static string? applicationIdentifier
    {
        get => Identifier.Value;
        private set => Identifier.Value = value;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public static string? applicationVersion
    {
        get => Version.Value;
        set => Version.Value = value;
    }

    private static readonly EngineLocal<string?> Identifier = new(null);
    private static readonly EngineLocal<string?> Version = new(null);

    protected override void Awake()
    {
        Identifier.Set(Engine, Engine.Device.AppIdentifier);
        Version.Set(Engine, Engine.Device.AppVersion);
    }
}
