namespace PairMint.Platform.Economy;

/// <summary>The once-per-account bonus for rating the app: five times "gamePointsUp".</summary>
public static class RatingBonus
{
    public const int Factor = 5;

    /// <summary>The bonus for a "gamePointsUp" of <paramref name="gamePointsUp"/>; 0 when it is not positive.</summary>
    public static long Of(long gamePointsUp) => gamePointsUp > 0 ? gamePointsUp * Factor : 0;
}
