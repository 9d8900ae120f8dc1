using System.Globalization;
using PairMint.Platform.Database;
using PairMint.Platform.Economy;
using PairMint.Platform;

namespace PairMint.App.Config;

/// <summary>
/// The live remote settings: one document of the "settings" collection, kept current by listeners.
/// Every getter fails while no document has arrived, and when the document lacks its key.
/// </summary>
public static class SettingController
{
    private static readonly List<IListenerRegistration> registrations = [];

    /// <summary>The fields of the last delivered settings document; null until the first delivery.</summary>
    private static Dictionary<string, object?>? settings;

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

    /// <summary>Registers one more listener on the settings document; returns at once.</summary>
    public static void ListenChanges()
    {
        var document = PlatformServices.Database
            .Collection("settings")
            .Document(BuildSettings.Current.SettingsDocumentId);
        lock (registrations)
            registrations.Add(document.Listen(OnSettingsDelivered));
    }

    /// <summary>A delivery replaces the whole map, so a key removed from the document is gone.</summary>
    internal static void OnSettingsDelivered(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists || snapshot.Data is null)
            return;
        settings = new Dictionary<string, object?>(snapshot.Data, StringComparer.Ordinal);
    }

    /// <summary>Stops every listener and forgets the settings; used when a test host shuts down.</summary>
    internal static void Reset()
    {
        lock (registrations)
        {
            foreach (var registration in registrations)
                registration.Stop();
            registrations.Clear();
        }
        settings = null;
    }

    private static object Value(string key)
    {
        var current = settings ?? throw new InvalidOperationException("The remote settings have not arrived yet.");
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
