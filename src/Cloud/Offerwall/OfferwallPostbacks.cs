/*
 * Takes signed completion posts from advertisers and turns each into a ledger entry, either a
 * credit or the reversal of an earlier credit. HandleAsync is the entry point: it checks partner,
 * size, time and signature before Parse reads the body, then passes the request to CreditAsync or
 * ReverseAsync. Both append through the ledger under a key from TransactionKey, and that stored
 * key, not any state held here, keeps a resent post from counting twice. SameOrConflict compares a
 * repeat with the stored entry and refuses a reused id that comes with other values. Refusals are
 * thrown as CloudError.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Offerwall;

/// <summary>What a postback did: credited, reversed, or a repeat of one already applied (answered the same way).</summary>
public sealed record PostbackOutcome(string Status, string TransactionId, long Amount, long Balance, long Uncollectable = 0, long FromPoints = 0);

/// <summary>
/// Completions that advertisers post. Each request is signed with the partner's own secret:
/// <c>hex(HMAC-SHA256(secret, timestamp + "\n" + partnerId + "\n" + body))</c> in "X-Offerwall-Signature", the
/// Unix time in "X-Offerwall-Timestamp". A transaction id is credited once per partner; sending it again
/// answers the first outcome, so retries are safe. A reversal names the original transaction and takes
/// its credit back, as far as the balance still holds it.
/// </summary>
public sealed partial class OfferwallPostbacks(OfferwallService service, TimeProvider? clock = null, Books.BooksService? books = null)
{
    public const string SignatureHeader = "X-Offerwall-Signature";
    public const string TimestampHeader = "X-Offerwall-Timestamp";
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// In this initializer "clock" is the constructor parameter, which may be null; in the methods
    /// it is this field, which is not.
    /// </summary>
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}$")]
    private static partial Regex PartnerForm();

    /// <summary>
    /// The class runs from '!' (0x21) to '~' (0x7E), which leaves out the space (0x20). It is
    /// applied to a post's own id and to the id a reversal names.
    /// </summary>
    [GeneratedRegex("^[\\x21-\\x7E]{1,128}$")]
    private static partial Regex TransactionIdForm();

    /// <summary>The signature a partner sends for <paramref name="body"/> at <paramref name="timestamp"/>.</summary>
    public static string Sign(string secret, string partnerId, string timestamp, ReadOnlySpan<byte> body)
    {
        // The timestamp is signed as the text that was sent, not as the parsed number, so a
        // leading zero changes the signature.
        var prefix = Encoding.UTF8.GetBytes(timestamp + "\n" + partnerId + "\n");
        var message = new byte[prefix.Length + body.Length];
        prefix.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(prefix.Length));
        return Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), message)).ToLowerInvariant();
    }

    /// <summary>Checks the partner, the signature and the time, then applies the postback.</summary>
    public async Task<PostbackOutcome> HandleAsync(string? partnerId, string? timestamp, string? signature, byte[] body, CancellationToken ct = default)
    {
        if (partnerId is null || !PartnerForm().IsMatch(partnerId))
            throw CloudError.NotFound("Unknown partner.");
        // A partner configured with an empty secret is passed over, so it gets the same answer as
        // an id that is not listed.
        var partner = service.Options.Partners.FirstOrDefault(p => p.Id == partnerId && p.Secret.Length > 0)
            ?? throw CloudError.NotFound("Unknown partner.");
        if (body.Length > MaxBodyBytes)
            throw CloudError.TooLarge($"A postback is at most {MaxBodyBytes} bytes.");
        // NumberStyles.None accepts digits only: a sign, a space or a decimal point fails here.
        if (timestamp is null || !long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var unix))
            throw CloudError.Unauthenticated($"{TimestampHeader} must be the Unix time in seconds.");
        // FromUnixTimeSeconds throws beyond the year 9999, so the value is clamped to that year's
        // last second and a huge number is refused as skew instead. Duration drops the sign: with
        // a tolerance of 10 minutes, 11 minutes early and 11 minutes late are both refused, and
        // exactly 10 passes.
        var skew = (clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(unix, 0, 253402300799))).Duration();
        if (skew > service.Options.PostbackClockSkew)
            throw CloudError.Unauthenticated($"{TimestampHeader} is too far from the server's time.");
        var expected = Encoding.ASCII.GetBytes(Sign(partner.Secret, partnerId, timestamp, body));
        // Upper-case hex is accepted. A missing signature becomes empty text, which fails the
        // comparison because the lengths differ.
        var given = Encoding.ASCII.GetBytes((signature ?? "").Trim().ToLowerInvariant());
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
            throw CloudError.Unauthenticated("The signature does not match the request.");

        // Parsing waits until the signature has matched, so detailed complaints about the body go
        // only to a caller who knows the secret.
        var request = Parse(body);
        return request.Type == "reversal"
            ? await ReverseAsync(partnerId, request, ct).ConfigureAwait(false)
            : await CreditAsync(partnerId, request, ct).ConfigureAwait(false);
    }

    private async Task<PostbackOutcome> CreditAsync(string partnerId, PostbackRequest request, CancellationToken ct)
    {
        if (request.Amount < 1 || request.Amount > service.Options.MaxCredit)
            throw CloudError.InvalidArgument($"amount must be a whole number from 1 to {service.Options.MaxCredit}.");
        await RequireUserAsync(request.UserId, ct).ConfigureAwait(false);
        var key = TransactionKey(partnerId, request.TransactionId);
        // The amount is fixed by the request, so the ledger may skip its first key lookup and
        // notice a repeat when the key collides in the commit. That holds only while the rule
        // ignores its balance argument.
        var result = await service.Ledger.AppendAsync(request.UserId, request.AppId, [key], LedgerSources.Postback, _ => request.Amount,
            new LedgerDetails(partnerId, request.TransactionId, request.OfferId), null, ct, amountIgnoresBalance: true).ConfigureAwait(false);
        if (!result.Applied)
            return Repeat(result, request, "credited");
        return new PostbackOutcome("credited", request.TransactionId, result.Entry.Amount, result.Balance);
    }

    private async Task<PostbackOutcome> ReverseAsync(string partnerId, PostbackRequest request, CancellationToken ct)
    {
        if (request.Reverses is not { } original || !TransactionIdForm().IsMatch(original))
            throw CloudError.InvalidArgument("A reversal names the original transaction in \"reverses\".");
        var key = TransactionKey(partnerId, request.TransactionId);
        // A repeat is answered before the original is looked up. An id that was first used for a
        // credit also lands here and is refused, because a credit entry has no Reverses to match.
        if (await service.Ledger.FindByKeyAsync(key, ct).ConfigureAwait(false) is { } earlier)
            return SameOrConflict(earlier, request, "reversed");
        var credited = await service.Ledger.FindByKeyAsync(TransactionKey(partnerId, original), ct).ConfigureAwait(false);
        // The source must be a postback, so a reversal cannot itself be reversed; an unused key
        // gives null and fails the same pattern.
        if (credited is not { Source: LedgerSources.Postback })
            throw CloudError.NotFound($"There is no credited transaction \"{original}\" of this partner to reverse.");
        if (credited.UserId != request.UserId || credited.AppId != request.AppId)
            throw CloudError.InvalidArgument("The reversal names another user or app than the original transaction.");
        long uncollectable = 0;
        // The ledger copies this dictionary into the entry after running the amount rule, so the
        // rule can still fill it in. The values must be boxed as long, since the cast after the
        // append would throw on a boxed int.
        var extra = new Dictionary<string, object?> { ["uncollectable"] = 0L, ["fromPoints"] = 0L };
        var user = Platform.Documents.DocumentPath.ParseDocument(AccessRules.Users + "/" + credited.UserId);
        bool userExists = (await service.Ledger.Storage.GetAsync(user, ct).ConfigureAwait(false)).Exists;
        try
        {
            // The second key marks the original as reversed, so another transaction id cannot take
            // the same credit back again. The ledger may run both lambdas once per attempt, so
            // each run must overwrite what the last one left.
            var result = await service.Ledger.AppendAsync(credited.UserId, credited.AppId, [key, "reverses:" + partnerId + ":" + original],
                LedgerSources.Reversal,
                balance =>
                {
                    // What the currency still holds is taken from it; what was already collected into points is taken off
                    // "TotalPoints" in the same commit (the balance may go below 0: a debt that later earnings clear
                    // before a cash-out can be filed). Only an account whose record is gone leaves a shortfall.
                    var take = Math.Min(credited.Amount, balance);
                    // With a credit of 1200 and a balance of 500, take is 500 and rest is 700. The
                    // 700 goes to fromPoints if the user exists, otherwise to uncollectable. At
                    // balance 0 the entry has amount 0 but is still written, and so are its keys.
                    var rest = credited.Amount - take;
                    uncollectable = userExists ? 0 : rest;
                    extra["fromPoints"] = userExists ? rest : 0L;
                    extra["uncollectable"] = uncollectable;
                    return -take;
                },
                new LedgerDetails(partnerId, request.TransactionId, credited.OfferId, original) { Extra = extra },
                taken =>
                {
                    // The ledger adds no book lines of its own for a reversal, so they are
                    // supplied here. The partner line carries the whole credit, however it is
                    // split.
                    var writes = new List<DocumentWrite>
                    {
                        Books.BooksRecorder.PartnerLine(credited.UserId, -credited.Amount, "offerwall reversal " + partnerId, original, credited.AppId),
                    };
                    // "taken" is the entry's amount, zero or negative, so 1200 + (-500) gives the
                    // 700 still owed by the points.
                    long fromPoints = userExists ? credited.Amount + taken : 0;
                    if (fromPoints > 0)
                    {
                        writes.Add(DocumentWrite.Update(user, new Dictionary<string, object?> { [OfferwallService.PointsField] = Platform.Documents.FieldValue.Increment(-fromPoints) }));
                        writes.Add(Books.BooksRecorder.ClawbackLine(credited.UserId, -fromPoints, "offerwall clawback " + partnerId, original, credited.AppId));
                        writes.Add(Books.DayTotals.Of(Books.DayKinds.Reversals, -fromPoints).WriteFor(credited.UserId, clock));
                    }
                    return writes;
                },
                ct).ConfigureAwait(false);
            // The same post was applied between the lookup above and this append.
            if (!result.Applied)
                return SameOrConflict(result.Entry, request, "reversed");
            var fromPointsTaken = (long)extra["fromPoints"]!;
            if (books is not null && credited.Time is { } creditedAt)
            {
                // The cash-outs that the credit may have paid for are reviewed again without it.
                await books.ReviewFilingsSinceAsync(credited.UserId, creditedAt, ct).ConfigureAwait(false);
            }
            // Amount joins both parts: -500 - 700 = -1200. For a missing user it stays at -500,
            // with 700 reported as uncollectable.
            return new PostbackOutcome("reversed", request.TransactionId, result.Entry.Amount - fromPointsTaken, result.Balance, uncollectable, fromPointsTaken);
        }
        catch (LedgerKeyTakenException)
        {
            throw CloudError.AlreadyExists($"The transaction \"{original}\" was reversed already by another transaction.");
        }
    }

    private static PostbackOutcome Repeat(LedgerAppend result, PostbackRequest request, string status)
    {
        var outcome = SameOrConflict(result.Entry, request, status);
        // SameOrConflict reports the balance right after the stored entry; a repeated credit
        // reports the current one instead.
        return outcome with { Balance = result.Balance };
    }

    private static PostbackOutcome SameOrConflict(LedgerEntry earlier, PostbackRequest request, string status)
    {
        // A reversal is matched by the transaction it names, because its stored amount depends on
        // the balance at that time. A credit is matched by its amount, so it cannot match a
        // reversal's entry, whose amount is never positive. The offer id is not compared.
        var same = earlier.UserId == request.UserId && earlier.AppId == request.AppId
            && (status == "reversed" ? earlier.Reverses == request.Reverses : earlier.Amount == request.Amount);
        if (!same)
            throw CloudError.AlreadyExists($"The transaction \"{request.TransactionId}\" was applied before with other values.");
        return new PostbackOutcome("duplicate", request.TransactionId, earlier.Amount, earlier.BalanceAfter);
    }

    /// <summary>
    /// Only credits need this; a reversal goes ahead without the user record and reports the
    /// shortfall.
    /// </summary>
    private async Task RequireUserAsync(string userId, CancellationToken ct)
    {
        var doc = await service.Ledger.Storage.GetAsync(Platform.Documents.DocumentPath.ParseDocument(AccessRules.Users + "/" + userId), ct)
            .ConfigureAwait(false);
        if (!doc.Exists)
            throw CloudError.NotFound("Unknown user.");
    }

    /// <summary>
    /// A partner id cannot hold ':', so the key splits one way only, even when the transaction id
    /// has one: "tx:lumo:a:b" is partner "lumo" and transaction "a:b". The prefix keeps these keys
    /// apart from the "reverses:" ones.
    /// </summary>
    private static string TransactionKey(string partnerId, string transactionId) => "tx:" + partnerId + ":" + transactionId;

    private sealed record PostbackRequest(string Type, string TransactionId, string UserId, string AppId, long Amount, string? OfferId, string? Reverses);

    private static PostbackRequest Parse(byte[] body)
    {
        JsonDocument doc;
        try
        {
            // An empty body or nesting deeper than 8 also raises JsonException, and so gets the
            // same answer as broken syntax.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw CloudError.InvalidArgument("The postback body is not valid JSON.");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw CloudError.InvalidArgument("The postback body must be a JSON object.");
            var type = Text(root, "type", required: false) ?? "credit";
            if (type is not ("credit" or "reversal"))
                throw CloudError.InvalidArgument("type must be \"credit\" or \"reversal\".");
            var tx = Text(root, "transactionId")!;
            if (!TransactionIdForm().IsMatch(tx))
                throw CloudError.InvalidArgument("transactionId must be 1 to 128 printable characters without spaces.");
            var user = Text(root, "userId")!;
            // The id later becomes part of a document path, so a malformed one is stopped here and
            // answered like a user who does not exist.
            if (user.Length is 0 or > 128 || Platform.Documents.DocumentPath.CheckSegment(user) is not null)
                throw CloudError.NotFound("Unknown user.");
            var app = OfferwallService.CheckAppId(Text(root, "appId"));
            // Stays 0 for a reversal, whose size comes from the stored credit; an amount sent with
            // one is not read.
            long amount = 0;
            if (type == "credit")
            {
                // TryGetInt64 throws on anything but a JSON number, so the kind is tested first.
                // It returns false for 12.5 or a value beyond 64 bits; the allowed range is
                // checked in CreditAsync.
                if (!root.TryGetProperty("amount", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetInt64(out amount))
                    throw CloudError.InvalidArgument("amount must be a whole number.");
            }
            var offer = Text(root, "offerId", required: false);
            if (offer is { Length: > 64 })
                throw CloudError.InvalidArgument("offerId is at most 64 characters.");
            // A reversal without "reverses" passes through as null and is refused in ReverseAsync.
            return new PostbackRequest(type, tx, user, app, amount, offer, type == "reversal" ? Text(root, "reverses", required: false) : null);
        }
    }

    private static string? Text(JsonElement root, string name, bool required = true)
    {
        // An explicit JSON null counts as absent. A value of another type is refused even when the
        // field is optional.
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw CloudError.InvalidArgument($"\"{name}\" is required.") : null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw CloudError.InvalidArgument($"\"{name}\" must be a string.");
    }
}
