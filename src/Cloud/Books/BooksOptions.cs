namespace PairMint.Cloud.Books;

/// <summary>The thresholds of the fraud flags (configuration section "Books").</summary>
public sealed class BooksOptions
{
    /// <summary>Accounts on one device or advertising id from which the accounts are flagged.</summary>
    public int SharedDeviceAccounts { get; set; } = 2;

    /// <summary>Partner credits within <see cref="PartnerBurstMinutes"/> that count as a burst.</summary>
    public int PartnerBurstCount { get; set; } = 10;

    public int PartnerBurstMinutes { get; set; } = 10;

    /// <summary>Play credits an app holds at most; one comes back per hour.</summary>
    public int PlayCredits { get; set; } = 20;

    /// <summary>
    /// The apps of the family, by application identifier, separated by commas: games booked for any other app id explain
    /// nothing and flag the account. Empty: every app id counts.
    /// </summary>
    public string FamilyApps { get; set; } = "com.pairmint.game,com.pairmint.orvane,com.pairmint.pellix,com.pairmint.tamsel";

    /// <summary>Whether games booked for <paramref name="appId"/> can explain points.</summary>
    public bool IsFamilyApp(string? appId)
    {
        var apps = FamilyApps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return apps.Length == 0 || (appId is not null && apps.Contains(appId, StringComparer.Ordinal));
    }
}
