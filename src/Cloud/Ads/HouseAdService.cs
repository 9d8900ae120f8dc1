using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using PairMint.Cloud.Accounts;
using PairMint.Platform.Ads;

namespace PairMint.Cloud.Ads;

/// <summary>
/// Serves the house rewarded videos: checks the SDK key and the ad unit, decides by the fill rate
/// whether a load gets a video, and hands out signed tokens for the impression, click and reward
/// reports of that one video. Each kind of report counts once per token: the ledger (in the store when the
/// service runs in the cloud) remembers the counted ones, so any server of a group can take the reports.
/// </summary>
public sealed partial class HouseAdService
{
    public const string NetworkName = "PairMint House";
    public const string WaterfallName = "House Rewarded";
    public const string TestName = "control";

    private readonly AdsOptions options;
    private readonly IAdFillRateSource fillRates;
    private readonly Random random;
    private readonly TimeProvider clock;
    private readonly byte[] tokenKey;
    private readonly byte[] sdkKey;
    private readonly IAdTokenLedger ledger;

    public HouseAdService(AdsOptions options, IAdFillRateSource fillRates, Random? random = null, TimeProvider? clock = null,
        IAdTokenLedger? ledger = null)
    {
        this.options = options;
        this.fillRates = fillRates;
        this.random = random ?? Random.Shared;
        this.clock = clock ?? TimeProvider.System;
        tokenKey = string.IsNullOrEmpty(options.TokenKey)
            ? RandomNumberGenerator.GetBytes(32)
            : Encoding.UTF8.GetBytes(options.TokenKey);
        sdkKey = Encoding.UTF8.GetBytes(options.SdkKey);
        this.ledger = ledger ?? new InMemoryAdTokenLedger(this.clock);
    }

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyForm();

    public static bool IsWellFormedAdUnitId(string? id) => id is not null && AdUnitForm().IsMatch(id);

    public static bool IsWellFormedSdkKey(string? key) => key is not null && SdkKeyForm().IsMatch(key);

    /// <summary>Checks the SDK key in constant time.</summary>
    public bool IsKnownSdkKey(string? key) => SignedText.IsKey(key, sdkKey);

    public AdsRefusal? CheckInit(string? sdkKeyValue, string? userId)
    {
        if (!IsKnownSdkKey(sdkKeyValue))
            return new AdsRefusal(AdsRefusalKind.Unauthenticated, "Unknown SDK key.");
        if (userId is { Length: > 128 })
            return new AdsRefusal(AdsRefusalKind.InvalidArgument, "userId must be at most 128 characters.");
        return null;
    }

    /// <summary>One load of a rewarded video for an ad unit.</summary>
    public async Task<AdLoadOutcome> LoadRewardedAsync(string? sdkKeyValue, string? adUnitId, string? userId, CancellationToken ct = default)
    {
        var refusal = CheckInit(sdkKeyValue, userId);
        if (refusal is not null)
            return AdLoadOutcome.Refused(refusal);
        if (!IsWellFormedAdUnitId(adUnitId))
            return AdLoadOutcome.Refused(new AdsRefusal(AdsRefusalKind.InvalidArgument, "adUnitId must be 16 lowercase hexadecimal digits."));
        if (!options.RewardedAdUnitIds.Contains(adUnitId!, StringComparer.Ordinal))
            return AdLoadOutcome.Refused(new AdsRefusal(AdsRefusalKind.NotFound, "Unknown ad unit."));

        var started = Stopwatch.GetTimestamp();
        var fillRate = options.Enabled ? ClampFillRate(await fillRates.GetFillRateAsync(ct)) : 0.0;
        double draw;
        int pick;
        // A seeded Random is not safe for concurrent requests.
        lock (random)
        {
            draw = random.NextDouble();
            pick = random.Next(HouseAdInventory.Rewarded.Count);
        }
        var filled = fillRate > 0 && draw < fillRate;
        var latency = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var credentials = new Dictionary<string, string> { ["ad_unit"] = adUnitId!, ["placement"] = "rewarded" };

        if (!filled)
        {
            var noFill = new AdErrorBody(AdError.NoFill, "No fill");
            var waterfall = new WaterfallBody(WaterfallName, TestName, latency,
                [new NetworkResponseBody(nameof(AdLoadState.FailedToLoad), NetworkName, credentials, latency, noFill)]);
            return AdLoadOutcome.NoFill(noFill, waterfall);
        }

        var ad = HouseAdInventory.Rewarded[pick];
        var filledWaterfall = new WaterfallBody(WaterfallName, TestName, latency,
            [new NetworkResponseBody(nameof(AdLoadState.AdLoaded), NetworkName, credentials, latency, null)]);
        var token = IssueToken(ad.Creative.CreativeId, adUnitId!, userId ?? "");
        return AdLoadOutcome.Filled(new ServedAdBody(token, adUnitId!, NetworkName, ad.Creative, ad.RevenuePerView, "exact", filledWaterfall));
    }

