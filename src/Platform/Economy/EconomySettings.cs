namespace PairMint.Platform.Economy;

/// <summary>The keys of the settings document that price games and cash-outs.</summary>
public static class EconomySettings
{
    /// <summary>Multiplier of a game's drawn reward.</summary>
    public const string GamePointsCurrency = "gamePointsCurrency";

    /// <summary>Lowest draw of a game's reward.</summary>
    public const string GamePointsDown = "gamePointsDown";

    /// <summary>Upper bound of a game's draw, excluded (unless it equals the lowest); also prices the rating bonus.</summary>
    public const string GamePointsUp = "gamePointsUp";

    /// <summary>The least a FaucetPay cash-out files, in points.</summary>
    public const string MinCashAmount = "minCashAmount";

    /// <summary>The least a wallet cash-out files, in points.</summary>
    public const string MinCashAmountWallet = "minCashAmountWallet";

    /// <summary>The conversion rate: coin per 10^9 points, times 100.</summary>
    public const string CashCurrency = "cashCurrency";
}
