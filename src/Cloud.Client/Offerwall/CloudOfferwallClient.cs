/*
 * Turns each offerwall call into an HTTP POST run on a worker task and reports most outcomes as
 * events, handed through Post to the context captured in Connect. Connect has to succeed before
 * balances, spends or placement loads go out. A balance answer then supplies the spend key that
 * SpendCurrency builds on. The nested Placement borrows the kit's Send, Post and Events to load
 * offers, show them once through the presenter and drop them when the wall closes.
 */
using System.Text.Json;
using PairMint.Cloud.Client.Http;
using PairMint.Platform.Offerwall;

namespace PairMint.Cloud.Client.Offerwall;

/// <summary>
/// The offerwall kit of the cloud's offerwall service. Requests go over HTTP as the signed-in user; the
/// wall is shown in the game's window by the <see cref="IOfferwallPresenter"/>. A spend carries the key of
/// the balance answer it spends, so a spend sent twice (or again after a lost answer) is applied once.
/// Every callback is raised on the synchronization context current at <see cref="Connect"/>.
/// </summary>
public sealed class CloudOfferwallClient : IOfferwallClient
{
    private readonly CloudHttp http;
    private readonly IOfferwallPresenter presenter;
    /// <summary>
    /// Called again for each request, so an id that changes later is picked up; null is sent as an
    /// empty string.
    /// </summary>
    private readonly Func<string?> appId;
    /// <summary>
    /// The first context seen by Connect is kept. While it is null, callbacks run directly on
    /// whichever thread calls Post.
    /// </summary>
    private SynchronizationContext? context;
    private string sdkKey = "";
    private bool connecting;
    /// <summary>
    /// Null until a balance answer brings a key. Each later balance answer replaces it, with null
    /// if that answer has none, and spending is then refused until another balance is read.
    /// </summary>
    private string? spendKey;
    // The keys of the spends the service confirmed, newest last: a late repeat of an answered balance is
    // not spent again, so the game does not take the repeat's answer for a new credit.
    private readonly Queue<string> spentKeys = new();
    /// <summary>
    /// Bounds the memory used: confirming a 65th spend drops the oldest key, and a repeat of that
    /// one would go to the service again.
    /// </summary>
    private const int SpentKeysKept = 64;
    /// <summary>
    /// Fallback from the connect answer, used when a balance or placement answer names no currency.
    /// </summary>
    private string currencyName = "";

    internal CloudOfferwallClient(CloudHttp http, IOfferwallPresenter presenter, Func<string?> appId)
    {
        this.http = http;
        this.presenter = presenter;
        this.appId = appId;
    }

    public OfferwallEvents Events { get; } = new();

    /// <summary>
    /// Set from the outcome of a connect request; nothing in this class turns it back to false
    /// after a success.
    /// </summary>
    public bool IsConnected { get; private set; }

    public bool SubjectToGDPR { get; private set; }

    public string UserConsent { get; private set; } = "";

    public bool BelowConsentAge { get; private set; }

    public string USPrivacy { get; private set; } = "";

    /// <summary>True while a connect request is on its way.</summary>
    public bool IsConnecting => connecting;

    /// <summary>How many connect requests were sent.</summary>
    public int ConnectAttempts { get; private set; }

    public void SetSubjectToGDPR(bool subject) => SubjectToGDPR = subject;

    public void SetUserConsent(string consent) => UserConsent = consent ?? "";

    public void SetBelowConsentAge(bool below) => BelowConsentAge = below;

    public void SetUSPrivacy(string privacy) => USPrivacy = privacy ?? "";

    /// <summary>
    /// Returns before the answer is in and raises no event for the outcome, which shows in
    /// IsConnected. A call while connected or connecting sends nothing.
    /// </summary>
    public void Connect(string sdkKey)
    {
        context ??= SynchronizationContext.Current;
        if (IsConnected || connecting)
            return;
        this.sdkKey = sdkKey ?? "";
        connecting = true;
        ConnectAttempts++;
        _ = Task.Run(async () =>
        {
            var ok = false;
            try
            {
                using var answer = await Send("connect", _ => { }, authorize: false).ConfigureAwait(false);
                // An answer without a currency name, or no document at all, still counts as
                // connected; only the exception leaves this false.
                ok = true;
                if (answer?.RootElement.TryGetProperty("currencyName", out var c) == true && c.ValueKind == JsonValueKind.String)
                    currencyName = c.GetString() ?? "";
            }
            catch (CloudException)
            {
            }
            // Both flags change in one posted step, so code on the context does not see the
            // attempt ended without its result.
            Post(() =>
            {
                connecting = false;
                IsConnected = ok;
            });
        });
    }

