using PairMint.Cloud.Access;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Books;

/// <summary>
/// Turns a checked batch of writes into the lines of the books that describe it, to be committed in the same
/// transaction: changes of <c>TotalPoints</c> with their old and new value, game starts (a rise of this app's
/// <c>CountPlay</c>), the rating bonus, cash-out filings, and the devices an account was seen on. The old values
/// come from the stored documents that the batch is made conditional on, so they are exact at commit time.
/// </summary>
public static class BooksRecorder
{
    public const string PointsField = UserFields.TotalPoints;
    public const string CountPlaysField = PerAppFields.CountPlays;
    public const string LastLoginField = "LastLogin";
    public const string RatedField = UserFields.IsRatedByGame;
    public const string DeviceIdsField = "DeviceIds";
    public const string AdvertiseIdsField = "AdvertiseIds";

    /// <summary>Where the cloud remembers that an account was paid its rating bonus (never erased with the account's data).</summary>
    public const string RatingBonuses = "_ratingBonuses";

    public static DocumentPath RatingBonusPath(string userId) => DocumentPath.Parse(RatingBonuses).Child(userId);

    /// <summary>
    /// The cloud's own documents the books read to describe this write: the rating bonus record of a write that may rate
    /// (read as stored), and the record of the account's first sign-in from the calling app for a write of its logins
    /// (read as this server last saw it: it is written once).
    /// </summary>
    /// <param name="stored">the stored state of the write's document, when it was read: a record already rated, or whose
    /// logins the write leaves as they are, needs neither record</param>
    public static IEnumerable<(DocumentPath Path, bool Fresh)> AlsoReads(ClientWrite write, WriteOrigin origin, StoredDocument? stored = null)
    {
        if (!write.Path.IsDocument || write.Path.Segments.Count != 2 || write.Path.Segments[0] != AccessRules.Users)
        {
            yield break;
        }
        var data = stored is { Exists: true } ? stored.Data : null;
        if (MayRate(write, stored))
        {
            yield return (RatingBonusPath(write.Path.Id), true);
        }
        if (origin.AppId is { } app && write.Data?.TryGetValue(LastLoginField, out var logins) == true
            && (data is null || !Equals(DocumentJsonText(logins), DocumentJsonText(data.GetValueOrDefault(LastLoginField)))))
        {
            yield return (BookPaths.AppSignIn(write.Path.Id, app), false);
        }
    }

    /// <summary>Whether a write may earn the rating bonus (its settings are then read as stored).</summary>
    public static bool MayRate(ClientWrite write, StoredDocument? stored = null) =>
        write.Path.IsDocument && write.Path.Segments.Count == 2 && write.Path.Segments[0] == AccessRules.Users
        && write.Data?.GetValueOrDefault(RatedField) is true
        && !(stored is { Exists: true } && stored.Data!.GetValueOrDefault(RatedField) is true);

    /// <summary>Whether the books need the stored state of this write's document to describe it.</summary>
    public static bool NeedsCurrent(ClientWrite write) =>
        write.Path.IsDocument && write.Path.Segments.Count == 2 && write.Path.Segments[0] == AccessRules.Users
        && (write.Op is ClientWriteOp.Set or ClientWriteOp.Delete || (write.Data?.Keys.Any(IsBookedField) ?? false));

    private static bool IsBookedField(string key)
    {
        string top = key.Split('.')[0];
        return top is PointsField or CountPlaysField or RatedField or DeviceIdsField or AdvertiseIdsField or LastLoginField;
    }

