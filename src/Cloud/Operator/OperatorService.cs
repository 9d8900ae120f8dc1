using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Books;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Push;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Operator;

/// <summary>
/// What the operator does to the economy: reviews cash-out requests, blocks players, edits the settings and the
/// games list and sends push messages. Every action goes through the document service as the operator and is
/// booked, with what it changed, in the same transaction.
/// </summary>
public sealed class OperatorService(DocumentService documents, BooksService books, PushTopics push, DocumentPath settingsPath, OperatorAccounts accounts)
{
    /// <summary>The books' account for actions that concern no player (settings, games, push).</summary>
    public const string OperatorAccount = "_operator";

    public const int MaxNoteLength = 200;

    /// <summary>One line per operator action, whoever and wherever (console or command line): the audit trail.</summary>
    public const string AuditCollection = "_audit";

    public OperatorAccounts Accounts => accounts;

    public DocumentService Documents => documents;

    public BooksService Books => books;

    public DocumentPath SettingsPath => settingsPath;

    public enum ReviewAction
    {
        Approve,
        Reject,
        MarkPaid,

        /// <summary>Keeps a pending request aside with a note and an assignee; it stays pending for the player.</summary>
        Hold,

        /// <summary>Puts a held request back in the queue.</summary>
        Release,

        /// <summary>Takes an approval back (pending again) while the request is not yet paid.</summary>
        Undo,
    }

    /// <summary>
    /// One decision on a request: what, with which note (a rejection's reason, a payment's reference, a hold's
    /// note), as of what the operator saw (<see cref="ReviewQueue.Seen"/>; null skips the check), whether a
    /// rejection gives the points back, and who a hold is for.
    /// </summary>
    public sealed record Decision(string RequestId, ReviewAction Action, string? Note, string? Seen, bool ReturnPoints = false, string? Assignee = null);

    public Task<string> ReviewAsync(string requestId, ReviewAction action, string? note, string actor, CancellationToken cancellationToken = default) =>
        ReviewAsync(new Decision(requestId, action, note, null), actor, cancellationToken);

