namespace PairMint.App.Play;

/// <summary>The wait before loading a rewarded video again after failed loads.</summary>
public static class AdRetryBackoff
{
    /// <summary>2 to the power min(6, failed loads) seconds: 2, 4, 8, 16, 32, then 64 for good.</summary>
    public static float DelaySeconds(int retryAttempt) => MathF.Pow(2, Math.Min(6, retryAttempt));
}