    /// <summary>The lines for one batch; <paramref name="current"/> holds the stored state of each user document it writes.</summary>
    /// <param name="totals">adds what the batch earned (by kind) and cashed out, for the day totals</param>
    public static List<DocumentWrite> Plan(Caller caller, WriteOrigin origin, string? idempotencyKey, IReadOnlyList<DocumentWrite> writes,
        IReadOnlyDictionary<DocumentPath, StoredDocument> current, BookSettings settings, Timestamp now, DayTotals totals)
    {
        var lines = new List<DocumentWrite>();
        var pointsTaken = new Dictionary<string, (long Old, long New)>(StringComparer.Ordinal);
        bool signIn = false;
        foreach (var group in writes.Where(w => w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Users).GroupBy(w => w.Path))
        {
            string userId = group.Key.Id;
            var storedData = current.TryGetValue(group.Key, out var stored) && stored.Exists ? stored.Data! : new Dictionary<string, object?>();
            var (before, after) = Apply(storedData, group);
            var line = Base(caller, origin, idempotencyKey, userId);
            long ratingBonus = 0;
            if (!caller.IsOperator && before.GetValueOrDefault(RatedField) is not true && after.GetValueOrDefault(RatedField) is true
                && settings.RatingBonus > 0 && current.TryGetValue(RatingBonusPath(userId), out var rated) && !rated.Exists)
            {
                // The bonus for rating the game is the cloud's own credit, once in the account's life: the record of it
                // outlives the erasure of the account's data, so rating again after a fresh start pays nothing.
                ratingBonus = settings.RatingBonus;
                var credit = DocumentWrite.Update(group.Key, new Dictionary<string, object?>(StringComparer.Ordinal) { [PointsField] = FieldValue.Increment(ratingBonus) });
                lines.Add(credit);
                lines.Add(DocumentWrite.Create(RatingBonusPath(userId), new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    ["userId"] = userId,
                    ["amount"] = ratingBonus,
                    ["appId"] = origin.AppId,
                    ["time"] = FieldValue.ServerTimestamp,
                }).AsUnwatched());
                (before, after) = Apply(storedData, group.Append(credit));
            }
            long oldPoints = Whole(before.GetValueOrDefault(PointsField));
            long newPoints = after.ContainsKey(PointsField) ? Whole(after[PointsField]) : oldPoints;
            if (newPoints != oldPoints)
            {
                pointsTaken[userId] = (oldPoints, newPoints);
                lines.Add(Line(line with
                {
                    Kind = caller.IsOperator ? BookKinds.Adjustment : BookKinds.Points,
                    Amount = newPoints - oldPoints,
                    OldValue = oldPoints,
                    NewValue = newPoints,
                }));
                if (caller.IsOperator)
                {
                    totals.Add(DayKinds.Adjustments, newPoints - oldPoints);
                }
                else if (newPoints - oldPoints - ratingBonus > 0)
                {
                    // What the player's apps wrote, less the bonus that the cloud added to the same balance.
                    totals.Add(DayKinds.Games, newPoints - oldPoints - ratingBonus);
                }
            }
            foreach (var (app, plays) in PlaysAdded(before.GetValueOrDefault(CountPlaysField), after.GetValueOrDefault(CountPlaysField)))
            {
                lines.Add(Line(line with { Kind = BookKinds.Play, Amount = plays, Reference = app, MaxAward = settings.MaxGameAward }));
            }
            if (ratingBonus > 0)
            {
                lines.Add(Line(line with { Kind = BookKinds.RatingBonus, Amount = ratingBonus }));
                totals.Add(DayKinds.Rating, ratingBonus);
            }
            foreach (var (kind, value) in NewIds(before, after))
            {
                lines.Add(Link(kind, value, userId));
            }
            var loginsBefore = before.GetValueOrDefault(LastLoginField);
            var loginsAfter = after.GetValueOrDefault(LastLoginField);
            signIn |= !caller.IsOperator && !ReferenceEquals(loginsBefore, loginsAfter)
                && !Equals(DocumentJsonText(loginsBefore), DocumentJsonText(loginsAfter));
        }
        foreach (var filing in writes.Where(IsTopLevelCashout))
        {
            string userId = filing.Data!.GetValueOrDefault(AccessRules.CashoutOwnerField) as string ?? "";
            if (userId.Length == 0)
            {
                continue;
            }
            var (oldPoints, newPoints) = pointsTaken.GetValueOrDefault(userId, (0L, 0L));
            long taken = Math.Max(0, oldPoints - newPoints);
            string method = filing.Data!.GetValueOrDefault(CashoutRequestFields.CashoutType) as string ?? "";
            var twin = writes.FirstOrDefault(w => w.Path.Segments.Count == 4 && w.Path.Segments[0] == AccessRules.Users
                && w.Path.Segments[1] == userId && w.Path.Segments[2] == AccessRules.Cashouts);
            lines.Add(Line(Base(caller, origin, idempotencyKey, userId) with
            {
                Kind = BookKinds.Cashout,
                Amount = taken,
                OldValue = oldPoints,
                NewValue = newPoints,
                Reference = filing.Path.ToString(),
                Source = twin?.Path.ToString(),
                Detail = method,
            }));
            var review = ReviewQueue.Initial(filing, twin?.Path.ToString(), taken, origin, now);
            lines.Add(DocumentWrite.Set(BookPaths.ReviewOf(filing.Path.Id), review));
            if (ReviewCounts.Change(filing.Path.Id, null, review) is { } counted)
            {
                lines.Add(counted);
            }
            totals.AddCashedOut(taken);
            if (origin.DeviceId is { } device)
            {
                lines.Add(Link("device", device, userId));
            }
        }
        if (signIn && origin.AppId is { } signedInApp)
        {
            foreach (var userId in writes.Where(w => w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Users).Select(w => w.Path.Id).Distinct())
            {
                // The first sign-in of the account from this app: what the sibling-app offers are paid on.
                var record = BookPaths.AppSignIn(userId, signedInApp);
                if (current.TryGetValue(record, out var seen) && !seen.Exists)
                {
                    lines.Add(DocumentWrite.Set(record, new Dictionary<string, object?>(StringComparer.Ordinal)
                    {
                        ["userId"] = userId,
                        ["appId"] = signedInApp,
                        ["first"] = FieldValue.ServerTimestamp,
                        ["sessionId"] = origin.SessionId,
                    }).AsUnwatched());
                }
            }
        }
        if (signIn && origin.DeviceId is { } signedInDevice)
        {
            foreach (var userId in writes.Where(w => w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Users).Select(w => w.Path.Id).Distinct())
            {
                lines.Add(Link("device", signedInDevice, userId));
            }
        }
        return lines;
    }

    /// <summary>The line of a partner service's credit (or reversal, with a negative amount), to commit with the credit itself.</summary>
    public static DocumentWrite PartnerLine(string userId, long amount, string source, string transactionId, string? appId, string? detail = null) =>
        ServiceMade(amount < 0 ? BookKinds.PartnerReversal : BookKinds.PartnerCredit, userId, amount, source, transactionId, appId, detail);

    /// <summary>Points a partner's reversal took off the balance (<paramref name="amount"/> is negative), to commit with the reversal.</summary>
    public static DocumentWrite ClawbackLine(string userId, long amount, string source, string transactionId, string? appId) =>
        ServiceMade(BookKinds.Clawback, userId, amount, source, transactionId, appId);

    /// <summary>A change of the balance that one of the cloud's services makes itself (the offerwall's collection of currency).</summary>
    public static DocumentWrite ServiceLine(string userId, long amount, string source, string reference, string? appId) =>
        ServiceMade(BookKinds.Points, userId, amount, source, reference, appId);

    /// <summary>A line that one of the cloud's services writes with its own commit: what it moved, where from, for which app.</summary>
    private static DocumentWrite ServiceMade(string kind, string userId, long amount, string source, string reference, string? appId, string? detail = null) =>
        Line(new BookEntry
        {
            Kind = kind,
            UserId = userId,
            Amount = amount,
            Source = source,
            Reference = reference,
            AppId = appId,
            Detail = detail,
        });

    /// <summary>The line of an operator's action in the console.</summary>
    public static DocumentWrite OperatorLine(string userId, string action, string? reference, string? detail, string? sessionId) =>
        Line(new BookEntry
        {
            Kind = BookKinds.OperatorAction,
            UserId = userId,
            Source = action,
            Reference = reference,
            Detail = detail,
            SessionId = sessionId,
        });

    private static bool IsTopLevelCashout(DocumentWrite w) =>
        w.Kind == DocumentWriteKind.Create && w.Path.Segments.Count == 2 && w.Path.Segments[0] == AccessRules.Cashouts && w.Data is not null;

    private static BookEntry Base(Caller caller, WriteOrigin origin, string? key, string userId) => new()
    {
        Kind = "",
        UserId = userId,
        AppId = origin.AppId,
        SessionId = caller.IsOperator ? "operator" : origin.SessionId,
        DeviceId = origin.DeviceId,
        Address = origin.Address,
        IdempotencyKey = key,
    };

    /// <summary>A line is written once and read back only by the cloud (the console, reconciliation): no listener follows it.</summary>
    private static DocumentWrite Line(BookEntry entry) => DocumentWrite.Add(BookPaths.EntriesOf(entry.UserId), entry.ToDocument()).AsUnwatched();

    private static DocumentWrite Link(string kind, string value, string userId) =>
        DocumentWrite.Set(BookPaths.AccountsOn(kind, value).Child(userId), new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["kind"] = kind,
            ["value"] = value,
            ["userId"] = userId,
            ["seen"] = FieldValue.ServerTimestamp,
        }).AsUnwatched();

    private static readonly string[] BookedFields = [PointsField, CountPlaysField, RatedField, DeviceIdsField, AdvertiseIdsField, LastLoginField];

    /// <summary>
    /// The booked fields of the document before and after the batch's writes (only those: a user's record is large and
    /// written often, and the books look at six of its fields).
    /// </summary>
    private static (Dictionary<string, object?> Before, Dictionary<string, object?> After) Apply(IReadOnlyDictionary<string, object?> stored,
        IEnumerable<DocumentWrite> writes)
    {
        var before = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in BookedFields)
        {
            if (stored.TryGetValue(field, out var value))
            {
                before[field] = value;
            }
        }
        var state = new Dictionary<string, object?>(before, StringComparer.Ordinal);
        foreach (var w in writes)
        {
            switch (w.Kind)
            {
                case DocumentWriteKind.Delete:
                    state.Clear();
                    break;
                case DocumentWriteKind.Set or DocumentWriteKind.Create:
                    // The store adds an increment in a whole-document write to the value it replaces.
                    var replaced = new Dictionary<string, object?>(state, StringComparer.Ordinal);
                    state.Clear();
                    foreach (var field in BookedFields)
                    {
                        if (w.Data!.TryGetValue(field, out var v))
                        {
                            state[field] = v is IncrementValue inc ? Whole(replaced.GetValueOrDefault(field)) + Whole(inc.By) : v;
                        }
                    }
                    break;
                case DocumentWriteKind.Update:
                    foreach (var (k, v) in w.Data!)
                    {
                        int dot = k.IndexOf('.');
                        string top = dot < 0 ? k : k[..dot];
                        if (!BookedFields.Contains(top))
                        {
                            continue;
                        }
                        if (dot >= 0)
                        {
                            // A nested field: the top-level value is no longer what it was, but the books only follow
                            // whole top-level values; mark it as changed to unknown.
                            state[top] = NestedChange;
                            continue;
                        }
                        state[k] = v is IncrementValue inc ? Whole(state.GetValueOrDefault(k)) + Whole(inc.By) : v;
                    }
                    break;
            }
        }
        return (before, state);
    }

    private static IEnumerable<(string App, long Plays)> PlaysAdded(object? before, object? after)
    {
        var old = Counts(before);
        foreach (var (app, count) in Counts(after))
        {
            long was = old.GetValueOrDefault(app);
            if (count > was)
            {
                yield return (app, count - was);
            }
        }
    }

    /// <summary>Each app's play count: the first entry of the list with its <c>GameName</c>, as the game reads it.</summary>
    private static Dictionary<string, long> Counts(object? list)
    {
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        if (list is IEnumerable<object?> entries)
        {
            foreach (var entry in entries)
            {
                if (entry is IReadOnlyDictionary<string, object?> map && map.GetValueOrDefault(PerAppFields.GameName) is string app && !counts.ContainsKey(app))
                {
                    counts[app] = Whole(map.GetValueOrDefault(PerAppFields.CountPlay));
                }
            }
        }
        return counts;
    }

    private static IEnumerable<(string Kind, string Value)> NewIds(Dictionary<string, object?> before, Dictionary<string, object?> after)
    {
        foreach (var (field, kind) in new[] { (DeviceIdsField, "device"), (AdvertiseIdsField, "advertising") })
        {
            var had = Texts(before.GetValueOrDefault(field));
            foreach (var value in Texts(after.GetValueOrDefault(field)).Where(v => !had.Contains(v)).Take(20))
            {
                yield return (kind, value);
            }
        }
    }

    private static HashSet<string> Texts(object? list) =>
        list is IEnumerable<object?> items ? items.OfType<string>().Where(s => s.Length > 0).Select(s => s.Length > 256 ? s[..256] : s).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);

    private const string NestedChange = "\u0000nested change";

    private static string? DocumentJsonText(object? value) => value is null ? null : DocumentJson.SerializeValue(value);

    public static long Whole(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d when !double.IsNaN(d) => (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue),
        _ => 0,
    };
}
