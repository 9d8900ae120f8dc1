/*
 * Drives the rewarded-ad client and the raw HTTP ad routes against a cloud server that each test
 * starts for itself. Client tests mostly get their client from InitializedClient, attach a
 * Recorder, call load or show, await the Recorder's Done and compare the event names in order.
 * ScriptedPresenter takes the place of the screen, so the test itself runs the displayed, clicked
 * and closed callbacks. A Recorder has to be attached before the call it watches, because it only
 * hears events raised after it subscribes. The raw tests post JSON bodies and check statuses,
 * error codes and the once-only counting of rewards.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using PairMint.Cloud.Ads;
using PairMint.Cloud.Client.Ads;
using PairMint.Platform.Ads;

namespace PairMint.Cloud.Tests.Ads;

public class AdsApiTests
{
    private static readonly string Key = AdsOptions.DefaultSdkKey;
    private static readonly string Unit = AdsOptions.DefaultRewardedAdUnitId;

    /// <summary>Shows nothing; lets a test play the viewer's part.</summary>
    private sealed class ScriptedPresenter : IAdPresenter
    {
        /// <summary>
        /// Stays null until Present accepts a creative, so a non-null value proves that the show
        /// reached the presenter. The three callbacks below are stored in the same step.
        /// </summary>
        public AdCreative? Shown;
        public Action? Displayed;
        public Action? Clicked;
        public Action<bool>? Closed;
        /// <summary>
        /// When true, Present returns false and stores nothing, which the client has to report as a
        /// failed display.
        /// </summary>
        public bool Refuse;

        public bool Present(AdCreative creative, Action onDisplayed, Action onClicked, Action<bool> onClosed)
        {
            if (Refuse)
                return false;
            (Shown, Displayed, Clicked, Closed) = (creative, onDisplayed, onClicked, onClosed);
            // Returns without running a callback, so nothing counts as displayed or closed until
            // the test invokes the stored actions.
            return true;
        }
    }

    /// <summary>
    /// Collects the names of a client's rewarded events in arrival order. Each instance starts with
    /// an empty list when it subscribes, so a second Recorder on the same client holds just the
    /// later events while the first one keeps growing.
    /// </summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Add completes this task while holding the lock on events, on whatever thread raised the
        /// event. Running continuations asynchronously keeps the waiting test from resuming inside
        /// that lock.
        /// </summary>
        private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly int expected;
        private readonly List<string> events = [];

        public List<string> Events
        {
            get
            {
                // Copies under the lock that Add takes, so an assertion never walks a list that
                // another thread is changing.
                lock (events)
                    return [.. events];
            }
        }
        /// <summary>
        /// Holds the error of the latest event that carried one; later events without an error
        /// leave it in place, and LastInfo works the same way.
        /// </summary>
        public AdError? LastError;
        public AdInfo? LastInfo;

        /// <summary>
        /// With the default expected of 1, Done completes on the first event of whatever kind. A
        /// test waiting for a load therefore also wakes on a load failure and fails at once in its
        /// name comparison instead of timing out.
        /// </summary>
        public Recorder(IRewardedVideoClient client, int expected = 1)
        {
            this.expected = expected;
            var r = client.Rewarded;
            r.OnAdLoadedEvent += (_, i) => Add("loaded", info: i);
            r.OnAdLoadFailedEvent += (_, e) => Add("load failed", e);
            r.OnAdDisplayedEvent += (_, i) => Add("displayed", info: i);
            r.OnAdDisplayFailedEvent += (_, e, _) => Add("display failed", e);
            r.OnAdClickedEvent += (_, _) => Add("clicked");
            r.OnAdHiddenEvent += (_, _) => Add("hidden");
            r.OnAdReceivedRewardEvent += (_, _, _) => Add("reward");
            r.OnAdRevenuePaidEvent += (_, _) => Add("revenue");
        }

        private void Add(string name, AdError? error = null, AdInfo? info = null)
        {
            lock (events)
            {
                events.Add(name);
                LastError = error ?? LastError;
                LastInfo = info ?? LastInfo;
                // Events past the expected count are still recorded: with expected at 1, the
                // second event finds the task already complete and TrySetResult merely returns
                // false.
                if (events.Count >= expected)
                    done.TrySetResult();
            }
        }

        /// <summary>
        /// Throws a TimeoutException after 20 seconds instead of hanging the run. Each read starts
        /// a new wait on the same task, and once that task is complete the wait ends immediately.
        /// </summary>
        public Task Done => done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Returns a client only after its initialisation has reported back. The success flag is not
    /// looked at, so a test with a wrong key still gets a client to load with. A null sdkKey
    /// selects the default key.
    /// </summary>
    private static async Task<HouseAdsClient> InitializedClient(AdsServer server, HttpClient http, IAdPresenter presenter, string? sdkKey = null)
    {
        var client = new HouseAdsClient(http, server.AdsUri, presenter);
        var ready = new TaskCompletionSource<SdkConfiguration>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before InitializeSdk so that a quick answer can't be missed.
        client.OnSdkInitialized += c => ready.TrySetResult(c);
        client.SetSdkKey(sdkKey ?? Key);
        client.SetUserId("user-1");
        client.InitializeSdk();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return client;
    }

    /// <summary>
    /// Only the load is awaited. The other events are compared as soon as the presenter callbacks
    /// return, so the test relies on the client raising them within those calls. Displaying brings
    /// the revenue event along, and the reward must come before hidden.
    /// </summary>
    [Fact]
    public async Task A_filled_load_is_shown_and_reports_every_event_in_order()
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        var presenter = new ScriptedPresenter();
        var client = await InitializedClient(server, http, presenter);
        var loaded = new Recorder(client);

        client.LoadRewardedAd(Unit);
        await loaded.Done;
        Assert.Equal(["loaded"], loaded.Events);
        Assert.True(client.IsRewardedAdReady(Unit));
        Assert.Equal(HouseAdService.WaterfallName, loaded.LastInfo!.WaterfallInfo.Name);
        Assert.Equal(AdLoadState.AdLoaded, Assert.Single(loaded.LastInfo.WaterfallInfo.NetworkResponses).AdLoadState);

        client.ShowRewardedAd(Unit);
        Assert.NotNull(presenter.Shown);
        // Showing uses up the loaded video: readiness is already false here, before the presenter
        // has reported it as displayed.
        Assert.False(client.IsRewardedAdReady(Unit));
        presenter.Displayed!();
        presenter.Clicked!();
        // True means the video was watched to the end, which yields reward and then hidden; the
        // next test passes false and gets hidden alone.
        presenter.Closed!(true);
        Assert.Equal(["loaded", "displayed", "revenue", "clicked", "reward", "hidden"], loaded.Events);
    }

    /// <summary>
    /// Revenue is still expected here, because it follows the display and not the finish; the
    /// reward is what depends on the flag given to Closed.
    /// </summary>
    [Fact]
    public async Task A_video_closed_early_is_hidden_without_a_reward()
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        var presenter = new ScriptedPresenter();
        var client = await InitializedClient(server, http, presenter);
        var events = new Recorder(client);
        client.LoadRewardedAd(Unit);
        await events.Done;
        client.ShowRewardedAd(Unit);
        presenter.Displayed!();
        presenter.Closed!(false);
        Assert.Equal(["loaded", "displayed", "revenue", "hidden"], events.Events);
    }

    /// <summary>
    /// One client and one server go through both states. The rate is 0.0 at first, so the load
    /// fails; once the setting is 1, the next load on the same client succeeds, which shows that a
    /// changed rate takes effect without a restart.
    /// </summary>
    [Fact]
    public async Task No_fill_reports_load_failed_with_its_waterfall_until_the_settings_raise_the_fill_rate()
    {
        await using var server = await AdsServer.StartAsync(0.0);
        using var http = new HttpClient();
        var client = await InitializedClient(server, http, new ScriptedPresenter());

        var failed = new Recorder(client);
        client.LoadRewardedAd(Unit);
        await failed.Done;
        Assert.Equal(["load failed"], failed.Events);
        Assert.Equal(AdError.NoFill, failed.LastError!.Code);
        var response = Assert.Single(failed.LastError.WaterfallInfo.NetworkResponses);
        Assert.Equal(AdLoadState.FailedToLoad, response.AdLoadState);
        Assert.Equal(HouseAdService.NetworkName, response.MediatedNetwork);
        Assert.False(client.IsRewardedAdReady(Unit));

        // Written as a long, so the whole-number form of the setting has to lead to a fill as
        // well.
        await server.SetFillRateAsync(1L);
        // A new Recorder is needed because the first one's Done is already complete and its list
        // holds the failure.
        var loaded = new Recorder(client);
        client.LoadRewardedAd(Unit);
        await loaded.Done;
        Assert.Equal(["loaded"], loaded.Events);
        Assert.True(client.IsRewardedAdReady(Unit));
    }

    /// <summary>
    /// The refusal must arrive as a load-failed event with a configuration error, not as an
    /// exception from LoadRewardedAd.
    /// </summary>
    [Fact]
    public async Task A_wrong_sdk_key_makes_every_load_fail()
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        var client = await InitializedClient(server, http, new ScriptedPresenter(), sdkKey: "not-the-key");
        var events = new Recorder(client);
        client.LoadRewardedAd(Unit);
        await events.Done;
        Assert.Equal(["load failed"], events.Events);
        Assert.Equal(AdError.InvalidConfiguration, events.LastError!.Code);
        Assert.Equal("Unknown SDK key.", events.LastError.Message);
    }

    [Fact]
    public async Task An_unreachable_service_fails_loads_with_a_network_error()
    {
        // Starts and disposes a server just to get a well-formed address whose listener is gone,
        // so that the connection itself fails.
        Uri deadUri;
        await using (var server = await AdsServer.StartAsync(1.0))
            deadUri = server.AdsUri;
        using var http = new HttpClient();
        // Set up by hand because InitializedClient drops the SdkConfiguration, whose success flag
        // this test has to inspect.
        var client = new HouseAdsClient(http, deadUri, new ScriptedPresenter());
        var ready = new TaskCompletionSource<SdkConfiguration>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnSdkInitialized += c => ready.TrySetResult(c);
        client.InitializeSdk();
        Assert.False((await ready.Task.WaitAsync(TimeSpan.FromSeconds(20))).IsSuccessfullyInitialized);
        var events = new Recorder(client);
        client.LoadRewardedAd(Unit);
        await events.Done;
        Assert.Equal(AdError.NetworkError, events.LastError!.Code);
    }

    /// <summary>
    /// Covers two causes with the same result. The first show comes before any load; the second has
    /// a loaded video, but Refuse makes Present return false.
    /// </summary>
    [Fact]
    public async Task Showing_without_a_loaded_video_or_a_refusing_screen_fails_the_display()
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        var presenter = new ScriptedPresenter { Refuse = true };
        var client = await InitializedClient(server, http, presenter);
        var events = new Recorder(client);
        client.ShowRewardedAd(Unit);
        await events.Done;
        Assert.Equal(["display failed"], events.Events);

        var loaded = new Recorder(client);
        client.LoadRewardedAd(Unit);
        await loaded.Done;
        // The Recorder in loaded finished waiting when the load arrived, so the refusal needs one
        // of its own. Both stay subscribed: loaded ends with two events and refused with one.
        var refused = new Recorder(client);
        client.ShowRewardedAd(Unit);
        await refused.Done;
        Assert.Equal(["display failed"], refused.Events);
        Assert.Equal(["loaded", "display failed"], loaded.Events);
    }

    /// <summary>
    /// The text &lt;key&gt; is replaced by the real key, so those rows fail for another reason than
    /// the key. For example, "zz" has the wrong form for an ad unit and gets 400, while sixteen hex
    /// digits that name no known unit get 404.
    /// </summary>
    [Theory]
    [InlineData("init", "{\"sdkKey\":\"nope\"}", HttpStatusCode.Unauthorized, "unauthenticated")]
    [InlineData("rewarded/load", "{\"sdkKey\":\"<key>\",\"adUnitId\":\"zz\"}", HttpStatusCode.BadRequest, "invalid-argument")]
    [InlineData("rewarded/load", "{\"sdkKey\":\"<key>\",\"adUnitId\":\"0123456789abcdef\"}", HttpStatusCode.NotFound, "not-found")]
    [InlineData("rewarded/load", "[1,2]", HttpStatusCode.BadRequest, "invalid-argument")]
    [InlineData("rewarded/load", "{\"sdkKey\":", HttpStatusCode.BadRequest, "invalid-argument")]
    [InlineData("rewarded/events", "{\"sdkKey\":\"<key>\",\"token\":\"abc.def\",\"kind\":\"reward\"}", HttpStatusCode.BadRequest, "invalid-argument")]
    public async Task Bad_requests_get_a_clear_error(string route, string body, HttpStatusCode status, string code)
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        using var content = new StringContent(body.Replace("<key>", Key), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(server.AdsUri, route), content);
        Assert.Equal(status, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, doc.RootElement.GetProperty("error").GetProperty("code").GetString());
        // The code is compared exactly, but the message only has to be present, so its wording can
        // change without breaking this test.
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("error").GetProperty("message").GetString()));
    }

    /// <summary>
    /// Follows the protocol without the client: the load answer carries a token under ad, and the
    /// report sends it back. The rate of 1.0 matters, since the token is read from a filled answer.
    /// </summary>
    [Fact]
    public async Task The_reports_of_a_served_video_go_through_with_its_token()
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        using var load = await http.PostAsJsonAsync(new Uri(server.AdsUri, "rewarded/load"), new { sdkKey = Key, adUnitId = Unit, userId = "u" });
        using var served = JsonDocument.Parse(await load.Content.ReadAsStringAsync());
        var token = served.RootElement.GetProperty("ad").GetProperty("token").GetString();
        using var impression = await http.PostAsJsonAsync(new Uri(server.AdsUri, "rewarded/events"), new { sdkKey = Key, token, kind = "impression" });
        Assert.Equal(HttpStatusCode.OK, impression.StatusCode);
        using var answer = JsonDocument.Parse(await impression.Content.ReadAsStringAsync());
        Assert.True(answer.RootElement.GetProperty("revenue").GetDouble() > 0);
    }

    /// <summary>
    /// The 50 reports overlap, so the once-only rule is tested under a race and not just in
    /// sequence. One must get 200 and 49 must get 409 with already-exists; as 1 + 49 = 50, no
    /// report may end in another way, such as a rate-limit refusal.
    /// </summary>
    [Fact]
    public async Task A_reward_reported_fifty_times_counts_once()
    {
        await using var server = await AdsServer.StartAsync(1.0);
        using var http = new HttpClient();
        using var load = await http.PostAsJsonAsync(new Uri(server.AdsUri, "rewarded/load"), new { sdkKey = Key, adUnitId = Unit, userId = "u" });
        using var served = JsonDocument.Parse(await load.Content.ReadAsStringAsync());
        var token = served.RootElement.GetProperty("ad").GetProperty("token").GetString();

        // Select is lazy, so the posts start as WhenAll walks the sequence, without waiting for
        // one another.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
        {
            using var response = await http.PostAsJsonAsync(new Uri(server.AdsUri, "rewarded/events"), new { sdkKey = Key, token, kind = "reward" });
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // Code is null when the body has no error property, as in the one accepted answer.
            return (response.StatusCode, Code: body.RootElement.TryGetProperty("error", out var e) ? e.GetProperty("code").GetString() : null);
        }));
        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.Equal(49, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict && a.Code == "already-exists"));
    }
}
