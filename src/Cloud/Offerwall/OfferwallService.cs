using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Text;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Offerwall;

/// <summary>A user's view of one offer on the wall.</summary>
public sealed record WallOffer(string Id, string Kind, string Title, string Requirement, long Reward, string Status, string? Link, int Progress, int Goal);

/// <summary>The answer to a balance request: the balance and the key a spend of it carries.</summary>
public sealed record CurrencyBalance(string CurrencyName, long Balance, string SpendKey);

/// <summary>
/// The offerwall: checks the SDK key, lists the catalog's offers for a user, records started offers,
/// completes them (sibling-app sign-ins and house-ad views it sees itself, partner postbacks it is sent),
/// and keeps each user's currency in the <see cref="OfferwallLedger"/>. A spend is the collect: the
/// ledger entry that takes the currency and the increment of the user's "TotalPoints" are one commit
/// under the spend's key, so a balance is turned into points once, whatever is repeated or lost.
/// </summary>
public sealed partial class OfferwallService
{
    public const string StartsCollection = "_offerwall_starts";
    public const string AdViewsCollection = "_offerwall_adviews";
    public const string PointsField = UserFields.TotalPoints;

    private readonly OfferwallOptions options;
    private readonly OfferwallLedger ledger;
    private readonly IDocumentStorage storage;
    private readonly TimeProvider clock;
    private readonly byte[] sdkKey;

    public OfferwallService(OfferwallOptions options, IDocumentStorage storage, TimeProvider? clock = null)
    {
        this.options = options;
        this.storage = storage;
        this.clock = clock ?? TimeProvider.System;
        ledger = new OfferwallLedger(storage, this.clock);
        sdkKey = Encoding.UTF8.GetBytes(options.SdkKey);
    }

    public OfferwallLedger Ledger => ledger;

    public OfferwallOptions Options => options;

