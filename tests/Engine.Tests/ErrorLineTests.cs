/*
 * Tests two promises of the log. In ErrorLineTests a HeadlessHost turns an unexpected error line
 * into an EngineTestException, thrown from the Step that logged it or from Dispose when no step
 * follows, unless the line was announced or the check is off. In LogLineTests the text of a line
 * must not depend on the current culture.
 */
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class ErrorLineTests
{
    private sealed class Logs : Controller
    {
        public string? OnUpdate;

        protected override void Update()
        {
            if (OnUpdate is { } text)
                Log.Error(text);
            // Cleared after one use, so a text is logged in a single update and the following step
            // is quiet.
            OnUpdate = null;
        }
    }

    /// <summary>
    /// The expected text may be just a part of the line: "print server" is enough. A text that does
    /// not occur in it, such as the fax one, excuses nothing.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("the print server is down", false)]
    [InlineData("print server", false)]
    [InlineData("the fax is down", true)]
    public void An_error_line_fails_the_step_that_logs_it_unless_the_test_expects_it(string? expected, bool fails)
    {
        using var host = new HeadlessHost();
        if (expected is not null)
            host.ExpectErrorLines(expected);
        var logs = new Logs();
        host.Register("S", s => s.Add(new SceneObject("logs") { Controllers = { logs } }));
        host.Start("S");

        logs.OnUpdate = "the print server is down";
        if (fails)
        {
            var ex = Assert.Throws<EngineTestException>(() => host.Step());
            Assert.Contains("[Logs] the print server is down", ex.Message);
            Assert.Contains("ExpectErrorLines", ex.Message);
        }
        else
        {
            host.Step();
        }
        // An error that was reported once must not fail the next step, nor the Dispose at the end
        // of the test.
        host.Step();
    }

    [Fact]
    public void An_error_line_after_the_last_step_fails_the_test_when_the_host_ends()
    {
        // No using here: Dispose is the call under test and is expected to throw.
        var host = new HeadlessHost();
        host.Engine.LogHub.For("Late").Error("written after the last frame");
        var ex = Assert.Throws<EngineTestException>(host.Dispose);
        Assert.Contains("written after the last frame", ex.Message);
    }

    [Fact]
    public void A_host_for_error_lines_can_turn_the_check_off()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnErrorLine = false });
        host.Engine.LogHub.For("Any").Error("looked at, not a failure");
        host.Step();
        Assert.Single(host.Log.Errors);
    }
}

/// <summary>The log file's lines read the same in every player's culture: a Gregorian date in Latin digits.</summary>
public sealed class LogLineTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void A_line_is_stamped_in_the_gregorian_calendar_in_any_culture(string culture)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // These cultures bring other calendars: in th-TH the year 2027 would print as 2570. The
        // culture belongs to the running thread, so the finally block puts it back for whatever
        // runs there next.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            var line = new PairMint.Engine.Logging.LogLine(new DateTime(2027, 1, 5, 7, 8, 9, 123, DateTimeKind.Utc), PairMint.Engine.Logging.LogLevel.Warning, "Cloud", "slow");
            Assert.Equal("2027-01-05 07:08:09.123 [WRN] Cloud: slow", line.ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
