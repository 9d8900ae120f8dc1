using System.Globalization;
using PairMint.Engine;
using PairMint.Platform;
using PairMint.Platform.Database;
using PairMint.Platform.Economy;

namespace PairMint.App.Config;

/// <summary>
/// The live remote settings: one document of the "settings" collection, kept current by listeners.
/// Every getter fails while no document has arrived, and when the document lacks its key.
/// </summary>
public static class SettingController
{
    /// <summary>The listeners and the last delivered document of one running game.</summary>
    private sealed class Live
    {
        public readonly List<IListenerRegistration> Registrations = [];

        /// <summary>The fields of the last delivered settings document; null until the first delivery.</summary>
        public Dictionary<string, object?>? Settings;
    }

    private static readonly Live Process = new();

    /// <summary>The settings of <paramref name="engine"/>'s game (the process's where no engine runs).</summary>
    private static Live Of(EngineHost? engine) => engine?.Services.GetOrAdd(() => new Live()) ?? Process;

    public static string GamePointsUp => Text(EconomySettings.GamePointsUp);
    public static string GamePointsDown => Text(EconomySettings.GamePointsDown);
    public static string PointCurrency => Text(EconomySettings.GamePointsCurrency);
    public static string MinCashAmount => Text(EconomySettings.MinCashAmount);
    public static string MinCashAmountWallet => Text(EconomySettings.MinCashAmountWallet);
    public static string CashCurrency => Text(EconomySettings.CashCurrency);
    public static string VersionNumber => Text("version");
    public static bool VersionControl => Boolean("versionControl");
    public static bool TjActive => Boolean("tapjoyActive");
    public static bool PfishActive => Boolean("surveyActive");
    public static bool IsActive => Boolean("isActive");

    /// <summary>The listeners the running game holds on the settings (tests).</summary>
    internal static int ListenerCount
    {
        get
        {
            var live = Of(EngineHost.Current);
            lock (live.Registrations)
                return live.Registrations.Count;
        }
    }

    /// <summary>Whether the settings of the running game have arrived (a delivery came since it listened).</summary>
    public static bool Arrived => Of(EngineHost.Current).Settings is not null;

    /// <summary>
    /// Listens to the settings document for the running game; returns at once. The game listens
    /// once: a later call (every visit of the menu asks) keeps the listener it has, whose
    /// deliveries keep the settings current.
    /// </summary>
    public static void ListenChanges()
    {
        var live = Of(EngineHost.Current);
        lock (live.Registrations)
            if (live.Registrations.Count > 0)
                return;
        var document = PlatformServices.Database
            .Collection("settings")
            .Document(BuildSettings.Current.SettingsDocumentId);
        // Deliveries may come on the client's own threads: they go to the game that listened.
        var registration = document.Listen(snapshot => Deliver(live, snapshot));
        lock (live.Registrations)
            live.Registrations.Add(registration);
    }

    /// <summary>A delivery replaces the whole map, so a key removed from the document is gone.</summary>
    internal static void OnSettingsDelivered(DocumentSnapshot snapshot) => Deliver(Of(EngineHost.Current), snapshot);

    private static void Deliver(Live live, DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists || snapshot.Data is null)
            return;
        live.Settings = new Dictionary<string, object?>(snapshot.Data, StringComparer.Ordinal);
    }

    /// <summary>Stops every listener of <paramref name="engine"/>'s game and forgets its settings; used when a run shuts down.</summary>
    internal static void Reset(EngineHost? engine)
    {
        var live = Of(engine);
        lock (live.Registrations)
        {
            foreach (var registration in live.Registrations)
                registration.Stop();
            live.Registrations.Clear();
        }
        live.Settings = null;
    }

    /// <summary>As <see cref="Reset(EngineHost?)"/>, for the engine that runs now.</summary>
    internal static void Reset() => Reset(EngineHost.Current);

    private static object Value(string key)
    {
        var current = Of(EngineHost.Current).Settings ?? throw new InvalidOperationException("The remote settings have not arrived yet.");
        if (!current.TryGetValue(key, out var value))
            throw new KeyNotFoundException($"The remote settings have no \"{key}\".");
        return value ?? throw new InvalidOperationException($"The remote setting \"{key}\" has no value.");
    }

    private static string Text(string key) => Value(key) switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("G15", CultureInfo.CurrentCulture),
        float f => ((double)f).ToString("G15", CultureInfo.CurrentCulture),
        long l => l.ToString(CultureInfo.CurrentCulture),
        int i => i.ToString(CultureInfo.CurrentCulture),
        IFormattable other => other.ToString(null, CultureInfo.CurrentCulture),
        var other => other.ToString() ?? "",
    };

    private static bool Boolean(string key) => Value(key) is bool b
        ? b
        : throw new InvalidCastException($"The remote setting \"{key}\" is not a boolean.");
}