    [GeneratedRegex("^[A-Za-z0-9_]{60}$")]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z0-9_]+)+$")]
    private static partial Regex AppIdForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SpendKeyForm();

    public static bool IsWellFormedSdkKey(string? key) => key is not null && SdkKeyForm().IsMatch(key);

    /// <summary>Refuses a request whose SDK key is not this service's (compared in constant time).</summary>
    public void CheckSdkKey(string? key) => SignedText.RequireKey(key, IsWellFormedSdkKey(key), sdkKey, "Unknown SDK key.");

    public static string CheckAppId(string? appId) =>
        appId is { Length: <= 200 } && AppIdForm().IsMatch(appId) ? appId : throw CloudError.InvalidArgument("appId must be an application identifier such as com.pairmint.game.");

    private static string RequireUser(Caller caller) =>
        caller.UserId ?? throw CloudError.Unauthenticated("Sign in to use the offerwall.");

    /// <summary>The balance of the caller in the app, after crediting the offers it has completed meanwhile.</summary>
    public async Task<CurrencyBalance> GetBalanceAsync(Caller caller, string? appIdValue, CancellationToken ct = default)
    {
        var userId = RequireUser(caller);
        var appId = CheckAppId(appIdValue);
        await SettleAsync(userId, appId, ct).ConfigureAwait(false);
        var (balance, entries) = await ledger.BalanceAsync(userId, appId, ct).ConfigureAwait(false);
        return new CurrencyBalance(options.CurrencyName, balance, "b" + entries.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Collects <paramref name="amount"/> units: one commit takes them from the ledger and adds them to the
    /// user's points. A repeated key collects nothing more and answers the balance as it is now.
    /// </summary>
    public async Task<CurrencyBalance> SpendAsync(Caller caller, string? appIdValue, long amount, string? key, CancellationToken ct = default)
    {
        var userId = RequireUser(caller);
        var appId = CheckAppId(appIdValue);
        if (amount < 1 || amount > int.MaxValue)
            throw CloudError.InvalidArgument($"amount must be a whole number from 1 to {int.MaxValue}.");
        if (key is null || !SpendKeyForm().IsMatch(key))
            throw CloudError.InvalidArgument("key must be 1 to 128 letters, digits, '-' or '_'.");
        var user = DocumentPath.ParseDocument(AccessRules.Users + "/" + userId);
        var record = await storage.GetAsync(user, ct).ConfigureAwait(false);
        if (!record.Exists)
            throw CloudError.NotFound("There is no user record to credit.");
        if (record.Data!.GetValueOrDefault(UserFields.IsBlocked) is true)
            throw CloudError.PermissionDenied(BlockedAccount.Message);
        try
        {
            var result = await ledger.AppendAsync(userId, appId, ["spend:" + OfferwallLedger.AccountId(userId, appId) + ":" + key], LedgerSources.Spend,
                balance => balance >= amount
                    ? -amount
                    : throw new CloudError("failed-precondition", 409, $"The balance is {balance}; {amount} cannot be spent."),
                new LedgerDetails { Extra = new Dictionary<string, object?> { ["spendKey"] = key } },
                taken => [DocumentWrite.Update(user, new Dictionary<string, object?> { [PointsField] = FieldValue.Increment(-taken) })],
                ct).ConfigureAwait(false);
            if (!result.Applied && result.Entry.Amount != -amount)
                throw new CloudError("failed-precondition", 409, "This key was used for a spend of another amount.");
            return new CurrencyBalance(options.CurrencyName, result.Balance, "b" + result.Entry.Sequence.ToString(CultureInfo.InvariantCulture));
        }
        catch (StorageNotFoundException)
        {
            throw CloudError.NotFound("There is no user record to credit.");
        }
    }

    /// <summary>The wall of one user in one app: the catalog's offers this user can still take, with their state.</summary>
    public async Task<IReadOnlyList<WallOffer>> WallAsync(Caller caller, string? appIdValue, CancellationToken ct = default)
    {
        var userId = RequireUser(caller);
        var appId = CheckAppId(appIdValue);
        await SettleAsync(userId, appId, ct).ConfigureAwait(false);
        var offers = await OfferCatalog.ReadAsync(storage, ct).ConfigureAwait(false);
        var knownApps = await KnownAppsAsync(userId, ct).ConfigureAwait(false);
        var starts = await StartsAsync(userId, appId, ct).ConfigureAwait(false);
        var views = offers.Any(o => o.Kind == OfferKinds.HouseAd) ? await AdViewTimesAsync(userId, ct).ConfigureAwait(false) : [];
        var wall = new List<WallOffer>();
        foreach (var offer in offers)
        {
            var completed = await ledger.FindByKeyAsync(CompletionKey(offer, userId), ct).ConfigureAwait(false) is not null;
            (Timestamp Time, string Kind)? start = starts.TryGetValue(offer.Id, out var found) ? found : null;
            if (offer.Kind == OfferKinds.SiblingApp)
            {
                // An app of the family is offered only to accounts that never used it (and never from itself).
                if (offer.AppId is null || offer.AppId == appId || (!completed && start is null
                        && (knownApps.Contains(offer.AppId) || await FirstSignInAsync(userId, offer.AppId, ct).ConfigureAwait(false) is not null)))
                    continue;
            }
            else if (offer.Kind is not (OfferKinds.HouseAd or OfferKinds.Partner))
            {
                continue;
            }
            var progress = offer.Kind == OfferKinds.HouseAd && start is not null ? Math.Min(offer.Videos, ViewsSince(views, start.Value.Time)) : 0;
            var status = completed ? "completed" : start is not null ? "started" : "available";
            wall.Add(new WallOffer(offer.Id, offer.Kind, offer.Title, offer.Requirement, offer.Reward, status, LinkOf(offer, userId, appId), progress,
                offer.Kind == OfferKinds.HouseAd ? offer.Videos : 0));
        }
        return wall;
    }

    /// <summary>Records that the user took an offer; a sibling app the account already uses cannot be taken.</summary>
    public async Task<WallOffer> StartAsync(Caller caller, string? appIdValue, string? offerId, CancellationToken ct = default)
    {
        var userId = RequireUser(caller);
        var appId = CheckAppId(appIdValue);
        if (offerId is null || !IdForm().IsMatch(offerId))
            throw CloudError.InvalidArgument("offerId must be 1 to 64 letters, digits, '-' or '_'.");
        var doc = await storage.GetAsync(DocumentPath.Parse(OfferCatalog.Collection).Child(offerId), ct).ConfigureAwait(false);
        var offer = doc.Exists ? Offer.From(doc) : null;
        if (offer is not { Active: true })
            throw CloudError.NotFound($"There is no offer \"{offerId}\".");
        if ((await storage.GetAsync(DocumentPath.ParseDocument(AccessRules.Users + "/" + userId), ct).ConfigureAwait(false)).Data?
                .GetValueOrDefault(UserFields.IsBlocked) is true)
            throw CloudError.PermissionDenied(BlockedAccount.Message);
        if (offer.Kind == OfferKinds.SiblingApp && (offer.AppId == appId || (await KnownAppsAsync(userId, ct).ConfigureAwait(false)).Contains(offer.AppId ?? "")
                || await FirstSignInAsync(userId, offer.AppId ?? "", ct).ConfigureAwait(false) is not null))
            throw new CloudError("failed-precondition", 409, "This account already plays that app; the offer is for new players of it.");
        var startPath = StartPath(userId, appId, offerId);
        try
        {
            await storage.CommitAsync([DocumentWrite.Create(startPath, new Dictionary<string, object?>
            {
                ["account"] = OfferwallLedger.AccountId(userId, appId),
                ["userId"] = userId,
                ["appId"] = appId,
                ["offerId"] = offerId,
                ["kind"] = offer.Kind,
                ["time"] = FieldValue.ServerTimestamp,
            })], null, ct).ConfigureAwait(false);
        }
        catch (StorageAlreadyExistsException)
        {
            // Taken before: the first start counts.
        }
        var wall = await WallAsync(caller, appId, ct).ConfigureAwait(false);
        return wall.FirstOrDefault(o => o.Id == offerId)
            ?? new WallOffer(offer.Id, offer.Kind, offer.Title, offer.Requirement, offer.Reward, "started", LinkOf(offer, userId, appId), 0, offer.Videos);
    }

    /// <summary>
    /// Records one house video that the ad service saw on screen for its length, from <paramref name="shownAt"/> to now;
    /// a report of the same video counts once.
    /// </summary>
    public async Task RecordAdViewAsync(string userId, string servedToken, DateTimeOffset shownAt, CancellationToken ct = default)
    {
        if (userId.Length == 0 || DocumentPath.CheckSegment(userId) is not null)
            return;
        var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(servedToken))).ToLowerInvariant();
        try
        {
            await storage.CommitAsync([DocumentWrite.Create(DocumentPath.Parse(AdViewsCollection).Child(id),
                new Dictionary<string, object?> { ["userId"] = userId, ["shownAt"] = new Timestamp(shownAt), ["time"] = FieldValue.ServerTimestamp })], null, ct)
                .ConfigureAwait(false);
        }
        catch (StorageAlreadyExistsException)
        {
        }
    }

    /// <summary>Credits the started offers whose condition now holds (sibling sign-ins, house videos).</summary>
    public async Task SettleAsync(string userId, string appId, CancellationToken ct)
    {
        var starts = await StartsAsync(userId, appId, ct).ConfigureAwait(false);
        if (starts.Count == 0)
            return;
        List<(Timestamp Shown, Timestamp Ended)>? views = null;
        foreach (var (offerId, start) in starts)
        {
            var doc = await storage.GetAsync(DocumentPath.Parse(OfferCatalog.Collection).Child(offerId), ct).ConfigureAwait(false);
            if (Offer.From(doc) is not { } offer)
                continue;
            bool done;
            if (offer.Kind == OfferKinds.SiblingApp && offer.AppId is { } sibling)
            {
                // Paid on the cloud's own record of the account's first sign-in from the sibling app, after the start:
                // the per-app entries of the user record are the client's to write and prove nothing.
                done = await FirstSignInAsync(userId, sibling, ct).ConfigureAwait(false) is { } first && first.CompareTo(start.Time) >= 0;
            }
            else if (offer.Kind == OfferKinds.HouseAd && offer.Videos > 0)
            {
                views ??= await AdViewTimesAsync(userId, ct).ConfigureAwait(false);
                done = ViewsSince(views, start.Time) >= offer.Videos;
            }
            else
            {
                continue;
            }
            if (!done)
                continue;
            await ledger.AppendAsync(userId, appId, [CompletionKey(offer, userId)],
                offer.Kind == OfferKinds.SiblingApp ? LedgerSources.SiblingApp : LedgerSources.HouseAd,
                _ => offer.Reward, new LedgerDetails(OfferId: offer.Id), null, ct).ConfigureAwait(false);
        }
    }

    /// <summary>The key of an offer's one completion per account (a partner's completions are keyed by their transactions).</summary>
    private static string CompletionKey(Offer offer, string userId) => "offer:" + userId + ":" + offer.Id;

    private static DocumentPath StartPath(string userId, string appId, string offerId) =>
        DocumentPath.Parse(StartsCollection).Child(OfferwallLedger.AccountId(userId, appId) + "-" + offerId);

    private async Task<Dictionary<string, (Timestamp Time, string Kind)>> StartsAsync(string userId, string appId, CancellationToken ct)
    {
        var docs = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(StartsCollection))
            .WhereEqualTo("account", OfferwallLedger.AccountId(userId, appId)), ct).ConfigureAwait(false);
        var starts = new Dictionary<string, (Timestamp, string)>(StringComparer.Ordinal);
        foreach (var d in docs)
        {
            if (d.Data!.GetValueOrDefault("offerId") is string id && d.Data!.GetValueOrDefault("time") is Timestamp t)
                starts[id] = (t, d.Data!.GetValueOrDefault("kind") as string ?? "");
        }
        return starts;
    }

    /// <summary>The user's watched house videos: when each went on screen and when its end was reported.</summary>
    private async Task<List<(Timestamp Shown, Timestamp Ended)>> AdViewTimesAsync(string userId, CancellationToken ct)
    {
        var docs = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(AdViewsCollection)).WhereEqualTo("userId", userId), ct).ConfigureAwait(false);
        return docs.Where(d => d.Data!.GetValueOrDefault("shownAt") is Timestamp && d.Data!.GetValueOrDefault("time") is Timestamp)
            .Select(d => ((Timestamp)d.Data!["shownAt"]!, (Timestamp)d.Data!["time"]!)).ToList();
    }

    /// <summary>How far two counted views may overlap: the reports of one view and of the next travel separately.</summary>
    private static readonly TimeSpan ViewOverlap = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The views shown since <paramref name="start"/> that a viewer could have watched one after another: a view that
    /// went on screen while a counted one was still showing is not counted (one screen shows one video at a time).
    /// </summary>
    internal static int ViewsSince(IEnumerable<(Timestamp Shown, Timestamp Ended)> views, Timestamp start)
    {
        int count = 0;
        DateTimeOffset? lastEnd = null;
        TimeSpan allowance = TimeSpan.Zero;
        foreach (var (shown, ended) in views.Where(v => v.Shown.CompareTo(start) >= 0).OrderBy(v => v.Shown))
        {
            if (lastEnd is { } end && shown.ToDateTimeOffset() < end - allowance)
                continue;
            count++;
            lastEnd = ended.ToDateTimeOffset();
            // At most a second, and never half the counted view or more.
            var onScreen = ended.ToDateTimeOffset() - shown.ToDateTimeOffset();
            allowance = onScreen / 2 < ViewOverlap ? onScreen / 2 : ViewOverlap;
        }
        return count;
    }

    /// <summary>When the cloud first saw the account sign in from <paramref name="appId"/>; null when it never did.</summary>
    private async Task<Timestamp?> FirstSignInAsync(string userId, string appId, CancellationToken ct)
    {
        if (appId.Length == 0)
            return null;
        var record = await storage.GetAsync(Books.BookPaths.AppSignIn(userId, appId), ct).ConfigureAwait(false);
        return record.Data?.GetValueOrDefault("first") as Timestamp?;
    }

    /// <summary>The app ids the account's record names: the "GameName" of its per-app entries (the client's own writing).</summary>
    private async Task<HashSet<string>> KnownAppsAsync(string userId, CancellationToken ct)
    {
        var doc = await storage.GetAsync(DocumentPath.ParseDocument(AccessRules.Users + "/" + userId), ct).ConfigureAwait(false);
        var apps = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in new[] { PerAppFields.LastLogin, PerAppFields.GameVersions, PerAppFields.UserAdlenght })
        {
            if (doc.Data?.GetValueOrDefault(list) is IList<object?> entries)
            {
                foreach (var entry in entries)
                {
                    if (entry is IDictionary<string, object?> map && map.TryGetValue(PerAppFields.GameName, out var name) && name is string s)
                        apps.Add(s);
                }
            }
        }
        return apps;
    }

    private string? LinkOf(Offer offer, string userId, string appId) => offer.Kind switch
    {
        OfferKinds.SiblingApp => "https://pairmint.app/go/" + (offer.AppId ?? ""),
        OfferKinds.Partner when offer.Url is { } url => url.Replace("{click}", ClickId(offer.Id, userId, appId), StringComparison.Ordinal),
        _ => null,
    };

    /// <summary>The click id the advertiser's page receives and names in its postback: the user, the app and the offer.</summary>
    private static string ClickId(string offerId, string userId, string appId) =>
        Uri.EscapeDataString(userId + "|" + appId + "|" + offerId);
}