    public IOfferwallPlacement CreatePlacement(string name) => new Placement(this, name);

    public void GetCurrencyBalance()
    {
        if (!IsConnected)
        {
            Post(() => Events.RaiseBalanceFailure("The offerwall is not connected."));
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var answer = await Send("currency/balance", _ => { }).ConfigureAwait(false);
                var (name, balance, key) = ReadBalance(answer);
                Post(() =>
                {
                    // Stored before the event, so a balance handler can call SpendCurrency
                    // straight away.
                    spendKey = key;
                    Events.RaiseBalance(name, balance);
                });
            }
            catch (Exception e) when (e is CloudException or JsonException or InvalidOperationException)
            {
                Post(() => Events.RaiseBalanceFailure(e.Message));
            }
        });
    }

    public void SpendCurrency(int amount)
    {
        if (!IsConnected || spendKey is not { } balanceKey)
        {
            Post(() => Events.RaiseSpendFailure(IsConnected ? "Ask for the balance before spending." : "The offerwall is not connected."));
            return;
        }
        // The same balance answer and amount give the same key: the service applies it once.
        var key = balanceKey + "-" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With balance key "b7", spending 50 gives "b7-50"; once confirmed, the same call stops
        // here, while an amount of 20 gives "b7-20" and is sent. Only confirmed keys are listed,
        // so a repeat during the first request still goes out, under the same key.
        if (spentKeys.Contains(key))
        {
            Post(() => Events.RaiseSpendFailure("This balance was collected already."));
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var answer = await Send("currency/spend", w =>
                {
                    w.WriteNumber("amount", amount);
                    w.WriteString("key", key);
                }).ConfigureAwait(false);
                var (name, balance, _) = ReadBalance(answer);
                Post(() =>
                {
                    // Recorded only after a readable answer, so a spend whose answer was lost can
                    // be retried under its key. It precedes the event so that a handler repeating
                    // the spend is already turned away.
                    spentKeys.Enqueue(key);
                    while (spentKeys.Count > SpentKeysKept)
                        spentKeys.Dequeue();
                    Events.RaiseSpend(name, balance);
                });
            }
            catch (Exception e) when (e is CloudException or JsonException or InvalidOperationException)
            {
                Post(() => Events.RaiseSpendFailure(e.Message));
            }
        });
    }

    /// <summary>
    /// Unlike a spend, this checks neither the connection nor a key, and its answer leaves spendKey
    /// as it was.
    /// </summary>
    public void AwardCurrency(int amount)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using var answer = await Send("currency/award", w => w.WriteNumber("amount", amount)).ConfigureAwait(false);
                var (name, balance, _) = ReadBalance(answer);
                Post(() => Events.RaiseAward(name, balance));
            }
            catch (Exception e) when (e is CloudException or JsonException or InvalidOperationException)
            {
                Post(() => Events.RaiseAwardFailure(e.Message));
            }
        });
    }

    /// <summary>
    /// The fields callback writes properties into an object already opened here, so it must not
    /// open or close that object itself. The caller disposes the returned document.
    /// </summary>
    private async Task<JsonDocument?> Send(string path, Action<Utf8JsonWriter> fields, bool authorize = true)
    {
        var app = appId() ?? "";
        return await http.SendAsync(HttpMethod.Post, path, w =>
        {
            w.WriteStartObject();
            w.WriteString("sdkKey", sdkKey);
            w.WriteString("appId", app);
            fields(w);
            w.WriteEndObject();
        }, authorize, CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>
    /// The balance is required, while name and key are optional. A missing document throws
    /// InvalidOperationException, which the callers turn into their failure event.
    /// </summary>
    private (string Name, int Balance, string? Key) ReadBalance(JsonDocument? answer)
    {
        var root = answer?.RootElement ?? throw new InvalidOperationException("The offerwall gave no answer.");
        var name = root.TryGetProperty("currencyName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : currencyName;
        var balance = root.GetProperty("balance").GetInt64();
        var key = root.TryGetProperty("spendKey", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        // Clamped before the cast: 3,000,000,000 becomes 2,147,483,647, where an unchecked cast
        // would wrap to -1,294,967,296.
        return (name, (int)Math.Clamp(balance, int.MinValue, int.MaxValue), key);
    }

    /// <summary>
    /// A missing id, kind, title or reward throws KeyNotFoundException; the other properties fall
    /// back to an empty string, null or 0.
    /// </summary>
    private static WallOfferInfo ReadOffer(JsonElement o) => new(
        o.GetProperty("id").GetString()!, o.GetProperty("kind").GetString()!, o.GetProperty("title").GetString()!,
        o.TryGetProperty("requirement", out var r) ? r.GetString() ?? "" : "", o.GetProperty("reward").GetInt64(),
        o.TryGetProperty("status", out var s) ? s.GetString() ?? "" : "", o.TryGetProperty("link", out var l) ? l.GetString() : null,
        o.TryGetProperty("progress", out var p) ? p.GetInt32() : 0, o.TryGetProperty("goal", out var g) ? g.GetInt32() : 0);

    private async Task<OfferwallContent> RequestContentAsync(string placement)
    {
        using var answer = await Send("placements/request", w => w.WriteString("placement", placement)).ConfigureAwait(false);
        var root = answer?.RootElement ?? throw new InvalidOperationException("The offerwall gave no answer.");
        // ToList reads the offers now, because the JSON elements are unusable once the document is
        // disposed on return.
        var offers = root.GetProperty("offers").EnumerateArray().Select(ReadOffer).ToList();
        var name = root.TryGetProperty("currencyName", out var c) ? c.GetString() ?? currencyName : currencyName;
        return new OfferwallContent(placement, name, offers);
    }

    private void Post(Action action)
    {
        if (context is null)
            action();
        else
            context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>One named placement and the content last loaded for it.</summary>
    private sealed class Placement(CloudOfferwallClient kit, string name) : IOfferwallPlacement, IOfferwallActions
    {
        private OfferwallContent? content;
        private bool requesting;
        private bool showing;

        public string Name { get; } = name;

        /// <summary>
        /// Content stays held while it is on screen, so the showing flag is what makes this false
        /// then.
        /// </summary>
        public bool IsContentReady => content is not null && !showing;

        public void RequestContent()
        {
            if (!kit.IsConnected || requesting || showing)
                return;
            requesting = true;
            _ = Task.Run(async () =>
            {
                try
                {
                    var loaded = await kit.RequestContentAsync(Name).ConfigureAwait(false);
                    kit.Post(() =>
                    {
                        requesting = false;
                        // Raised before the new content is stored, so on a first load
                        // IsContentReady is still false in this handler. The content-ready handler
                        // is the one that can call ShowContent.
                        kit.Events.RaiseRequestSuccess(this);
                        content = loaded;
                        kit.Events.RaiseContentReady(this);
                    });
                }
                catch (Exception e) when (e is CloudException or JsonException or InvalidOperationException or KeyNotFoundException)
                {
                    // A failed request has no callback: the placement stays without content.
                    kit.Post(() => requesting = false);
                }
            });
        }

        public void ShowContent()
        {
            if (content is not { } shown || showing)
                return;
            // Set before Present, so a nested call is ignored and a close callback that runs
            // inside Present is not overwritten afterwards.
            showing = true;
            if (!kit.presenter.Present(shown, this, () =>
                {
                    // State is cleared before the event, so a dismiss handler can request new
                    // content at once; each loaded content is shown to its close only once.
                    showing = false;
                    content = null;
                    kit.Events.RaiseContentDismiss(this);
                }))
            {
                // The presenter declined: the content is kept, so ShowContent can be tried again,
                // and no event is raised.
                showing = false;
                return;
            }
            kit.Events.RaiseContentShow(this);
        }

        /// <summary>
        /// Errors reach the awaiting caller as exceptions, not as events.
        /// </summary>
        public async Task<WallOfferInfo> StartOfferAsync(string offerId)
        {
            using var answer = await kit.Send("offers/start", w => w.WriteString("offerId", offerId)).ConfigureAwait(false);
            return ReadOffer(answer!.RootElement.GetProperty("offer"));
        }

        /// <summary>
        /// Hands fresh content to the caller only; the stored content is not replaced and no event
        /// is raised.
        /// </summary>
        public Task<OfferwallContent> RefreshAsync() => kit.RequestContentAsync(Name);
    }
}
