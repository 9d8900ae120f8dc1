namespace PairMint.Platform.Economy;

/// <summary>
/// Field names of the user document <c>users/&lt;id&gt;</c> that carry money or the rules around it. The balance,
/// the payout addresses and the last filing belong to the account (the whole family of apps); the per-app lists
/// are in <see cref="PerAppFields"/>.
/// </summary>
public static class UserFields
{
    /// <summary>The whole-number point balance, shared by the family of apps.</summary>
    public const string TotalPoints = "TotalPoints";

    /// <summary>Date text of the account's last cash-out filing.</summary>
    public const string LastCashoutTime = "LastCashoutTime";

    /// <summary>Set only by the operator: a blocked account earns, spends and files nothing.</summary>
    public const string IsBlocked = "IsBlocked";

    /// <summary>Whether the account took the rating bonus.</summary>
    public const string IsRatedByGame = "IsRatedByGame";

    public const string UserId = "UserId";
    public const string UserEmail = "UserEmail";
    public const string FaucetPayEmail = "FaucetPayEmail";
    public const string UsersWalletAddress = "UsersWalletAddress";
}
