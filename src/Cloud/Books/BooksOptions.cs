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
}
