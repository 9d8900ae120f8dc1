namespace PairMint.Cloud.Books;

/// <summary>What one batch adds to the day totals of the chart: points earned by players and points cashed out.</summary>
public sealed class DayTotals
{
    public long Earned { get; private set; }

    public long CashedOut { get; private set; }

    public bool IsEmpty => Earned == 0 && CashedOut == 0;

    /// <summary>Adds one change; a single absurd write (the books keep it whole) cannot overflow a total.</summary>
    public void Add(long earned, long cashedOut)
    {
        if (earned > 0)
        {
            Earned = Math.Min(Earned + Math.Min(earned, int.MaxValue), long.MaxValue / 4);
        }
        if (cashedOut > 0)
        {
            CashedOut = Math.Min(CashedOut + Math.Min(cashedOut, int.MaxValue), long.MaxValue / 4);
        }
    }
}
