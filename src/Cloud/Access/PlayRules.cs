using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Access;

/// <summary>What a user's write of its own record asks of the cloud's money: a game start, a give-back of credits, or points.</summary>
public abstract record PlayChange
{
    /// <summary>This app's <c>AdLenght</c> lowered by 1 from at least 1 and its <c>CountPlay</c> raised by 1.</summary>
    public sealed record Start(string App) : PlayChange;

    /// <summary>This app's <c>AdLenght</c> raised by <paramref name="Gain"/> with no play; <paramref name="EverPlayed"/>: the record shows a last play.</summary>
    public sealed record Regeneration(string App, int Gain, bool EverPlayed) : PlayChange;

    /// <summary><c>TotalPoints</c> incremented by a positive amount.</summary>
    public sealed record Credit(string? App, long Amount) : PlayChange;
}

/// <summary>
/// Judges a signed-in user's writes of <c>users/&lt;own id&gt;</c> against the play-credit rule and the credits the cloud knows.
/// The session's app (<see cref="Caller.AppId"/>) changes only its own entries of the per-app lists; of its own entries,
/// <c>AdLenght</c>, <c>CountPlay</c> and <c>LastPlay</c> change only as a game start or a give-back of credits; a plain
/// <c>TotalPoints</c> keeps its stored value and a positive increment of it is a credit that the ledger must match.
/// <see cref="Classify"/> refuses what no honest game writes; the <see cref="PlayLedger"/> then judges starts, give-backs
/// and credits by the cloud's own clock and records.
/// </summary>
public static class PlayRules
{
    /// <summary>Whether the write is a signed-in user's set or update of its own record (the writes these rules judge).</summary>
    public static bool Applies(Caller caller, ClientWrite write) =>
        !caller.IsOperator && caller.UserId is { } me && write.Op is ClientWriteOp.Set or ClientWriteOp.Update
        && write.Path.Segments.Count == 2 && write.Path.Segments[0] == AccessRules.Users && write.Path.Segments[1] == me;

    /// <summary>Whether judging the write needs the stored record.</summary>
    public static bool NeedsStored(ClientWrite write) =>
        write.Op == ClientWriteOp.Set
        || (write.Data?.Keys.Any(k => k == UserFields.TotalPoints || k == UserFields.IsRatedByGame || PerAppFields.Lists.Contains(Top(k))) ?? false);

