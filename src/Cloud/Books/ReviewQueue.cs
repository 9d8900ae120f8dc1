using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Books;

/// <summary>
/// The operator's review queue: one document per filed cash-out request under <c>_reviews/&lt;request id&gt;</c>,
/// written with the filing (so no request is ever missing from the queue) and brought up to date with its
/// reconciliation and flags right after, and again whenever the operator opens or acts on it.
/// </summary>
public static class ReviewQueue
{
    public const string Pending = CashOutStatus.Pending;
    public const string Approved = CashOutStatus.Approved;
    public const string Rejected = CashOutStatus.Rejected;
    public const string Paid = CashOutStatus.Paid;

    public static readonly string[] Statuses = [Pending, Approved, Rejected, Paid];

    /// <summary>Queue order: pending requests first, then by filing time, newest first.</summary>
    public static int Rank(string status) => status == Pending ? 0 : 1;

    /// <summary>
    /// One text that sorts the queue with a single order: pending requests first, then newest filing first.
    /// </summary>
    public static string QueueKey(string status, Timestamp filed) =>
        $"{Rank(status)}-{long.MaxValue - filed.UnixMicroseconds:D19}";

    public static Dictionary<string, object?> Initial(DocumentWrite filing, string? twinPath, long taken, WriteOrigin origin, Timestamp now)
    {
        var data = filing.Data!;
        string method = data.GetValueOrDefault(CashoutRequestFields.CashoutType) as string ?? "";
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["requestPath"] = filing.Path.ToString(),
            // The user's own copy of the request, which the game lists; the operator's status goes to both.
            ["twinPath"] = twinPath,
            ["userId"] = data.GetValueOrDefault("userId") as string ?? "",
            ["email"] = data.GetValueOrDefault("email") as string ?? "",
            ["method"] = method,
            ["address"] = (data.GetValueOrDefault(CashoutRequestFields.FaucetpayEmail) ?? data.GetValueOrDefault(CashoutRequestFields.WalletAddress)) as string ?? "",
            ["app"] = data.GetValueOrDefault("gameName") as string ?? origin.AppId ?? "",
            ["amount"] = taken,
            [CashoutRequestFields.BitcoinAmount] = data.GetValueOrDefault(CashoutRequestFields.BitcoinAmount) as string ?? "",
            ["status"] = data.GetValueOrDefault("status") as string ?? Pending,
            ["queueKey"] = QueueKey(data.GetValueOrDefault("status") as string ?? Pending, now),
            ["filedAt"] = FieldValue.ServerTimestamp,
            ["reviewed"] = false,
            ["flags"] = new List<object?>(),
            ["explained"] = null,
            ["unexplainedBy"] = 0L,
        };
    }
}
