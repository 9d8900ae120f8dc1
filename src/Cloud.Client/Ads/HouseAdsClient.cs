/*
 * Turns the house-ad service's HTTP answers into the rewarded-ad events a game listens to.
 * InitializeSdk captures the synchronization context and announces the SDK; LoadRewardedAd then
 * fetches one video for an ad unit, and ShowRewardedAd hands it to the presenter and reports what
 * the viewer did. A UnitState per ad unit decides which of these calls may proceed. Requests
 * continue off the caller's context, so their results come back through Post, which applies state
 * changes and raises events together.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using PairMint.Platform.Ads;

namespace PairMint.Cloud.Client.Ads;

/// <summary>
/// The rewarded-video kit of the cloud's house-ad service. Loads go over HTTP; a loaded video is
/// shown in the game's window by the <see cref="IAdPresenter"/>. Every event is raised on the
/// synchronization context current at <see cref="InitializeSdk"/> (inline when there was none).
/// </summary>
public sealed class HouseAdsClient : IRewardedVideoClient
{
    /// <summary>
    /// The web defaults write camelCase names and match them without regard to case, which ties the
    /// private records below to the service's JSON.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly Uri serviceUri;
    private readonly IAdPresenter presenter;
    /// <summary>
    /// Has no lock: load results are applied on the captured context, so the public methods belong
    /// on that same thread.
    /// </summary>
    private readonly Dictionary<string, UnitState> units = new(StringComparer.Ordinal);
    private SynchronizationContext? context;
    private string sdkKey = "";
    private string userId = "";
    private bool initializing;

    /// <param name="http">The client to send requests with.</param>
    /// <param name="serviceUri">Base address of the service, ending in "/" (for example http://127.0.0.1:5000/v1/ads/).</param>
    /// <param name="presenter">Shows served videos.</param>
    public HouseAdsClient(HttpClient http, Uri serviceUri, IAdPresenter presenter)
    {
        this.http = http;
        this.serviceUri = serviceUri.AbsoluteUri.EndsWith('/') ? serviceUri : new Uri(serviceUri.AbsoluteUri + "/");
        this.presenter = presenter;
    }

    public RewardedAdEvents Rewarded { get; } = new();

    public event Action<SdkConfiguration>? OnSdkInitialized;

    public bool IsInitialized { get; private set; }

    public bool AgeRestrictedUser { get; private set; }

    public bool DoNotSell { get; private set; }

    public bool HasUserConsent { get; private set; }

    public bool Muted { get; private set; }

    /// <summary>
    /// The key is read as each request is built, so a change after set-up affects later requests
    /// only. Null becomes an empty string.
    /// </summary>
    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";

    public void SetUserId(string userId) => this.userId = userId ?? "";

    public void SetIsAgeRestrictedUser(bool ageRestricted) => AgeRestrictedUser = ageRestricted;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetHasUserConsent(bool hasConsent) => HasUserConsent = hasConsent;

    public void SetMuted(bool muted) => Muted = muted;

    public void InitializeSdk()
    {
        // Calls made during or after set-up do nothing, so OnSdkInitialized is raised once at
        // most.
        if (IsInitialized || initializing)
            return;
        initializing = true;
        // Must be captured before the request starts, because InitializeAsync finishes through
        // Post.
        context = SynchronizationContext.Current;
        _ = InitializeAsync();
    }

    private async Task InitializeAsync()
    {
        var ok = false;
        try
        {
            using var response = await http.PostAsJsonAsync(new Uri(serviceUri, "init"), new { sdkKey, userId }, Json).ConfigureAwait(false);
            ok = response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            ok = false;
        }
        // Like other mediation kits, set-up always completes; loads then report their own errors.
        Post(() =>
        {
            // Both flags change before the event is raised, so a handler can call LoadRewardedAd
            // straight away. A failed request reaches the game only through the configuration's ok
            // value.
            initializing = false;
            IsInitialized = true;
            OnSdkInitialized?.Invoke(new SdkConfiguration(ok, ""));
        });
    }

    public void LoadRewardedAd(string adUnitId)
    {
        var unit = Unit(adUnitId);
        // A unit holds one video at a time. A repeated call raises no event of its own; the load
        // already running will raise one.
        if (unit.Loading || unit.Ad is not null || unit.Showing)
            return;
        if (!IsInitialized)
        {
            Post(() => Rewarded.RaiseLoadFailed(adUnitId, new AdError(AdError.NotInitialized, "The SDK is not initialised.", WaterfallInfo.Empty)));
            return;
        }
        unit.Loading = true;
        _ = LoadAsync(adUnitId, unit);
    }

    private async Task LoadAsync(string adUnitId, UnitState unit)
    {
        var started = Stopwatch.GetTimestamp();
        LoadAnswer? answer = null;
        AdError? failure = null;
        try
        {
            // Three outcomes leave this block: an answer, a refusal with the service's message, or
            // a network error. HttpClient timeouts arrive as TaskCanceledException, and unreadable
            // JSON also counts as a network error.
            using var response = await http.PostAsJsonAsync(new Uri(serviceUri, "rewarded/load"), new { sdkKey, adUnitId, userId }, Json).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                answer = await response.Content.ReadFromJsonAsync<LoadAnswer>(Json).ConfigureAwait(false);
            else
                failure = new AdError(AdError.InvalidConfiguration, await ErrorMessageAsync(response).ConfigureAwait(false), WaterfallInfo.Empty);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            failure = new AdError(AdError.NetworkError, "Network error: " + e.Message, WaterfallInfo.Empty);
        }
        var latency = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        Post(() =>
        {
            // Cleared before any event, so a handler for a failed load can call LoadRewardedAd
            // again without being turned away.
            unit.Loading = false;
            if (failure is null && answer is { Filled: true, Ad: { } ad })
            {
                unit.Ad = ad;
                Rewarded.RaiseLoaded(adUnitId, Info(ad, latency));
                return;
            }
            // A refusal or network error set earlier is kept. Otherwise a no-fill passes on the
            // service's own code and waterfall, and an answer with neither a video nor a no-fill
            // becomes InvalidConfiguration.
            failure ??= answer?.NoFill is { } nf
                ? new AdError(nf.Code, nf.Message ?? "No fill", Waterfall(answer.Waterfall, latency))
                : new AdError(AdError.InvalidConfiguration, "The service gave no answer.", WaterfallInfo.Empty);
            Rewarded.RaiseLoadFailed(adUnitId, failure);
        });
    }

    public bool IsRewardedAdReady(string adUnitId) =>
        units.TryGetValue(adUnitId, out var unit) && unit.Ad is not null && !unit.Showing;

    public void ShowRewardedAd(string adUnitId)
    {
        var unit = Unit(adUnitId);
        if (unit.Ad is not { } ad || unit.Showing)
        {
            Post(() => Rewarded.RaiseDisplayFailed(adUnitId, new AdError(AdError.NotReady, "No rewarded video is ready.", WaterfallInfo.Empty),
                AdInfo.None(adUnitId, WaterfallInfo.Empty)));
            return;
        }
        var info = Info(ad, 0);
        // The video is used up before presenting, so each load allows one attempt to show, even if
        // the presenter declines. The callbacks keep working from the captured ad and info.
        unit.Ad = null;
        unit.Showing = true;
        // These callbacks raise events directly rather than through Post, so the presenter has to
        // invoke them on the captured context.
        var shown = presenter.Present(ad.Creative,
            onDisplayed: () =>
            {
                Rewarded.RaiseDisplayed(adUnitId, info);
                Report(ad.Token, "impression");
                Rewarded.RaiseRevenuePaid(adUnitId, info);
            },
            onClicked: () =>
            {
                Rewarded.RaiseClicked(adUnitId, info);
                Report(ad.Token, "click");
            },
            onClosed: completed =>
            {
                // Reset first so that reward and hidden handlers can already load the next video.
                // The reward, given only for a completed view, comes before the hidden event.
                unit.Showing = false;
                if (completed)
                {
                    Report(ad.Token, "reward");
                    Rewarded.RaiseReceivedReward(adUnitId, new AdReward("Credit", 1), info);
                }
                Rewarded.RaiseHidden(adUnitId, info);
            });
        if (!shown)
        {
            unit.Showing = false;
            Post(() => Rewarded.RaiseDisplayFailed(adUnitId, new AdError(AdError.NotReady, "The video could not be shown.", info.WaterfallInfo), info));
        }
    }

    /// <summary>Reports what the viewer did; the answer is not needed, so failures are dropped.</summary>
    private void Report(string token, string kind) =>
        _ = Task.Run(async () =>
        {
            try
            {
                using var _ = await http.PostAsJsonAsync(new Uri(serviceUri, "rewarded/events"), new { sdkKey, token, kind }, Json).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
        });

    private UnitState Unit(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit))
            units[adUnitId] = unit = new UnitState();
        return unit;
    }

    private void Post(Action action)
    {
        // Without a context the action runs inline before Post returns; with one it is queued, and
        // the caller goes on before it has run.
        if (context is null)
            action();
        else
            context.Post(static s => ((Action)s!)(), action);
    }

    private static async Task<string> ErrorMessageAsync(HttpResponseMessage response)
    {
        try
        {
            var body = await response.Content.ReadFromJsonAsync<ErrorAnswer>(Json).ConfigureAwait(false);
            if (body?.Error?.Message is { Length: > 0 } m)
                return m;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
        }
        // Used when the body is not JSON or has no message; a 503 then reads "The ad service
        // answered 503."
        return $"The ad service answered {(int)response.StatusCode}.";
    }

    private static AdInfo Info(ServedAd ad, long latency)
    {
        var waterfall = Waterfall(ad.Waterfall, latency);
        return new AdInfo(ad.AdUnitId, ad.NetworkName, ad.Creative.CreativeId, "rewarded", ad.Revenue, ad.RevenuePrecision, waterfall, waterfall.LatencyMillis);
    }

    private static WaterfallInfo Waterfall(WaterfallAnswer? w, long latency)
    {
        if (w is null)
            return WaterfallInfo.Empty with { LatencyMillis = latency };
        // A missing list becomes empty, and a load state that does not parse, including one in
        // different letter case, becomes AdLoadNotAttempted.
        var responses = (w.NetworkResponses ?? []).Select(r => new NetworkResponseInfo(
            Enum.TryParse<AdLoadState>(r.AdLoadState, out var state) ? state : AdLoadState.AdLoadNotAttempted,
            r.MediatedNetwork ?? "",
            r.Credentials ?? new Dictionary<string, string>(),
            r.LatencyMillis,
            r.Error is null ? null : new AdError(r.Error.Code, r.Error.Message ?? "", WaterfallInfo.Empty))).ToList();
        // Takes the longer of the two times: 850 ms measured against 600 reported gives 850.
        // ShowRewardedAd passes 0, so the reported 600 stands.
        return new WaterfallInfo(w.Name ?? "", w.TestName ?? "", responses, Math.Max(latency, w.LatencyMillis));
    }

    /// <summary>
    /// At most one of these is set at a time: a unit is loading, holds a video, or is showing it.
    /// With none set, it is free to load.
    /// </summary>
    private sealed class UnitState
    {
        public bool Loading;
        public bool Showing;
        public ServedAd? Ad;
    }

    private sealed record LoadAnswer(bool Filled, ServedAd? Ad, ErrorBody? NoFill, WaterfallAnswer? Waterfall);

    private sealed record ServedAd(string Token, string AdUnitId, string NetworkName, AdCreative Creative, double Revenue, string RevenuePrecision, WaterfallAnswer? Waterfall);

    private sealed record WaterfallAnswer(string? Name, string? TestName, long LatencyMillis, List<NetworkAnswer>? NetworkResponses);

    private sealed record NetworkAnswer(string? AdLoadState, string? MediatedNetwork, Dictionary<string, string>? Credentials, long LatencyMillis, ErrorBody? Error);

    private sealed record ErrorBody(int Code, string? Message);

    private sealed record ErrorAnswer(ErrorInner? Error);

    /// <summary>
    /// Separate from ErrorBody because the code here is text, while a no-fill or network error
    /// carries a number.
    /// </summary>
    private sealed record ErrorInner(string? Code, string? Message);
}