    /// <summary>The changes of money the write asks for, checked against <paramref name="state"/>; refuses a write no honest game makes.</summary>
    public static List<PlayChange> Classify(Caller caller, ClientWrite write, StoredDocument? state)
    {
        var changes = new List<PlayChange>();
        var data = write.Data!;
        var stored = state is { Exists: true, Data: { } d } ? d : null;
        bool blocked = stored?.GetValueOrDefault(UserFields.IsBlocked) is true;
        string? app = caller.AppId;

        if (data.TryGetValue(UserFields.TotalPoints, out var points))
        {
            if (points is IncrementValue { By: long by })
            {
                if (by > 0)
                {
                    changes.Add(new PlayChange.Credit(app, by));
                }
            }
            else
            {
                long was = stored is null ? 0 : Whole(stored.GetValueOrDefault(UserFields.TotalPoints));
                if (points is not long now || now != was)
                {
                    throw CloudError.PermissionDenied(
                        $"\"{UserFields.TotalPoints}\" in \"{write.Path}\" is changed only by the cloud's credits (a game's award, a partner's credit, a filing); " +
                        $"it holds {was} and stays so. Nothing was stored.");
                }
            }
        }

        if (blocked && data.GetValueOrDefault(UserFields.IsRatedByGame) is true && stored?.GetValueOrDefault(UserFields.IsRatedByGame) is not true)
        {
            // Rating the game is what the cloud pays its bonus for.
            throw CloudError.PermissionDenied(BlockedAccount.Message);
        }
        foreach (var key in data.Keys)
        {
            if (key.Contains('.') && PerAppFields.Lists.Contains(Top(key)))
            {
                throw CloudError.PermissionDenied($"\"{Top(key)}\" in \"{write.Path}\" is written as a whole list, not by a path into it.");
            }
        }
        var own = new Dictionary<string, (IReadOnlyDictionary<string, object?>? Before, IReadOnlyDictionary<string, object?>? After)>(StringComparer.Ordinal);
        foreach (var list in PerAppFields.Lists)
        {
            if (app is null && !MoneyLists.Contains(list))
            {
                // A session that names no app keeps the money lists as they are; the others are not money.
                continue;
            }
            var before = Entries(stored?.GetValueOrDefault(list), write, list);
            IReadOnlyList<IReadOnlyDictionary<string, object?>> after;
            if (data.TryGetValue(list, out var written))
            {
                after = Entries(written, write, list);
            }
            else if (write.Op == ClientWriteOp.Set)
            {
                after = [];
            }
            else
            {
                own[list] = (First(before, app), First(before, app));
                continue;
            }
            var othersBefore = before.Where(e => !IsOf(e, app)).ToList();
            var othersAfter = after.Where(e => !IsOf(e, app)).ToList();
            if (othersBefore.Count != othersAfter.Count || othersBefore.Zip(othersAfter).Any(p => !DocumentValues.ValueEquals(p.First, p.Second)))
            {
                throw CloudError.PermissionDenied(app is null
                    ? $"This session names no app of the family, so it changes no entry of \"{list}\"; sign in from an app. Nothing was stored."
                    : $"This session of \"{app}\" changes only that app's entries of \"{list}\"; the entries of other apps stay as stored. Nothing was stored.");
            }
            var ownBefore = before.Where(e => IsOf(e, app)).ToList();
            var ownAfter = after.Where(e => IsOf(e, app)).ToList();
            // The game reads the first entry of its app; any further ones stay as they are.
            if (ownAfter.Count < ownBefore.Count || ownAfter.Count > Math.Max(1, ownBefore.Count)
                || Enumerable.Range(1, Math.Max(0, ownAfter.Count - 1)).Any(i => !DocumentValues.ValueEquals(ownAfter[i], ownBefore[i])))
            {
                throw CloudError.PermissionDenied($"\"{list}\" keeps one entry of \"{app}\"; an entry is neither removed nor added twice. Nothing was stored.");
            }
            own[list] = (ownBefore.FirstOrDefault(), ownAfter.FirstOrDefault());
        }
        if (app is null)
        {
            return changes;
        }

        var (creditsBefore, creditsAfter) = own[PerAppFields.UserAdlenght];
        _ = own.TryGetValue(PerAppFields.LastLogin, out _);
        var (countBefore, countAfter) = own[PerAppFields.CountPlays];
        var (playBefore, playAfter) = own[PerAppFields.LastPlayTime];
        long? a0 = Counter(creditsBefore, PerAppFields.AdLenght), a1 = Counter(creditsAfter, PerAppFields.AdLenght);
        long? c0 = Counter(countBefore, PerAppFields.CountPlay), c1 = Counter(countAfter, PerAppFields.CountPlay);
        object? p0 = playBefore?.GetValueOrDefault(PerAppFields.LastPlay), p1 = playAfter?.GetValueOrDefault(PerAppFields.LastPlay);

        if (a1 is < 0 or > PlayCredits.Full)
        {
            throw Credits(write, $"are 0 to {PlayCredits.Full}");
        }
        if (creditsBefore is null && creditsAfter is not null && a1 != PlayCredits.Full && a1 is not null)
        {
            throw Credits(write, $"of a new entry are a full set of {PlayCredits.Full}");
        }
        if (countBefore is null && countAfter is not null && c1 is not (0 or null))
        {
            throw Credits(write, "count no play in a new entry");
        }
        if (playBefore is null && playAfter is not null && p1 is not (null or ""))
        {
            throw Credits(write, "have no last play in a new entry");
        }
        if (creditsBefore is null || countBefore is null)
        {
            return changes;
        }
        long dA = (a1 ?? 0) - (a0 ?? 0);
        long dC = (c1 ?? 0) - (c0 ?? 0);
        bool playStamped = !DocumentValues.ValueEquals(p0, p1);
        if (dA == 0 && dC == 0 && !playStamped)
        {
            return changes;
        }
        if (blocked && (dC != 0 || dA > 0))
        {
            throw CloudError.PermissionDenied(BlockedAccount.Message);
        }
        if (dC == 1 && dA <= -1 && a0 >= 1)
        {
            // A start takes one credit; a held record that lagged may take more, which gains nothing.
            changes.Add(new PlayChange.Start(app));
        }
        else if (dA > 0 && dC == 0)
        {
            // The last play's text is the cloud's stamp of the last start and stays so (see KeepLastPlay): a game whose held
            // record still has its own text of that start sends it back with the credits.
            changes.Add(new PlayChange.Regeneration(app, (int)dA, p0 is string { Length: > 0 }));
        }
        else if (dA <= 0 && dC == 0)
        {
            // Credits given up or the last play's text restamped: nothing the cloud credits or counts changes (it keeps
            // the time of each start itself).
        }
        else
        {
            throw Credits(write,
                "change only by a game start (AdLenght 1 lower from at least 1, CountPlay 1 higher, LastPlay stamped) or by credits coming back " +
                $"(AdLenght higher, up to {PlayCredits.Full}, nothing else)");
        }
        return changes;
    }