    /// <summary>
    /// Takes an "impression", "click" or "reward" report of a served video. The first report of each kind for a
    /// token counts; a repeated one is refused with <see cref="AdsRefusalKind.AlreadyCounted"/>.
    /// </summary>
    public async Task<AdEventOutcome> ReportAsync(string? sdkKeyValue, string? token, string? kind, CancellationToken ct = default)
    {
        var outcome = Report(sdkKeyValue, token, kind);
        if (outcome.Refusal is not null)
            return outcome;
        var (tokenId, expires) = Identify(token!);
        if (!await ledger.TryCountAsync(tokenId, kind!, expires, ct).ConfigureAwait(false))
            return AdEventOutcome.Refused(new AdsRefusal(AdsRefusalKind.AlreadyCounted, $"This ad's {kind} was already reported; it counts once."));
        if (kind == "reward" && ReadToken(token) is { } served && HouseAdInventory.Find(served.CreativeId) is { } ad)
        {
            // Watched to its end means on screen for its length: from the counted impression to this report.
            var shownAt = await ledger.CountedAtAsync(tokenId, "impression", ct).ConfigureAwait(false);
            var length = TimeSpan.FromSeconds(ad.Creative.DurationSeconds) - options.ViewTolerance;
            outcome = outcome with { ShownAt = shownAt, WatchedToEnd = shownAt is { } at && clock.GetUtcNow() - at >= length };
        }
        return outcome;
    }

    /// <summary>Checks an "impression", "click" or "reward" report of a served video and answers what it is worth, counting nothing.</summary>
    public AdEventOutcome Report(string? sdkKeyValue, string? token, string? kind)
    {
        if (!IsKnownSdkKey(sdkKeyValue))
            return AdEventOutcome.Refused(new AdsRefusal(AdsRefusalKind.Unauthenticated, "Unknown SDK key."));
        if (kind is not ("impression" or "click" or "reward"))
            return AdEventOutcome.Refused(new AdsRefusal(AdsRefusalKind.InvalidArgument, "kind must be impression, click or reward."));
        var served = ReadToken(token);
        if (served is null)
            return AdEventOutcome.Refused(new AdsRefusal(AdsRefusalKind.InvalidArgument, "Unknown or expired ad token."));
        var ad = HouseAdInventory.Find(served.Value.CreativeId);
        if (ad is null)
            return AdEventOutcome.Refused(new AdsRefusal(AdsRefusalKind.InvalidArgument, "Unknown or expired ad token."));
        return kind switch
        {
            "impression" => new AdEventOutcome(null, ad.RevenuePerView, null),
            "reward" => new AdEventOutcome(null, null, new AdRewardBody("Credit", 1)),
            _ => new AdEventOutcome(null, null, null),
        };
    }

    /// <summary>The user a served ad's token was issued to, or null when the token is not one of ours or has expired.</summary>
    public string? ServedUserOf(string? token) => ReadToken(token)?.UserId;

    /// <summary>Fill rates outside 0..1 are held to the range; no usable value means the default.</summary>
    public double ClampFillRate(double? value)
    {
        var v = value is { } d && double.IsFinite(d) ? d : options.DefaultFillRate;
        return Math.Clamp(v, 0.0, 1.0);
    }

    /// <summary>Reads a settings value as a fill rate: whole and real numbers and numeric texts.</summary>
    public static double? ParseFillRate(object? value) => value switch
    {
        double d => d,
        float f => f,
        long l => l,
        int i => i,
        decimal m => (double)m,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
        _ => null,
    };

    private string IssueToken(string creativeId, string adUnitId, string userId)
    {
        var issued = clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // The nonce tells apart two videos served alike in the same second, so each counts on its own.
        var nonce = SignedText.Base64Url(RandomNumberGenerator.GetBytes(12));
        return SignedText.Sign(tokenKey, string.Join('\n', creativeId, adUnitId, userId, issued, nonce));
    }

    private (string CreativeId, string AdUnitId, string UserId)? ReadToken(string? token)
    {
        if (SignedText.Read(tokenKey, token) is not { } payload)
            return null;
        var parts = payload.Split('\n');
        if (parts.Length is not (4 or 5) || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var issued))
            return null;
        var age = clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(issued);
        if (age < TimeSpan.FromMinutes(-5) || age > options.TokenLifetime)
            return null;
        return (parts[0], parts[1], parts[2]);
    }

    /// <summary>The ledger's name of a checked token (a hash of its signature) and when it stops being accepted.</summary>
    private (string Id, DateTimeOffset Expires) Identify(string token)
    {
        var dot = token.IndexOf('.');
        var payload = Encoding.UTF8.GetString(SignedText.FromBase64Url(token[..dot])).Split('\n');
        var issued = DateTimeOffset.FromUnixTimeSeconds(long.Parse(payload[3], NumberStyles.None, CultureInfo.InvariantCulture));
        var id = SignedText.SignatureDigest(token);
        return (id, issued + options.TokenLifetime);
    }
}