    /// <summary>
    /// Moves a request on: pending to approved, rejected or held; held back to pending (released) or on to a
    /// decision; approved to paid, rejected or back to pending (undone). A rejection needs a reason, a payment a
    /// payout reference, a hold a note. The flags are computed again first, and the decision is refused, saying
    /// what changed, when the request is no longer as the operator saw it. A rejection that gives the points
    /// back credits them to the player in the same commit, booked. The status goes to both copies of the
    /// request (a hold only to the queue) and to the queue.
    /// </summary>
    public async Task<string> ReviewAsync(Decision decision, string actor, CancellationToken cancellationToken = default)
    {
        // The queue entry is also written by the flags' own refresh; a commit that loses to one of those is tried
        // again from the top, and still refused when what the operator saw has changed.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await DecideOnceAsync(decision, actor, cancellationToken).ConfigureAwait(false);
            }
            catch (RequestMovedException) when (attempt < 4)
            {
            }
            catch (RequestMovedException)
            {
                throw CloudError.AlreadyExists("The request changed while you were acting on it; reload it and try again.");
            }
        }
    }

    private sealed class RequestMovedException : Exception;

    private async Task<string> DecideOnceAsync(Decision decision, string actor, CancellationToken cancellationToken)
    {
        var (requestId, action, note, seen, returnPoints, assignee) = decision;
        if (!DocumentIdText(requestId))
        {
            throw CloudError.InvalidArgument("A request id is letters and digits.");
        }
        note = note?.Trim();
        if (note is { Length: > MaxNoteLength })
        {
            throw CloudError.InvalidArgument($"A reason, payout reference or note has at most {MaxNoteLength} characters.");
        }
        if (action is ReviewAction.Reject or ReviewAction.MarkPaid or ReviewAction.Hold && string.IsNullOrEmpty(note))
        {
            throw CloudError.InvalidArgument(action switch
            {
                ReviewAction.Reject => "A rejection needs a reason.",
                ReviewAction.Hold => "A hold needs a note saying what to look at.",
                _ => "Marking paid needs the payout reference.",
            });
        }
        var reviewPath = BookPaths.ReviewOf(requestId);
        if (!(await books.Storage.GetAsync(reviewPath, cancellationToken).ConfigureAwait(false)).Exists)
        {
            throw CloudError.NotFound($"There is no cash-out request {requestId}.");
        }
        // The flags as of now, not as of the last look: a device or an account may have joined since.
        await books.ReviewAsync(requestId, cancellationToken).ConfigureAwait(false);
        var review = await books.Storage.GetAsync(reviewPath, cancellationToken).ConfigureAwait(false);
        var data = review.Data!;
        if (seen is not null && ReviewQueue.Changes(seen, ReviewQueue.Seen(data)) is { Count: > 0 } changes)
        {
            string by = data.GetValueOrDefault("actedBy") is string who ? $" (last action by {who})" : "";
            throw CloudError.AlreadyExists($"Request {requestId} changed since you loaded it: {string.Join("; ", changes)}{by}. Nothing was done; look at it again.");
        }
        string status = data.GetValueOrDefault("status") as string ?? ReviewQueue.Pending;
        bool held = data.GetValueOrDefault("held") is true;
        string target = action switch
        {
            ReviewAction.Approve => ReviewQueue.Approved,
            ReviewAction.Reject => ReviewQueue.Rejected,
            ReviewAction.MarkPaid => ReviewQueue.Paid,
            _ => ReviewQueue.Pending,
        };
        bool allowed = (action, status, held) switch
        {
            (ReviewAction.Approve, ReviewQueue.Pending, _) => true,
            (ReviewAction.Reject, ReviewQueue.Pending or ReviewQueue.Approved, _) => true,
            (ReviewAction.MarkPaid, ReviewQueue.Approved, _) => true,
            (ReviewAction.Hold, ReviewQueue.Pending, false) => true,
            (ReviewAction.Release, ReviewQueue.Pending, true) => true,
            (ReviewAction.Undo, ReviewQueue.Approved, _) => true,
            _ => false,
        };
        if (!allowed)
        {
            throw CloudError.InvalidArgument(action switch
            {
                ReviewAction.Hold => $"Only a pending request that is not held can be held; this one is {(held ? "held" : Short(status))}.",
                ReviewAction.Release => "Only a held request can be released.",
                ReviewAction.Undo => $"Only an approval not yet paid can be undone; this request is {Short(status)}.",
                _ => $"A request that is {Short(status)} cannot be {(target == ReviewQueue.Paid ? "marked paid" : Short(target))}.",
            });
        }
        string userId = data.GetValueOrDefault("userId") as string ?? "";
        long amount = data.GetValueOrDefault("amount") as long? ?? 0;
        var filed = data.GetValueOrDefault("filedAt") as Timestamp? ?? Timestamp.Now();
        var queue = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["status"] = target,
            ["queueKey"] = ReviewQueue.QueueKey(target, filed),
            ["actedBy"] = actor,
            ["actedAt"] = FieldValue.ServerTimestamp,
            // Every decision ends a hold; a hold starts one.
            ["held"] = action == ReviewAction.Hold,
        };
        var writes = new List<ClientWrite>();
        string verb;
        string detail;
        if (action is ReviewAction.Hold or ReviewAction.Release)
        {
            queue["holdNote"] = action == ReviewAction.Hold ? note : null;
            queue["assignee"] = action == ReviewAction.Hold ? (string.IsNullOrWhiteSpace(assignee) ? actor : assignee.Trim()) : null;
            verb = action == ReviewAction.Hold ? "hold" : "release";
            detail = action == ReviewAction.Hold ? $"held for {queue["assignee"]}: {note}" : "back in the queue" + (note is null ? "" : $": {note}");
        }
        else
        {
            var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [CashoutRequestFields.Status] = target,
                ["statusTime"] = FieldValue.ServerTimestamp,
            };
            if (action == ReviewAction.Reject)
            {
                fields["rejectReason"] = note;
            }
            if (action == ReviewAction.MarkPaid)
            {
                fields["payoutReference"] = note;
            }
            writes.Add(new(ClientWriteOp.Update, DocumentPath.Parse($"{AccessRules.Cashouts}/{requestId}"), fields));
            if (data.GetValueOrDefault("twinPath") is string twin && (await books.Storage.GetAsync(DocumentPath.Parse(twin), cancellationToken).ConfigureAwait(false)).Exists)
            {
                writes.Add(new ClientWrite(ClientWriteOp.Update, DocumentPath.Parse(twin), fields));
            }
            if (note is not null)
            {
                queue[action == ReviewAction.Reject ? "rejectReason" : action == ReviewAction.MarkPaid ? "payoutReference" : "note"] = note;
            }
            if (action == ReviewAction.Reject)
            {
                queue["pointsReturned"] = returnPoints ? amount : 0L;
                if (returnPoints && amount > 0 && userId.Length > 0)
                {
                    // The points the filing took go back to the balance; the books take the operator's write as an adjustment.
                    writes.Add(new ClientWrite(ClientWriteOp.Update, DocumentPath.Parse($"{AccessRules.Users}/{userId}"),
                        new Dictionary<string, object?> { [UserFields.TotalPoints] = FieldValue.Increment(amount) }));
                }
            }
            verb = action == ReviewAction.Undo ? "undo approval" : Verb(target);
            detail = $"status {Short(status)} -> {Short(target)}" + (note is null ? "" : $": {note}")
                + (action == ReviewAction.Reject ? returnPoints ? $"; {amount} points back to the player" : "; the points are not given back" : "");
        }
        var after = ReviewQueue.After(data, queue);
        queue["riskKey"] = ReviewQueue.RiskKey(after);
        List<DocumentWrite> internalWrites =
        [
            // Only if nobody acted on the request since it was read: two operators cannot both move it on.
            DocumentWrite.Update(reviewPath, queue).IfVersion(review.Version),
            .. Booked(userId, verb, $"{AccessRules.Cashouts}/{requestId}", detail, actor),
        ];
        if (ReviewCounts.Change(requestId, data, after) is { } counted)
        {
            internalWrites.Add(counted);
        }
        if (action == ReviewAction.MarkPaid)
        {
            internalWrites.Add(new DayTotals().AddPaid(amount).WriteFor(userId, books.Clock));
        }
        try
        {
            if (writes.Count == 0)
            {
                // A hold touches only the queue.
                await books.Storage.CommitAsync(internalWrites, null, cancellationToken).ConfigureAwait(false);
            }
            else
            {
                await documents.CommitOperatorAsync(writes, internalWrites, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is CloudError { Code: "unavailable" } or StorageConflictException)
        {
            throw new RequestMovedException();
        }
        return action is ReviewAction.Hold ? "held" : target;
    }

    public async Task SetBlockedAsync(string userId, bool blocked, string actor, CancellationToken cancellationToken = default)
    {
        var (path, current) = await PlayerAsync(userId, cancellationToken).ConfigureAwait(false);
        bool was = current.GetValueOrDefault(AccessRules.BlockedField) is true;
        await documents.CommitOperatorAsync(
            [new ClientWrite(ClientWriteOp.Update, path, new Dictionary<string, object?> { [AccessRules.BlockedField] = blocked })],
            Booked(userId, blocked ? "block" : "unblock", path.ToString(), $"IsBlocked {Lower(was)} -> {Lower(blocked)}", actor),
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The most a balance can be set to.</summary>
    public const long MaxSetPoints = int.MaxValue;

    /// <summary>
    /// Sets a player's balance. The books take the change as the operator's adjustment (its exact old and new
    /// value, counted in the day's adjustments), and the audit trail names who set it.
    /// </summary>
    public async Task SetPointsAsync(string userId, long points, string actor, CancellationToken cancellationToken = default)
    {
        if (points is < 0 or > MaxSetPoints)
        {
            throw CloudError.InvalidArgument($"A balance is a whole number from 0 to {MaxSetPoints}.");
        }
        var (path, current) = await PlayerAsync(userId, cancellationToken).ConfigureAwait(false);
        long was = BooksRecorder.Whole(current.GetValueOrDefault(UserFields.TotalPoints));
        await documents.CommitOperatorAsync(
            [new ClientWrite(ClientWriteOp.Update, path, new Dictionary<string, object?> { [UserFields.TotalPoints] = points })],
            Booked(userId, "set points", path.ToString(), $"TotalPoints {was} -> {points}", actor),
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A player's record path and its data, or not found.</summary>
    private async Task<(DocumentPath Path, IReadOnlyDictionary<string, object?> Data)> PlayerAsync(string userId, CancellationToken cancellationToken)
    {
        if (!DocumentIdText(userId))
        {
            throw CloudError.InvalidArgument("That is not a user id.");
        }
        var path = DocumentPath.Parse($"{AccessRules.Users}/{userId}");
        var current = await documents.GetAsync(Caller.Operator, path, cancellationToken).ConfigureAwait(false);
        return current.Exists ? (path, current.Data!) : throw CloudError.NotFound($"There is no player {userId}.");
    }

    /// <summary>
    /// Changes fields of the settings document; books each field's old and new value. Every value must fit its
    /// field's type and range (<see cref="SettingsSchema"/>), and the fields together their rules, or nothing is written.
    /// </summary>
    public async Task UpdateSettingsAsync(IReadOnlyDictionary<string, object?> changes, string actor, CancellationToken cancellationToken = default)
    {
        if (changes.Count == 0)
        {
            return;
        }
        var current = await documents.GetAsync(Caller.Operator, settingsPath, cancellationToken).ConfigureAwait(false);
        var old = current.Data ?? [];
        changes = CheckSettings(changes, old);
        string detail = string.Join("; ", changes.Select(c => $"{c.Key} {Show(old.GetValueOrDefault(c.Key))} -> {Show(c.Value)}"));
        var write = current.Exists
            ? new ClientWrite(ClientWriteOp.Update, settingsPath, new Dictionary<string, object?>(changes, StringComparer.Ordinal))
            : new ClientWrite(ClientWriteOp.Set, settingsPath, new Dictionary<string, object?>(changes, StringComparer.Ordinal));
        await documents.CommitOperatorAsync([write], Booked(OperatorAccount, "settings", settingsPath.ToString(), detail, actor),
            cancellationToken).ConfigureAwait(false);
    }

    public async Task PutGameAsync(string id, string name, string icon, string link, string actor, CancellationToken cancellationToken = default)
    {
        if (!DocumentIdText(id))
        {
            throw CloudError.InvalidArgument("A game's id is letters, digits, - and _.");
        }
        if (string.IsNullOrWhiteSpace(name) || name.Length > 100)
        {
            throw CloudError.InvalidArgument("A game needs a name of at most 100 characters.");
        }
        CheckAddress(icon, "The icon", allowCloud: true);
        CheckAddress(link, "The link", allowCloud: false);
        var path = DocumentPath.Parse($"{AccessRules.Games}/{id}");
        await documents.CommitOperatorAsync(
            [new ClientWrite(ClientWriteOp.Set, path, new Dictionary<string, object?> { ["name"] = name.Trim(), ["icon"] = icon.Trim(), ["link"] = link.Trim() })],
            Booked(OperatorAccount, "game", path.ToString(), $"{name} {link}", actor), cancellationToken).ConfigureAwait(false);
    }

    public async Task DeleteGameAsync(string id, string actor, CancellationToken cancellationToken = default)
    {
        if (!DocumentIdText(id))
        {
            throw CloudError.InvalidArgument("A game's id is letters, digits, - and _.");
        }
        var path = DocumentPath.Parse($"{AccessRules.Games}/{id}");
        await documents.CommitOperatorAsync([new ClientWrite(ClientWriteOp.Delete, path, null)],
            Booked(OperatorAccount, "delete game", path.ToString(), null, actor), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The changes as they will be stored (a whole number given for a number field becomes a number), or a refusal naming every misfit.</summary>
    public static IReadOnlyDictionary<string, object?> CheckSettings(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?> current)
    {
        var typed = new Dictionary<string, object?>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (key, value) in changes)
        {
            object? stored = SettingsSchema.KindOf(key, current.GetValueOrDefault(key)) == SettingsSchema.Kind.Number && value is long l ? (double)l : value;
            if (SettingsSchema.Check(key, stored, current.GetValueOrDefault(key)) is { } problem)
            {
                problems.Add(problem);
            }
            typed[key] = stored;
        }
        var after = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (key, value) in typed)
        {
            after[key] = value;
        }
        if (typed.ContainsKey(EconomySettings.GamePointsDown) || typed.ContainsKey(EconomySettings.GamePointsUp))
        {
            problems.AddRange(SettingsSchema.CheckTogether(after).Select(p => p.Error));
        }
        if (problems.Count > 0)
        {
            throw CloudError.InvalidArgument("Nothing was saved: " + string.Join(" ", problems));
        }
        return typed;
    }

    public async Task<int> SendPushAsync(string topic, string? title, string? body, string actor, CancellationToken cancellationToken = default,
        IReadOnlyDictionary<string, string>? data = null)
    {
        PushTopics.CheckName(topic, "topic");
        int delivered = await push.SendAsync(new TopicMessage(topic, title, body, data is null ? [] : new Dictionary<string, string>(data, StringComparer.Ordinal)),
            cancellationToken).ConfigureAwait(false);
        await books.Storage.CommitAsync(Booked(OperatorAccount, "push", topic, $"\"{title}\" delivered to {delivered}", actor), null,
            cancellationToken).ConfigureAwait(false);
        return delivered;
    }

    /// <summary>
    /// Writes sent with the operator key straight to the document API: checked as the operator's, and booked on the
    /// audit trail in the same commit, naming each write.
    /// </summary>
    public Task<IReadOnlyList<WriteResult>> WriteAsync(IReadOnlyList<ClientWrite> writes, string? idempotencyKey, string actor, WriteOrigin? origin = null,
        CancellationToken cancellationToken = default)
    {
        const int Named = 20;
        string detail = string.Join("; ", writes.Take(Named).Select(w => $"{w.Op.ToString().ToLowerInvariant()} {w.Path}"))
            + (writes.Count > Named ? $"; and {writes.Count - Named} more" : "");
        string? reference = writes.Select(w => w.Path.ToString()).Distinct().Count() == 1 ? writes[0].Path.ToString() : null;
        return documents.CommitOperatorAsync(writes, Booked(OperatorAccount, "document write", reference, detail, actor), cancellationToken,
            idempotencyKey, origin);
    }

    /// <summary>Books an operator's action that changes no document (a console sign-in, a refused key).</summary>
    public Task RecordAsync(string action, string? detail, string actor, CancellationToken cancellationToken = default) =>
        books.Storage.CommitAsync(Booked(OperatorAccount, action, null, detail, actor), null, cancellationToken);

    /// <summary>An action's line in the account's books and in the audit trail, to commit with what it changes.</summary>
    public static DocumentWrite[] Booked(string account, string action, string? reference, string? detail, string actor) =>
    [
        BooksRecorder.OperatorLine(account, action, reference, detail, actor),
        DocumentWrite.Create(DocumentPath.Parse(AuditCollection).Child(AuditId(Timestamp.Now())), new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["time"] = FieldValue.ServerTimestamp,
            ["actor"] = actor,
            ["action"] = action,
            ["account"] = account,
            ["reference"] = reference,
            ["detail"] = detail,
        }).AsUnwatched(),
    ];

    /// <summary>An audit line's id: newest first in the order of ids, which the store keeps without an index of its own.</summary>
    private static string AuditId(Timestamp time) =>
        $"{long.MaxValue - time.UnixMicroseconds:D19}{Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)).ToLowerInvariant()}";

    /// <summary>Makes an operator account; the sign-in it returns is shown once and kept nowhere.</summary>
    public async Task<OperatorCredentials> CreateOperatorAsync(string email, string role, string actor, CancellationToken cancellationToken = default)
    {
        var (write, credentials) = accounts.Create(email, role);
        try
        {
            await books.Storage.CommitAsync([write, .. Booked(OperatorAccount, "operator created", credentials.Email, "role " + credentials.Role, actor)], null,
                cancellationToken).ConfigureAwait(false);
        }
        catch (StorageAlreadyExistsException)
        {
            throw CloudError.AlreadyExists($"There is already an operator {credentials.Email}; reset it instead.");
        }
        return credentials;
    }

    /// <summary>A new password and second factor for an operator (the old ones stop working at once).</summary>
    public async Task<OperatorCredentials> ResetOperatorAsync(string email, string actor, CancellationToken cancellationToken = default)
    {
        var (write, credentials) = await accounts.ResetAsync(email, cancellationToken).ConfigureAwait(false);
        await books.Storage.CommitAsync([write, .. Booked(OperatorAccount, "operator reset", credentials.Email, "new password and second factor", actor)], null,
            cancellationToken).ConfigureAwait(false);
        return credentials;
    }

    /// <summary>Changes an operator's role or switches the account off or on.</summary>
    public async Task ChangeOperatorAsync(string email, string? role, bool? disabled, string actor, CancellationToken cancellationToken = default)
    {
        var write = await accounts.ChangeAsync(email, role, disabled, cancellationToken).ConfigureAwait(false);
        string detail = string.Join("; ", new[] { role is null ? null : "role " + role, disabled is null ? null : disabled.Value ? "disabled" : "enabled" }.OfType<string>());
        await books.Storage.CommitAsync([write, .. Booked(OperatorAccount, "operator changed", OperatorAccounts.CheckEmail(email), detail, actor)], null,
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>One line of the audit trail.</summary>
    public sealed record AuditLine(string Id, Timestamp? Time, string Actor, string Action, string Account, string? Reference, string? Detail);

    /// <summary>What narrows the audit trail; null fields do not narrow. Times are inclusive-exclusive.</summary>
    public sealed record AuditFilter(string? Actor = null, string? Action = null, string? Account = null, Timestamp? From = null, Timestamp? Until = null)
    {
        public bool Matches(AuditLine line) =>
            (Actor is null || line.Actor.Contains(Actor, StringComparison.OrdinalIgnoreCase))
            && (Action is null || line.Action.Equals(Action, StringComparison.OrdinalIgnoreCase))
            && (Account is null || line.Account == Account || line.Reference?.Contains(Account, StringComparison.Ordinal) == true)
            && (From is null || line.Time >= From)
            && (Until is null || line.Time < Until);
    }

    /// <summary>The audit trail, newest first, under a filter, read a page of the store at a time.</summary>
    public async IAsyncEnumerable<AuditLine> AuditAsync(AuditFilter filter, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // By id, which is newest first.
        var query = DocumentQuery.In(DocumentPath.Parse(AuditCollection));
        DocumentPath? after = null;
        const int chunk = 500;
        while (true)
        {
            int read = 0;
            var part = after is { } a ? query.StartAfter(a, null) : query;
            await foreach (var doc in books.Storage.QueryStreamAsync(part.Limit(chunk), cancellationToken).ConfigureAwait(false))
            {
                read++;
                var d = doc.Data!;
                after = doc.Path;
                var line = new AuditLine(doc.Path.Id, d.GetValueOrDefault("time") as Timestamp?, d.GetValueOrDefault("actor") as string ?? "",
                    d.GetValueOrDefault("action") as string ?? "", d.GetValueOrDefault("account") as string ?? "", d.GetValueOrDefault("reference") as string,
                    d.GetValueOrDefault("detail") as string);
                if (filter.Until is { } until && line.Time is { } t0 && t0 >= until)
                {
                    continue;
                }
                if (filter.From is { } from && line.Time is { } t1 && t1 < from)
                {
                    yield break;
                }
                if (filter.Matches(line))
                {
                    yield return line;
                }
            }
            if (read < chunk)
            {
                yield break;
            }
        }
    }

    private static void CheckAddress(string value, string what, bool allowCloud)
    {
        if (allowCloud && value.StartsWith("{cloud}/", StringComparison.Ordinal))
        {
            return;
        }
        if (!Uri.TryCreate(value?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw CloudError.InvalidArgument($"{what} must be an http or https address" + (allowCloud ? " (or {cloud}/… for the cloud's own assets)." : "."));
        }
    }

    private static bool DocumentIdText(string id) => id.Length is > 0 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static string Short(string status) => CashOutStatus.Short(status);

    private static string Verb(string target) => target switch
    {
        ReviewQueue.Approved => "approve",
        ReviewQueue.Rejected => "reject",
        ReviewQueue.Paid => "mark paid",
        _ => target,
    };

    private static string Lower(bool value) => value ? "true" : "false";

    private static string Show(object? value) => value switch
    {
        null => "(none)",
        string s => "\"" + s + "\"",
        bool b => Lower(b),
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
