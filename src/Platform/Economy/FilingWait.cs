namespace PairMint.Platform.Economy;

/// <summary>The wait between two cash-outs of one account, in any app of the family.</summary>
public static class FilingWait
{
    public static readonly TimeSpan Wait = TimeSpan.FromDays(7);

    /// <summary>The earliest moment of the next filing after one at <paramref name="last"/>.</summary>
    public static DateTime NextFiling(DateTime last) => last.Add(Wait);

    /// <summary>Whether a filing at <paramref name="now"/> may follow one at <paramref name="last"/>: at exactly the wait it may.</summary>
    public static bool Allows(DateTime last, DateTime now) => NextFiling(last) <= now;
}
