using PairMint.Platform.Documents;

namespace PairMint.Cloud.Books;

/// <summary>What a line of the books records.</summary>
public static class BookKinds
{
    /// <summary>A change of a user's <c>TotalPoints</c> made by the user's own apps.</summary>
    public const string Points = "points";

    /// <summary>A change of <c>TotalPoints</c> made by the operator.</summary>
    public const string Adjustment = "adjustment";

    /// <summary>A game start (a play credit taken), with the highest award the settings allowed then.</summary>
    public const string Play = "play";

    /// <summary>Currency credited by a partner service (offerwall postback, sibling-app offer, house-ad offer, survey).</summary>
    public const string PartnerCredit = "partnerCredit";

    /// <summary>A partner's reversal of an earlier credit (a negative amount).</summary>
    public const string PartnerReversal = "partnerReversal";

    /// <summary>
    /// Points a partner's reversal took off the balance (a negative amount): the reversed credit had already been
    /// collected into points, so the currency could not give it back.
    /// </summary>
    public const string Clawback = "clawback";

    /// <summary>The one-time bonus for rating the game (<c>IsRatedByGame</c> set to true).</summary>
    public const string RatingBonus = "ratingBonus";

    /// <summary>A filed cash-out request: the points it took.</summary>
    public const string Cashout = "cashout";

    /// <summary>An operator's action in the console (approve, reject, mark paid, block, settings …).</summary>
    public const string OperatorAction = "operatorAction";
}

/// <summary>The sources of the balance writes that the cloud's own services make (<see cref="BookKinds.Points"/> lines).</summary>
public static class BookSources
{
    /// <summary>Offerwall currency collected into points.</summary>
    public const string Offerwall = "offerwall";

    public const string Survey = "survey";
}

/// <summary>
/// One line of the books. Lines are written by the cloud itself, in the transaction of the change they
/// describe, under <c>_books/&lt;user id&gt;/entries</c> (closed to the document API), and never changed.
/// </summary>
public sealed record BookEntry
{
    public required string Kind { get; init; }

    public required string UserId { get; init; }

    /// <summary>Filled in by the store when the line is written (the server's clock).</summary>
    public Timestamp? Time { get; init; }

    /// <summary>Points moved: new minus old value for points lines, the credit for partner lines, the points taken for a cash-out.</summary>
    public long Amount { get; init; }

    public long? OldValue { get; init; }

    public long? NewValue { get; init; }

    /// <summary>The app of the family the change came from, as the client named itself.</summary>
    public string? AppId { get; init; }

    public string? SessionId { get; init; }

    public string? DeviceId { get; init; }

    public string? Address { get; init; }

    public string? IdempotencyKey { get; init; }

    /// <summary>Where a credit came from ("offerwall", "survey", "sibling-app", "house-ad", a partner's id …).</summary>
    public string? Source { get; init; }

    /// <summary>A reference: a partner transaction id, the path of a cash-out request, the game's app id for a play.</summary>
    public string? Reference { get; init; }

    /// <summary>For a play: the highest award a game could pay under the settings of that moment.</summary>
    public long? MaxAward { get; init; }

    /// <summary>Free text: the operator's reason, the cash-out method, the country of the filing's address.</summary>
    public string? Detail { get; init; }

    public Dictionary<string, object?> ToDocument()
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["kind"] = Kind,
            ["userId"] = UserId,
            ["time"] = Time is { } t ? t : FieldValue.ServerTimestamp,
            ["amount"] = Amount,
        };
        Put(d, "oldValue", OldValue);
        Put(d, "newValue", NewValue);
        Put(d, "appId", AppId);
        Put(d, "sessionId", SessionId);
        Put(d, "deviceId", DeviceId);
        Put(d, "address", Address);
        Put(d, "idempotencyKey", IdempotencyKey);
        Put(d, "source", Source);
        Put(d, "reference", Reference);
        Put(d, "maxAward", MaxAward);
        Put(d, "detail", Detail);
        return d;
    }

    public static BookEntry FromDocument(IReadOnlyDictionary<string, object?> d) => new()
    {
        Kind = d.GetValueOrDefault("kind") as string ?? "",
        UserId = d.GetValueOrDefault("userId") as string ?? "",
        Time = d.GetValueOrDefault("time") as Timestamp?,
        Amount = d.GetValueOrDefault("amount") as long? ?? 0,
        OldValue = d.GetValueOrDefault("oldValue") as long?,
        NewValue = d.GetValueOrDefault("newValue") as long?,
        AppId = d.GetValueOrDefault("appId") as string,
        SessionId = d.GetValueOrDefault("sessionId") as string,
        DeviceId = d.GetValueOrDefault("deviceId") as string,
        Address = d.GetValueOrDefault("address") as string,
        IdempotencyKey = d.GetValueOrDefault("idempotencyKey") as string,
        Source = d.GetValueOrDefault("source") as string,
        Reference = d.GetValueOrDefault("reference") as string,
        MaxAward = d.GetValueOrDefault("maxAward") as long?,
        Detail = d.GetValueOrDefault("detail") as string,
    };

    private static void Put(Dictionary<string, object?> d, string key, object? value)
    {
        if (value is not null)
        {
            d[key] = value;
        }
    }
}
