/*
 * Checks PlayCreditRule on plain values, without a game run: ForCredits decides how a play may
 * start, and Regenerate gives the new number of credits or null for no change. Regenerate takes
 * the last update as a function and a log callback, which lets the tests see what is read and
 * logged. It stores nothing itself, so a caller has to keep the result and the time of the check,
 * as the worked example does.
 */
using PairMint.App.Play;

namespace PairMint.App.Tests.Play;

public class PlayCreditRuleTests
{
    private static readonly DateTime LastPlay = new(2026, 3, 1, 10, 0, 0);

    /// <summary>
    /// StartNow belongs to exactly 20: 21 asks for a video just as 19 does. Zero and negative
    /// numbers both give Nothing.
    /// </summary>
    [Theory]
    [InlineData(20, PlayCreditRule.StartKind.StartNow)]
    [InlineData(19, PlayCreditRule.StartKind.NeedsVideo)]
    [InlineData(5, PlayCreditRule.StartKind.NeedsVideo)]
    [InlineData(1, PlayCreditRule.StartKind.NeedsVideo)]
    [InlineData(0, PlayCreditRule.StartKind.Nothing)]
    [InlineData(-3, PlayCreditRule.StartKind.Nothing)]
    [InlineData(21, PlayCreditRule.StartKind.NeedsVideo)]
    public void The_play_button_follows_the_credits(int credits, PlayCreditRule.StartKind expected) =>
        Assert.Equal(expected, PlayCreditRule.ForCredits(credits));

    /// <summary>
    /// Both spans must exceed an hour, but the gain is counted from the last play. From 3 credits,
    /// 4.99 hours give 4 and so 7; from 15, 7.9 hours give 7, and 22 is cut to 20.
    /// </summary>
    public static TheoryData<string, int, double, double, int?> Regenerations => new()
    {
        // case, credits, hours from last play to now, hours from last update to now, new credits
        { "exactly one hour after the last play", 17, 1.0, 5, null },
        { "one hour and one second after", 17, 1.0 + 1 / 3600.0, 5, 18 },
        { "last regeneration under an hour ago", 17, 3, 0.99, null },
        { "thirty hours later from zero", 0, 30, 30, 20 },
        { "thirty hours later from nineteen", 19, 30, 30, 20 },
        { "a full set never regenerates", 20, 30, 30, null },
        { "gain capped so credits stay at most twenty", 15, 7.9, 7.9, 20 },
        { "fractions of hours are cut off", 3, 4.99, 4.99, 7 },
    };

    [Theory]
    [MemberData(nameof(Regenerations))]
    public void Credits_come_back_by_whole_hours(string name, int credits, double sincePlay, double sinceUpdate, int? expected)
    {
        // Rounding to whole seconds keeps the edge cases exact: 1.0 + 1 / 3600.0 hours become 3601
        // seconds and 0.99 hours 3564.
        var now = LastPlay.AddSeconds(Math.Round(sincePlay * 3600));
        var lastUpdate = now.AddSeconds(-Math.Round(sinceUpdate * 3600));
        var result = PlayCreditRule.Regenerate(credits, LastPlay, () => lastUpdate, now, _ => { });
        // Assert.True is used for its message, which names the case that failed.
        Assert.True(expected == result, $"{name}: expected {expected}, got {result}");
    }

    /// <summary>
    /// The flag is set only if the function is called, so it shows that 20 credits end the check
    /// before the last update matters.
    /// </summary>
    [Fact]
    public void A_full_set_stops_before_the_last_update_is_read()
    {
        var read = false;
        var result = PlayCreditRule.Regenerate(20, LastPlay, () => { read = true; return LastPlay; }, LastPlay.AddHours(5), _ => { });
        Assert.Null(result);
        Assert.False(read);
    }

    [Fact]
    public void An_unreadable_last_update_changes_nothing() =>
        Assert.Null(PlayCreditRule.Regenerate(10, LastPlay, () => null, LastPlay.AddHours(5), _ => { }));

    [Fact]
    public void Worked_example_of_three_plays_and_three_checks()
    {
        // Plays at 10:00, 10:10 and 10:20 leave 17 credits; last regeneration at 09:00.
        var day = new DateTime(2026, 3, 1);
        var lastPlay = day.AddHours(10).AddMinutes(20);
        DateTime lastUpdate = day.AddHours(9);
        var credits = 17;
        var lines = new List<string>();

        // Plays the caller's part: a result becomes the new credits and the time of the check the
        // new last update, while null leaves both alone.
        int? Check(DateTime now)
        {
            var r = PlayCreditRule.Regenerate(credits, lastPlay, () => lastUpdate, now, lines.Add);
            if (r is { } n)
            {
                credits = n;
                lastUpdate = now;
            }
            return r;
        }

        // 65 minutes after the play at 10:20 make one whole hour, so 17 becomes 18.
        Assert.Equal(18, Check(day.AddHours(11).AddMinutes(25)));
        Assert.Equal(day.AddHours(11).AddMinutes(25), lastUpdate);
        Assert.Contains("TOPLAM SAAT: 1", lines);

        // The play is 100 minutes back, but the last regeneration only 35, so nothing is due.
        Assert.Null(Check(day.AddHours(12)));
        Assert.Equal(18, credits);

        // 65 minutes after the last regeneration a check counts again. The gain comes from the 130
        // minutes since the play, which are 2 whole hours, and 18 becomes 20.
        Assert.Equal(20, Check(day.AddHours(12).AddMinutes(30)));
        Assert.Contains("TOPLAM SAAT: 2", lines);
    }

    [Fact]
    public void The_check_logs_the_hours_in_order()
    {
        var lines = new List<string>();
        // The two spans differ, 3 hours since the update and 2 since the play, so the lines show
        // which one each of them reports.
        PlayCreditRule.Regenerate(10, LastPlay, () => LastPlay.AddHours(-1), LastPlay.AddHours(2), lines.Add);
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("SAYMA ÇALIŞTI", lines[0]);
        Assert.Equal("SAYMA ÇALIŞTI" + 3.0.ToString(System.Globalization.CultureInfo.CurrentCulture), lines[0]);
        Assert.StartsWith("Hours", lines[1]);
        Assert.Equal("TOPLAM SAAT: 2", lines[2]);
    }
}
