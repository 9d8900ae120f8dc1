/*
 * Checks how TimeManager turns the Date header of a server's answer into local time, and that a
 * failed fetch leaves the earlier time in place. The constructor points the build settings at a
 * local server, fixes the time zone and registers the scenes. A test then sets an answer, starts
 * the "Clock" scene, whose clock makes its first fetch by itself, and may call RunFetch for
 * another. Settings, zone and timeout are static, so Dispose restores them for later tests.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Tests.Support;
using PairMint.Engine;
using PairMint.Engine.Testing;

namespace PairMint.App.Tests.Account;

public sealed class TimeManagerTests : IDisposable
{
    /// <summary>
    /// A fixed offset without daylight saving keeps the expected values independent of the machine:
    /// 10:15:30 GMT becomes 13:15:30.
    /// </summary>
    private static readonly TimeZoneInfo ThreeHoursAhead =
        TimeZoneInfo.CreateCustomTimeZone("+03", TimeSpan.FromHours(3), "+03", "+03");

    private readonly TinyHttpServer timeServer = new();
    private readonly HeadlessHost host = new();
    private readonly CultureScope culture = new("en-GB");
    private int ready;

    public TimeManagerTests()
    {
        BuildSettings.Current = new BuildSettings { TimeServerUrl = timeServer.Url + "time" };
        TimeManager.Zone = ThreeHoursAhead;
        host.Register("Clock", scene =>
        {
            scene.Add(new SceneObject("TimeManager") { Controllers = { new TimeManager() } });
            scene.Add(new SceneObject("Other") { Controllers = { new Helper() } });
        });
        host.Register("ClockAgain", scene => scene.Add(new SceneObject("TimeManager") { Controllers = { new TimeManager() } }));
    }

    public void Dispose()
    {
        host.Dispose();
        timeServer.Dispose();
        culture.Dispose();
        TimeManager.Zone = TimeZoneInfo.Local;
        TimeManager.RequestTimeoutSeconds = 30;
        BuildSettings.Current = new BuildSettings();
    }

    /// <summary>
    /// Adds nothing to Controller; RunFetch needs an owner for its routine other than the clock
    /// under test.
    /// </summary>
    private sealed class Helper : Controller;

    /// <summary>
    /// A null date leaves the header out altogether, which is a different case from a header that
    /// cannot be read.
    /// </summary>
    private void Answer(int status, string? date) =>
        timeServer.Respond = _ => new TinyHttpServer.Answer(status, date is null ? [] : [("Date", date)], "");

    /// <summary>
    /// The listener can be added only after the scene has created TimeManager.instance. Set the
    /// answer before calling this, because the first fetch starts without being asked.
    /// </summary>
    private void StartClock()
    {
        host.Start("Clock");
        TimeManager.instance.onTimeReady.AddListener(() => ready++);
    }

    private void RunFetch()
    {
        var routine = host.Engine.FindObjectOfType<Helper>()!.StartRoutine(TimeManager.instance.CheckTime());
        // Waits for the routine and not for the ready count, since a failed fetch raises no event.
        host.RunUntil(() => routine.IsFinished, 2000, "the time fetch");
    }

    [Fact]
    public void The_date_header_becomes_local_time_and_is_announced()
    {
        // Holding back the answer keeps the first fetch open, so the time before any success can
        // be checked.
        timeServer.Hold.Reset();
        Answer(204, "Tue, 19 Dec 2023 10:15:30 GMT");
        StartClock();
        Assert.Equal(DateTime.MinValue, TimeManager.instance.time);
        Assert.Equal("01/01/0001 00:00:00", DateText.From(TimeManager.instance.time));
        timeServer.Hold.Set();
        host.RunUntil(() => ready == 1, 2000, "the first fetch");
        Assert.Equal(new DateTime(2023, 12, 19, 13, 15, 30), TimeManager.instance.time);
        // The day comes first because the whole class runs in the en-GB culture scope.
        Assert.Contains(host.Log.Lines, l => l.Message == "GOOGLE TIME : 19/12/2023 13:15:30");
    }

    /// <summary>
    /// The first two rows carry a readable date, so the status alone must refuse them; the last two
    /// have a good status but a missing or unreadable date.
    /// </summary>
    [Theory]
    [InlineData(500, "Tue, 19 Dec 2023 10:15:30 GMT")]
    [InlineData(404, "Tue, 19 Dec 2023 10:15:30 GMT")]
    [InlineData(204, null)]
    [InlineData(200, "yesterday at noon")]
    public void A_failed_fetch_changes_nothing_and_raises_nothing(int status, string? date)
    {
        // One good fetch comes first, so "nothing changed" means 08:00 GMT kept as 11:00 local,
        // not just an unset clock.
        Answer(204, "Wed, 20 Dec 2023 08:00:00 GMT");
        StartClock();
        host.RunUntil(() => ready == 1, 2000, "the first fetch");
        Answer(status, date);
        RunFetch();
        Assert.Equal(1, ready);
        Assert.Equal(new DateTime(2023, 12, 20, 11, 0, 0), TimeManager.instance.time);
    }

    [Fact]
    public void A_fetch_that_times_out_changes_nothing()
    {
        Answer(204, "Wed, 20 Dec 2023 08:00:00 GMT");
        StartClock();
        host.RunUntil(() => ready == 1, 2000, "the first fetch");
        // With the answer held and the limit at one second, the fetch has to time out. The held
        // date is a day later, so accepting it would be visible.
        TimeManager.RequestTimeoutSeconds = 1;
        timeServer.Hold.Reset();
        Answer(204, "Thu, 21 Dec 2023 08:00:00 GMT");
        RunFetch();
        Assert.Equal(1, ready);
        Assert.Equal(new DateTime(2023, 12, 20, 11, 0, 0), TimeManager.instance.time);
    }

    [Fact]
    public void An_unreachable_time_server_leaves_the_earliest_time()
    {
        BuildSettings.Current = new BuildSettings { TimeServerUrl = "http://127.0.0.1:1/time" };
        StartClock();
        // Both the clock's own fetch and this one go to an address where no server is expected, so
        // the count of announcements must still be 0.
        RunFetch();
        Assert.Equal(0, ready);
        Assert.Equal(DateTime.MinValue, TimeManager.instance.time);
    }

    [Fact]
    public void A_second_clock_removes_itself_and_the_time_stays()
    {
        Answer(204, "Tue, 19 Dec 2023 10:15:30 GMT");
        StartClock();
        host.RunUntil(() => ready == 1, 2000, "the first fetch");
        var first = TimeManager.instance;
        // Taken before the second scene loads; an equal count five frames later shows that the
        // duplicate clock sent no request.
        var requests = timeServer.Requests;
        host.Scenes.Load("ClockAgain");
        host.Step(5);
        Assert.Same(first, TimeManager.instance);
        Assert.Single(host.Engine.FindObjectsOfType<TimeManager>());
        Assert.Equal(requests, timeServer.Requests);
        Assert.Equal(new DateTime(2023, 12, 19, 13, 15, 30), TimeManager.instance.time);
    }
}
