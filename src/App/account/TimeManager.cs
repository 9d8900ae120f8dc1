using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PairMint.App.Config;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Events;
using PairMint.Engine.Net;

namespace PairMint.App.Account;

/// <summary>
/// The trusted clock: the time server's "Date" header as local wall-clock time, fetched when the
/// clock wakes and whenever another screen runs <see cref="CheckTime"/>. It does not advance
/// between fetches, and never comes from this machine's clock.
/// </summary>
public sealed class TimeManager : PersistentSingleton<TimeManager>
{
    private DateTime googleTime = DateTime.MinValue;

    /// <summary>The zone the header's time is converted into; the machine's own unless a test sets another.</summary>
    public static TimeZoneInfo Zone
    {
        get => ZoneOf.Value;
        set => ZoneOf.Value = value;
    }

    /// <summary>How long one fetch may take, in seconds.</summary>
    public static int RequestTimeoutSeconds
    {
        get => TimeoutOf.Value;
        set => TimeoutOf.Value = value;
    }

    // One of each per running game (engine), so a test's zone stays its own.
    private static readonly EngineLocal<TimeZoneInfo> ZoneOf = new(TimeZoneInfo.Local);
    private static readonly EngineLocal<int> TimeoutOf = new(30);

    /// <summary>The time of the last successful fetch; year 1, January 1, 00:00:00 before the first.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public DateTime time => googleTime;

    /// <summary>Raised after each successful fetch.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public GameEvent onTimeReady { get; } = new();

    /// <summary>
    /// How many fetches have succeeded in this run. A caller that must stamp the time of now runs
    /// <see cref="CheckTime"/> and stamps only when this count went up meanwhile: otherwise the
    /// time is that of an earlier fetch (or year 1), and a play stamped with it would come back
    /// counted from then.
    /// </summary>
    public int SuccessfulFetches { get; private set; }

    /// <summary>The engine's real time of the last successful fetch; negative before the first.</summary>
    public double FetchedAtRealTime { get; private set; } = -1;

    /// <summary>How old (real seconds) the trusted time may be for a caller to stamp it as the time of now.</summary>
    public const double FreshTimeSeconds = 60;

    /// <summary>True when the last successful fetch ended within <see cref="FreshTimeSeconds"/>.</summary>
    public bool IsFresh => SecondsSinceFetch <= FreshTimeSeconds;

    /// <summary>Real seconds since the last successful fetch; infinite before the first.</summary>
    public double SecondsSinceFetch => FetchedAtRealTime < 0 ? double.PositiveInfinity : Engine.Clock.RealTime - FetchedAtRealTime;

    /// <summary>
    /// The trusted time moved on by the real time since it was fetched; for showing a countdown
    /// only (nothing is stored or decided with it). Year 1 before the first fetch.
    /// </summary>
    public DateTime EstimatedNow => FetchedAtRealTime < 0 ? googleTime : googleTime.AddSeconds(SecondsSinceFetch);

    /// <summary>A clock that wakes while another runs goes; the first clock and its time stay.</summary>
    protected override void OnSingletonAwake() => StartRoutine(CheckTime());

    /// <summary>Fetches the time once. A failed request, or an answer without a readable "Date", changes nothing.</summary>
    public IEnumerator CheckTime()
    {
        using var request = HttpRequest.Get(BuildSettings.Current.TimeServerUrl);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        yield return request.Send();
        if (request.Result != HttpOutcome.Success)
            yield break;
        var local = HttpDateHeader.ToLocalTime(request.GetResponseHeader("Date"), Zone);
        if (local == DateTime.MinValue)
            yield break;
        googleTime = local;
        SuccessfulFetches++;
        FetchedAtRealTime = Engine.Clock.RealTime;
        Log.Info("GOOGLE TIME : " + DateText.From(googleTime));
        onTimeReady.Invoke();
    }
}
