namespace PairMint.Platform.Economy;

/// <summary>The fields of a cash-out request document, in the order the game writes them.</summary>
public static class CashoutRequestFields
{
    public const string TotalPoints = "totalPoints";
    public const string FaucetpayEmail = "faucetpayEmail";
    public const string WalletAddress = "walletAddress";
    public const string CashoutType = "CashoutType";
    public const string Email = "email";
    public const string BitcoinAmount = "bitcoinAmount";
    public const string Status = "status";
    public const string Fullname = "fullname";
    public const string GameName = "gameName";
    public const string WillPay = "willPay";
    public const string UserId = "userId";
    public const string Date = "date";
    public const string AdvertiseId = "advertiseId";

    /// <summary>The twelve fields of a request (one of the two address fields), in order, with both addresses.</summary>
    public static readonly IReadOnlyList<string> All =
        [TotalPoints, FaucetpayEmail, WalletAddress, CashoutType, Email, BitcoinAmount, Status, Fullname, GameName, WillPay, UserId, Date, AdvertiseId];

    /// <summary>The balance from which a request is marked as one the operator does not pay as it is (<see cref="WillPay"/> false).</summary>
    public const long WillPayLimit = 1_000_000;
}
