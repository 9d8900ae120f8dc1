using System.Globalization;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Cashout;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Access;

/// <summary>
/// The filing of a cash-out. A user files one as a single batch: the request added to
/// <c>users/&lt;id&gt;/cashouts</c> and, with the same fields, to <c>cashouts</c>; an update of
/// <c>users/&lt;id&gt;</c> that takes the amount off <c>TotalPoints</c> by an increment of minus the
/// amount (and may stamp <c>LastCashoutTime</c>); and at most one "cashout" activity. The amount must
/// reach the method's minimum and stay within the stored balance, the coin amount must be that amount at
/// the current "cashCurrency", and the account's last filing must be at least <see cref="WaitBetweenFilings"/>
/// old by the cloud's clock. The cloud keeps the time of each account's last filing in
/// <c>_cashoutFilings/&lt;id&gt;</c>, written in the same commit, so two filings racing for one balance
/// (from two apps, on two servers) file one.
/// </summary>
public static class CashoutRules
{
    public const string FilingsCollection = "_cashoutFilings";
    public const string LastFiledField = "lastFiledAt";
    public const string PendingStatus = CashOutStatus.Pending;
    public const string FaucetPay = PayoutMethod.FaucetPayName;
    public const string Wallet = PayoutMethod.WalletName;

    public const string LastKeyField = "lastKey";

    public static readonly TimeSpan WaitBetweenFilings = FilingWait.Wait;

    /// <summary>How much sooner than the store a replay stops being recognised, for clocks that differ a little.</summary>
    private static readonly TimeSpan ReplayMargin = TimeSpan.FromHours(1);

    /// <summary>The fields of a filing's user update besides the balance.</summary>
    private static readonly HashSet<string> UserFieldsOfAFiling = new(StringComparer.Ordinal) { UserFields.TotalPoints, UserFields.LastCashoutTime };

    /// <summary>Whether the batch of a non-operator adds a cash-out request (and so must be a whole filing).</summary>
    public static bool IsFiling(Caller caller, IReadOnlyList<ClientWrite> writes) =>
        !caller.IsOperator && caller.IsSignedIn && writes.Any(w => w.Op == ClientWriteOp.Add && IsCashoutCollection(w.Path));

    public static DocumentPath UserPath(string userId) => DocumentPath.Parse(AccessRules.Users).Child(userId);

    public static DocumentPath FilingRecordPath(string userId) => DocumentPath.Parse(FilingsCollection).Child(userId);

