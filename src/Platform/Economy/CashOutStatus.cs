namespace PairMint.Platform.Economy;

/// <summary>The statuses of a cash-out request. The game files <see cref="Pending"/>; the operator moves it on.</summary>
public static class CashOutStatus
{
    public const string Prefix = "CashOutResult.";
    public const string Pending = Prefix + "pending";
    public const string Approved = Prefix + "approved";
    public const string Rejected = Prefix + "rejected";
    public const string Paid = Prefix + "paid";

    /// <summary>The status without its prefix ("pending"); other texts as they are.</summary>
    public static string Short(string status) => status.StartsWith(Prefix, StringComparison.Ordinal) ? status[Prefix.Length..] : status;
}
