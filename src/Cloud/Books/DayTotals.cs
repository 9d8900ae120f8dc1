using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Books;

/// <summary>The kinds of points that reach the players' balances, as the day totals keep them apart.</summary>
public static class DayKinds
{
    /// <summary>Points the player's own apps wrote (games), less the rating bonus that came with them.</summary>
    public const string Games = "games";

    /// <summary>Offerwall currency collected into points.</summary>
    public const string Offerwall = "offerwall";

    public const string Surveys = "surveys";

    public const string Rating = "rating";

    /// <summary>The operator's changes of a balance (signed): set points, points given back with a rejection.</summary>
    public const string Adjustments = "adjustments";

    /// <summary>Points a partner's reversal took off a balance (negative).</summary>
    public const string Reversals = "reversals";

    public static readonly string[] All = [Games, Offerwall, Surveys, Rating, Adjustments, Reversals];

    /// <summary>The field of a day document that holds a kind's total.</summary>
    public static string Field(string kind) => "earned_" + kind;
}

/// <summary>
/// What some booked changes add to a day's totals: points earned, by kind (<see cref="DayKinds"/>), points cashed
/// out and points paid. "earned" is the sum of the kinds, so a day written only by this code has
/// earned = the sum of its kinds; a day begun by an older server holds earned without kinds.
/// </summary>
public sealed class DayTotals
{
    private readonly Dictionary<string, long> earned = new(StringComparer.Ordinal);

    public long CashedOut { get; private set; }

    public long Paid { get; private set; }

    public long Earned => earned.Values.Sum();

    public long EarnedOf(string kind) => earned.GetValueOrDefault(kind);

    public bool IsEmpty => CashedOut == 0 && Paid == 0 && earned.Values.All(v => v == 0);

    public static DayTotals Of(string kind, long amount)
    {
        var totals = new DayTotals();
        totals.Add(kind, amount);
        return totals;
    }

    /// <summary>Adds points of one kind; a single absurd write (the books keep it whole) cannot overflow a total.</summary>
    public DayTotals Add(string kind, long amount)
    {
        if (!DayKinds.All.Contains(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a kind of the day totals.");
        }
        earned[kind] = Bounded(earned.GetValueOrDefault(kind), amount);
        return this;
    }

    public DayTotals AddCashedOut(long points)
    {
        CashedOut = points > 0 ? Bounded(CashedOut, points) : CashedOut;
        return this;
    }

    public DayTotals AddPaid(long points)
    {
        Paid = points > 0 ? Bounded(Paid, points) : Paid;
        return this;
    }

    public void AddAll(DayTotals other)
    {
        foreach (var (kind, amount) in other.earned)
        {
            Add(kind, amount);
        }
        AddCashedOut(other.CashedOut);
        AddPaid(other.Paid);
    }

    /// <summary>
    /// What some lines of one player's books add up to, kind by kind, as the day totals count them when they are
    /// written: the balance writes of the player's apps (less the rating bonus they carry), of the offerwall and of
    /// surveys, the operator's adjustments, the points reversals took back, and cash-out filings.
    /// </summary>
    public static DayTotals Of(IEnumerable<BookEntry> lines)
    {
        var totals = new DayTotals();
        foreach (var line in lines)
        {
            switch (line.Kind)
            {
                case BookKinds.Points when line.Amount > 0:
                    totals.Add(line.Source switch { BookSources.Offerwall => DayKinds.Offerwall, BookSources.Survey => DayKinds.Surveys, _ => DayKinds.Games }, line.Amount);
                    break;
                case BookKinds.RatingBonus:
                    totals.Add(DayKinds.Rating, line.Amount).Add(DayKinds.Games, -line.Amount);
                    break;
                case BookKinds.Adjustment:
                    totals.Add(DayKinds.Adjustments, line.Amount);
                    break;
                case BookKinds.Clawback:
                    totals.Add(DayKinds.Reversals, line.Amount);
                    break;
                case BookKinds.Cashout:
                    totals.AddCashedOut(line.Amount);
                    break;
            }
        }
        return totals;
    }

    private static long Bounded(long total, long amount) =>
        Math.Clamp(total + Math.Clamp(amount, -(long)int.MaxValue, int.MaxValue), -(long.MaxValue / 4), long.MaxValue / 4);

    /// <summary>
    /// The write that adds these totals to one of a day's documents, made if missing. It names every field of a day
    /// document as an increment (0 where nothing is added): a whole-document write adds an increment to the value it
    /// replaces, so nothing stored is lost and no one needs to make the document first.
    /// </summary>
    public DocumentWrite Write(DateOnly day, int shard)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["day"] = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            ["earned"] = FieldValue.Increment(Earned),
            ["cashedOut"] = FieldValue.Increment(CashedOut),
            ["paid"] = FieldValue.Increment(Paid),
        };
        foreach (var kind in DayKinds.All)
        {
            fields[DayKinds.Field(kind)] = FieldValue.Increment(EarnedOf(kind));
        }
        return DocumentWrite.Set(BookPaths.Day(day, shard), fields).AsUnwatched();
    }

    /// <summary>The write of these totals into today's document of the shard of <paramref name="userId"/>, for the commit that books them.</summary>
    public DocumentWrite WriteFor(string userId, TimeProvider clock) =>
        Write(DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime), BookPaths.ShardOf(userId));
}

/// <summary>One day of the books' totals, read back from its documents.</summary>
public sealed record BookDay(DateOnly Day, long Earned, long CashedOut, long Paid, IReadOnlyDictionary<string, long> Kinds)
{
    public long Of(string kind) => Kinds.GetValueOrDefault(kind);

    /// <summary>Points of "earned" that no kind holds: booked by a server older than the split by kind (games and the rating bonus only).</summary>
    public long Unsplit => Earned - Kinds.Values.Sum();
}
