namespace PairMint.Platform.Economy;

/// <summary>What the cloud answers a blocked account (<see cref="UserFields.IsBlocked"/> true) that tries to earn, spend or cash out.</summary>
public static class BlockedAccount
{
    /// <summary>The error message (code "permission-denied"); the game shows it as it is.</summary>
    public const string Message = "This account is blocked: it cannot earn, spend or cash out points. Contact support if you think this is a mistake.";
}
