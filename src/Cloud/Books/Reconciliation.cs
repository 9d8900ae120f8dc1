namespace PairMint.Cloud.Books;

/// <summary>
/// A cash-out request set against what the books explain since the account's previous cash-out: the balance left
/// then, games played times the highest award the settings allowed at each start, partner credits less reversals,
/// the rating bonus and the operator's adjustments.
/// </summary>
public sealed record Reconciliation
{
    public required string RequestPath { get; init; }

    public required string UserId { get; init; }

    public long CashedOut { get; init; }

    public long Opening { get; init; }

    public long Games { get; init; }

    /// <summary>Games booked for app ids that are not of the family: they explain nothing.</summary>
    public long ForeignGames { get; init; }

    /// <summary>Games of an app beyond what its play credits allowed in the window (20 at once and one an hour): they explain nothing.</summary>
    public long GamesBeyondCredits { get; init; }

    public long GamePoints { get; init; }

    public long PartnerCredits { get; init; }

    public long RatingBonus { get; init; }

    public long Adjustments { get; init; }

    /// <summary>Partner credits of the window that their partner reversed since: counted for nothing.</summary>
    public long Reversed { get; init; }

    public long Explained => Opening + GamePoints + PartnerCredits + RatingBonus + Adjustments;

    public long UnexplainedBy => Math.Max(0, CashedOut - Explained);

    public bool IsExplained => UnexplainedBy == 0;

    /// <summary>The balance writes, largest first, that make up the unexplained part.</summary>
    public IReadOnlyList<BookEntry> Difference { get; init; } = [];

    public string Summary => IsExplained ? "explained" : $"unexplained by {UnexplainedBy} points";

    /// <summary>The flags whose evidence contradicts an explained balance: the games that explain it are more than the play credits allow.</summary>
    public static readonly string[] Contradicting = [FlagCodes.TooManyGames];

    public const string ExplainedBeyondCredits = "explained only by more games than play credits allow";

    /// <summary>
    /// The word on a reconciliation beside the flags of its request (<paramref name="flagged"/> answers for a flag code):
    /// "explained" only when no flag contradicts it, else its <paramref name="summary"/>.
    /// </summary>
    public static string Word(bool explained, string summary, Func<string, bool> flagged) =>
        !explained ? summary : Contradicting.Any(flagged) ? ExplainedBeyondCredits : "explained";
}

/// <summary>A reason to look twice at an account, with the evidence that raised it.</summary>
public sealed record FraudFlag(string Code, string Reason, IReadOnlyList<string> Evidence);

public static class FlagCodes
{
    public const string Unexplained = "unexplained";
    public const string SharedDevice = "sharedDevice";
    public const string TooManyGames = "tooManyGames";
    public const string UnknownApps = "unknownApps";
    public const string PartnerBurst = "partnerBurst";
    public const string CountryMismatch = "countryMismatch";

    /// <summary>A partner took back a credit that this cash-out counted: what it paid for left with the payout.</summary>
    public const string ReversedCredit = "reversedCredit";

    /// <summary>The operator blocked the account (after it filed: a blocked account files nothing).</summary>
    public const string Blocked = "blocked";

    public static readonly string[] All = [Unexplained, SharedDevice, TooManyGames, UnknownApps, PartnerBurst, CountryMismatch, ReversedCredit, Blocked];
}