    /// <summary>
    /// Checks a filing against the stored state and answers the cloud's own write that records it (to be
    /// committed with the batch, conditional on <paramref name="record"/>'s version). Throws a
    /// <see cref="CloudError"/>: permission-denied for a batch that is not a filing of the caller's own,
    /// failed-precondition for a filing that the state does not allow.
    /// </summary>
    public static DocumentWrite Check(Caller caller, IReadOnlyList<ClientWrite> writes, StoredDocument user, StoredDocument? settings,
        StoredDocument record, Timestamp now, string? idempotencyKey = null)
    {
        string me = caller.UserId ?? throw CloudError.PermissionDenied("Sign in to file a cash-out.");
        var own = DocumentPath.Parse($"{AccessRules.Users}/{me}/{AccessRules.Cashouts}");
        var top = DocumentPath.Parse(AccessRules.Cashouts);
        var userPath = UserPath(me);

        var requests = writes.Where(w => w.Op == ClientWriteOp.Add && IsCashoutCollection(w.Path)).ToList();
        var ownRequests = requests.Where(w => w.Path == own).ToList();
        var topRequests = requests.Where(w => w.Path == top).ToList();
        if (requests.Count != 2 || ownRequests.Count != 1 || topRequests.Count != 1)
        {
            throw Malformed($"one request added to \"{own}\" and the same request added to \"{top}\"");
        }
        var (ownRequest, topRequest) = (ownRequests[0], topRequests[0]);
        var userWrites = writes.Where(w => w.Path == userPath).ToList();
        if (userWrites.Count != 1 || userWrites[0].Op != ClientWriteOp.Update)
        {
            throw Malformed($"one update of \"{userPath}\" that takes the amount off TotalPoints");
        }
        var activities = writes.Where(w => w.Op == ClientWriteOp.Add && w.Path.Segments is [AccessRules.Activities]).ToList();
        if (activities.Count > 1 || activities.Any(a => a.Data?.GetValueOrDefault("Type") is not "cashout"))
        {
            throw Malformed("at most one activity, of type \"cashout\"");
        }
        if (writes.Count != requests.Count + userWrites.Count + activities.Count)
        {
            throw Malformed("only the two requests, the balance update and the activity");
        }

        var request = ownRequest.Data!;
        if (!DocumentValues.ValueEquals(request, topRequest.Data))
        {
            throw CloudError.PermissionDenied($"The requests in \"{own}\" and \"{top}\" must carry the same fields.");
        }
        if (request.GetValueOrDefault(CashoutRequestFields.Status) is not PendingStatus)
        {
            throw CloudError.PermissionDenied($"A new cash-out request has the status \"{PendingStatus}\".");
        }
        string method = request.GetValueOrDefault(CashoutRequestFields.CashoutType) as string ?? "";
        var payout = PayoutMethod.Find(method)
            ?? throw CloudError.PermissionDenied($"A cash-out request's CashoutType is \"{FaucetPay}\" or \"{Wallet}\".");
        var (addressField, otherField, minimumKey) = (payout.AddressField, payout.OtherAddressField, payout.MinimumSetting);
        if (request.GetValueOrDefault(addressField) is not string { Length: > 0 } || request.ContainsKey(otherField))
        {
            throw CloudError.PermissionDenied($"A {method} cash-out request carries \"{addressField}\" (and no \"{otherField}\").");
        }
        CheckSizes(request);
        if (request.GetValueOrDefault(CashoutRequestFields.TotalPoints) is not (0L or 0.0))
        {
            throw CloudError.PermissionDenied("A cash-out request's totalPoints is 0.");
        }

        var update = userWrites[0].Data!;
        if (update.Keys.Any(k => !UserFieldsOfAFiling.Contains(k)))
        {
            throw Malformed("a balance update that changes only TotalPoints and LastCashoutTime");
        }
        if (update.GetValueOrDefault(UserFields.TotalPoints) is not IncrementValue { By: long by } || by >= 0)
        {
            throw Malformed("TotalPoints taken by an increment of minus the amount cashed out");
        }
        long amount = -by;

        if (user.Exists && user.Data!.GetValueOrDefault(UserFields.IsBlocked) is true)
        {
            throw CloudError.PermissionDenied(BlockedAccount.Message);
        }
        if (!user.Exists || !TryWhole(user.Data!.GetValueOrDefault(UserFields.TotalPoints), out long balance))
        {
            throw CloudError.FailedPrecondition("There is no balance to cash out.");
        }
        if (amount > balance)
        {
            throw CloudError.FailedPrecondition(
                $"The cash-out of {amount} points is more than the balance of {balance} points; nothing was filed.");
        }
        if (settings is not { Exists: true }
            || !TryNumber(settings.Data!.GetValueOrDefault(minimumKey), out double minimum)
            || !TryNumber(settings.Data!.GetValueOrDefault(EconomySettings.CashCurrency), out double rate))
        {
            throw CloudError.FailedPrecondition("Cash-outs are closed for now (the cash-out settings are not available).");
        }
        if (amount < minimum)
        {
            throw CloudError.FailedPrecondition(
                $"The minimum {method} cash-out is {minimum.ToString(CultureInfo.InvariantCulture)} points; {amount} points cannot be filed.");
        }
        decimal expected = CoinAmount.Rounded(CoinAmount.Of(amount, (float)rate));
        if (!CoinAmount.TryReadRequestText(request.GetValueOrDefault(CashoutRequestFields.BitcoinAmount) as string, out decimal filed)
            || decimal.Round(filed, CoinAmount.RequestDecimals) != decimal.Round(expected, CoinAmount.RequestDecimals))
        {
            throw CloudError.FailedPrecondition(
                $"The coin amount of {amount} points is {CoinAmount.RequestText(CoinAmount.Of(amount, (float)rate), CultureInfo.InvariantCulture)} at the current rate; the request says \"{request.GetValueOrDefault(CashoutRequestFields.BitcoinAmount)}\".");
        }

        if (record is { Exists: true } && record.Data!.GetValueOrDefault(LastFiledField) is Timestamp last)
        {
            var next = new Timestamp(last.ToDateTimeOffset() + WaitBetweenFilings);
            if (now.CompareTo(next) < 0)
            {
                throw CloudError.FailedPrecondition(
                    $"The last cash-out of this account was filed at {Utc(last)} UTC; the next one can be filed from {Utc(next)} UTC.");
            }
        }

        return DocumentWrite.Set(record.Path, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [LastFiledField] = now,
            ["lastAmount"] = amount,
            ["lastCashoutType"] = method,
            ["filings"] = FieldValue.Increment(1L),
            [LastKeyField] = idempotencyKey,
        }).IfVersion(record.Version);
    }

    /// <summary>The longest text each field of a request may carry (an e-mail address is at most 254 characters).</summary>
    public static readonly IReadOnlyDictionary<string, int> MaxLengths = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [CashoutRequestFields.FaucetpayEmail] = 254,
        [CashoutRequestFields.Email] = 254,
        [CashoutRequestFields.WalletAddress] = 128,
        [CashoutRequestFields.BitcoinAmount] = 40,
        [CashoutRequestFields.Fullname] = 256,
        [CashoutRequestFields.GameName] = 200,
        [CashoutRequestFields.CashoutType] = 16,
    };

    /// <summary>The most advertising ids a request carries, and the longest of them.</summary>
    public const int MaxAdvertiseIds = 50;

    public const int MaxAdvertiseIdLength = 128;

    private static void CheckSizes(IReadOnlyDictionary<string, object?> request)
    {
        foreach (var (field, max) in MaxLengths)
        {
            if (request.GetValueOrDefault(field) is string text && text.Length > max)
            {
                throw CloudError.InvalidArgument(
                    $"A cash-out request's \"{field}\" is at most {max} characters; this one has {text.Length}. Nothing was filed.");
            }
        }
        if (request.GetValueOrDefault(CashoutRequestFields.AdvertiseId) is IReadOnlyCollection<object?> ids
            && (ids.Count > MaxAdvertiseIds || ids.Any(id => id is string { Length: > MaxAdvertiseIdLength })))
        {
            throw CloudError.InvalidArgument(
                $"A cash-out request's \"advertiseId\" holds at most {MaxAdvertiseIds} ids of at most {MaxAdvertiseIdLength} characters. Nothing was filed.");
        }
    }

    /// <summary>
    /// The writes of a filing with the cloud's own time in them: the requests' <c>date</c> and the record's
    /// <c>LastCashoutTime</c> are <paramref name="now"/>, whatever the client sent. The record keeps its date text:
    /// the commit time is written in the form and the zone of the text the client sent (see <see cref="StampText"/>).
    /// </summary>
    public static IReadOnlyList<ClientWrite> Stamp(string userId, IReadOnlyList<ClientWrite> writes, Timestamp now)
    {
        var userPath = UserPath(userId);
        var sentDate = writes.FirstOrDefault(w => w.Op == ClientWriteOp.Add && IsCashoutCollection(w.Path))?.Data?.GetValueOrDefault(CashoutRequestFields.Date) as Timestamp?;
        return writes.Select(w =>
        {
            if (w.Data is null)
            {
                return w;
            }
            if (w.Op == ClientWriteOp.Add && IsCashoutCollection(w.Path))
            {
                return w with { Data = new Dictionary<string, object?>(w.Data, StringComparer.Ordinal) { [CashoutRequestFields.Date] = now } };
            }
            if (w.Op == ClientWriteOp.Update && w.Path == userPath && w.Data.ContainsKey(UserFields.TotalPoints))
            {
                string? sentText = w.Data.GetValueOrDefault(LastCashoutTimeField) as string;
                return w with { Data = new Dictionary<string, object?>(w.Data, StringComparer.Ordinal) { [LastCashoutTimeField] = StampText(sentText, sentDate, now) } };
            }
            return w;
        }).ToList();
    }

    public const string LastCashoutTimeField = UserFields.LastCashoutTime;

    /// <summary>
    /// The cultures whose date text a filing's <c>LastCashoutTime</c> may be written in: those the family ships with,
    /// and those whose players file too.
    /// </summary>
    public static readonly IReadOnlyList<CultureInfo> DateCultures =
        new[] { "en-US", "en-GB", "tr-TR", "de-DE", "fr-FR", "es-ES", "pt-BR", "ru-RU", "it-IT", "id-ID", "ar-SA", "fa-IR" }
            .Select(CultureInfo.GetCultureInfo).Append(CultureInfo.InvariantCulture).ToList();

    /// <summary>
    /// <paramref name="now"/> as date text the game reads back. The game writes the same trusted moment twice, as the
    /// request's <c>date</c> (an instant) and as <c>LastCashoutTime</c> (wall-clock text of its culture), so the culture is
    /// the one whose general date-and-time form reads the text exactly, and the zone is the difference of the two, a whole
    /// number of quarter hours. The commit time is written in that culture and zone. Text that no known culture reads so
    /// becomes the commit time in UTC as "yyyy-MM-ddTHH:mm:ssZ", which every culture's lenient parser reads alike.
    /// </summary>
    public static string StampText(string? sentText, Timestamp? sentDate, Timestamp now) => StampText(sentText, sentDate, now, TimeSpan.Zero);

    /// <summary>
    /// As <see cref="StampText(string?, Timestamp?, Timestamp)"/>, the zone read as the whole quarter hours nearest to the
    /// difference when it is off by at most <paramref name="tolerance"/> (text stamped by the game a moment before the commit).
    /// </summary>
    public static string StampText(string? sentText, Timestamp? sentDate, Timestamp now, TimeSpan tolerance)
    {
        var commit = now.ToDateTime();
        commit = new DateTime(commit.Ticks - commit.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        if (!string.IsNullOrWhiteSpace(sentText) && sentDate is { } sent)
        {
            var sentUtc = sent.ToDateTime();
            // A culture that writes the very text sent comes first: "08.01.2027" reads in tr-TR's form too, but is de-DE's.
            var cultures = DateCultures.OrderBy(c => DateTime.TryParse(sentText, c, DateTimeStyles.AllowWhiteSpaces, out var w)
                && w.ToString("G", c) == sentText.Trim() ? 0 : 1);
            foreach (var culture in cultures)
            {
                var pattern = culture.DateTimeFormat.ShortDatePattern + " " + culture.DateTimeFormat.LongTimePattern;
                if (!DateTime.TryParseExact(sentText.Trim(), pattern, culture, DateTimeStyles.AllowWhiteSpaces, out var wall))
                {
                    continue;
                }
                var raw = TimeSpan.FromSeconds(Math.Round((wall - sentUtc).TotalSeconds));
                var offset = TimeSpan.FromMinutes(15 * Math.Round(raw.TotalMinutes / 15));
                if (offset.Duration() <= TimeSpan.FromHours(14) && (raw - offset).Duration() <= tolerance)
                {
                    return (commit + offset).ToString("G", culture);
                }
            }
        }
        return commit.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whether this is the account's last filing sent again under its key, well within the time the store
    /// remembers applied keys (so the store answers the first results instead of applying anything).
    /// </summary>
    public static bool IsReplay(StoredDocument record, string? idempotencyKey, Timestamp now) =>
        idempotencyKey != null && record is { Exists: true }
        && record.Data!.GetValueOrDefault(LastKeyField) is string last && last == idempotencyKey
        && record.Data!.GetValueOrDefault(LastFiledField) is Timestamp filed
        && now.ToDateTimeOffset() - filed.ToDateTimeOffset() < WriteOptions.IdempotencyWindow - ReplayMargin;

    /// <summary>What a replay commits under its key: harmless should the store have forgotten the key after all.</summary>
    public static DocumentWrite ReplayStandIn(StoredDocument record, Timestamp now) =>
        DocumentWrite.Update(record.Path, new Dictionary<string, object?>(StringComparer.Ordinal) { ["lastReplayAt"] = now });

    public static bool IsCashoutCollection(DocumentPath path) =>
        path.Segments is [AccessRules.Cashouts] or [AccessRules.Users, _, AccessRules.Cashouts];

    private static string Utc(Timestamp t) => t.ToDateTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static CloudError Malformed(string what) =>
        CloudError.PermissionDenied($"A cash-out is filed as one batch of {what}.");

    private static bool TryWhole(object? value, out long whole)
    {
        switch (value)
        {
            case long l:
                whole = l;
                return true;
            case double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15:
                whole = (long)d;
                return true;
            default:
                whole = 0;
                return false;
        }
    }

    /// <summary>A number setting: a number, or text that reads as one (the operator may store either).</summary>
    private static bool TryNumber(object? value, out double number)
    {
        number = value switch
        {
            long l => l,
            double d => d,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        return double.IsFinite(number);
    }
}
