namespace PairMint.Platform.Economy;

/// <summary>The play-credit rule: an app holds at most <see cref="Full"/>; credits come back by whole hours since the last play, at most once an hour.</summary>
public static class PlayCredits
{
    public const int Full = 20;

    /// <summary>One credit comes back per this much time since the last play, and give-backs are at least this far apart.</summary>
    public static readonly TimeSpan Hour = TimeSpan.FromHours(1);
}