    /// <summary>
    /// <paramref name="write"/> with <paramref name="app"/>'s <c>LastPlay</c> set to <paramref name="now"/>, written in the
    /// culture and zone of the text the game sent (read against the commit time, within <paramref name="tolerance"/>), or in
    /// UTC when no culture reads it so (see <see cref="CashoutRules.StampText(string?, Timestamp?, Timestamp, TimeSpan)"/>).
    /// </summary>
    public static ClientWrite StampLastPlay(ClientWrite write, StoredDocument? state, string app, Timestamp now, TimeSpan tolerance) =>
        WithLastPlay(write, state, app, sent => CashoutRules.StampText(sent as string, now, now, tolerance));

    /// <summary>
    /// <paramref name="write"/> with <paramref name="app"/>'s <c>LastPlay</c> as stored, where it writes the list: credits
    /// coming back stamp no play, and the text a game held from before the cloud stamped its last start stays the cloud's.
    /// </summary>
    public static ClientWrite KeepLastPlay(ClientWrite write, StoredDocument? state, string app)
    {
        if (write.Data?.ContainsKey(PerAppFields.LastPlayTime) != true)
        {
            return write;
        }
        var stored = state is { Exists: true, Data: { } d } ? d : null;
        var kept = First(Entries(stored?.GetValueOrDefault(PerAppFields.LastPlayTime), write, PerAppFields.LastPlayTime), app)?.GetValueOrDefault(PerAppFields.LastPlay);
        return WithLastPlay(write, state, app, _ => kept);
    }

    /// <summary><paramref name="write"/> with the <c>LastPlay</c> of <paramref name="app"/>'s entry (as written, else as stored) made by <paramref name="text"/>.</summary>
    private static ClientWrite WithLastPlay(ClientWrite write, StoredDocument? state, string app, Func<object?, object?> text)
    {
        var data = write.Data!;
        var stored = state is { Exists: true, Data: { } d } ? d : null;
        var entries = Entries(data.TryGetValue(PerAppFields.LastPlayTime, out var written) ? written : stored?.GetValueOrDefault(PerAppFields.LastPlayTime),
            write, PerAppFields.LastPlayTime);
        int index = entries.FindIndex(e => IsOf(e, app));
        if (index < 0)
        {
            return write;
        }
        var list = entries.Select(e => (object?)e).ToList();
        list[index] = new Dictionary<string, object?>(entries[index], StringComparer.Ordinal)
        {
            [PerAppFields.LastPlay] = text(entries[index].GetValueOrDefault(PerAppFields.LastPlay)),
        };
        return write with { Data = new Dictionary<string, object?>(data, StringComparer.Ordinal) { [PerAppFields.LastPlayTime] = list } };
    }

    /// <summary>The per-app lists that carry play credits and plays.</summary>
    private static readonly string[] MoneyLists = [PerAppFields.UserAdlenght, PerAppFields.CountPlays, PerAppFields.LastPlayTime];

    private static CloudError Credits(ClientWrite write, string what) =>
        CloudError.PermissionDenied($"The play credits of this app in \"{write.Path}\" {what}; this write was not. Nothing was stored.");

    private static string Top(string key) => key.Split('.')[0];

    private static bool IsOf(IReadOnlyDictionary<string, object?> entry, string? app) =>
        app != null && entry.GetValueOrDefault(PerAppFields.GameName) is string name && name == app;

    private static IReadOnlyDictionary<string, object?>? First(IReadOnlyList<IReadOnlyDictionary<string, object?>> entries, string? app) =>
        entries.FirstOrDefault(e => IsOf(e, app));

    private static List<IReadOnlyDictionary<string, object?>> Entries(object? value, ClientWrite write, string list)
    {
        if (value is null)
        {
            return [];
        }
        if (value is not IEnumerable<object?> items || value is string)
        {
            throw CloudError.PermissionDenied($"\"{list}\" in \"{write.Path}\" must be a list of entries.");
        }
        var entries = new List<IReadOnlyDictionary<string, object?>>();
        foreach (var item in items)
        {
            entries.Add(item switch
            {
                IReadOnlyDictionary<string, object?> map => map,
                IDictionary<string, object?> map => map.AsReadOnly(),
                _ => throw CloudError.PermissionDenied($"\"{list}\" in \"{write.Path}\" must be a list of entries (maps)."),
            });
        }
        return entries;
    }

    private static long? Counter(IReadOnlyDictionary<string, object?>? entry, string field) =>
        entry?.GetValueOrDefault(field) switch
        {
            long l => l,
            double d when double.IsFinite(d) => (long)d,
            _ => null,
        };

    private static long Whole(object? value) => value switch
    {
        long l => l,
        double d when double.IsFinite(d) => (long)d,
        _ => 0,
    };
}
