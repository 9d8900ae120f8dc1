/*
 * Checks two conversions: DateText, which writes a time in a culture's general form and reads it
 * back, and HttpDateHeader, which turns an HTTP Date header into the wall-clock time of a zone.
 * Tables supply the cases, and CultureScope sets the culture they run under, since the text must
 * follow it and the header's result must not.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Account;

public class DateTextTests
{
    public static TheoryData<string, string> GeneralForms => new()
    {
        { "en-US", "12/19/2023 1:15:30\u202FPM" }, // ICU puts a narrow no-break space before PM
        { "en-GB", "19/12/2023 13:15:30" },
        { "de-DE", "19.12.2023 13:15:30" },
        { "tr-TR", "19.12.2023 13:15:30" },
    };

    [Theory]
    [MemberData(nameof(GeneralForms))]
    public void Date_text_follows_the_current_culture_and_reads_back_to_the_second(string cultureName, string expected)
    {
        var time = new DateTime(2023, 12, 19, 13, 15, 30);
        using (new CultureScope(cultureName))
        {
            var text = DateText.From(time);
            Assert.Equal(expected, text);
            Assert.True(DateText.TryParse(text, out var back));
            Assert.Equal(time, back);
        }
    }

    [Fact]
    public void Month_first_text_does_not_read_under_a_day_first_culture()
    {
        // Read day first, 12/19/2023 would be day 12 of month 19, so it must be refused. A day of
        // 12 or less would give no such impossible month.
        var text = DateText.From(new DateTime(2023, 12, 19, 13, 15, 30), CultureInfo.GetCultureInfo("en-US"));
        Assert.False(DateText.TryParse(text, out _, CultureInfo.GetCultureInfo("en-GB")));
    }

    [Fact]
    public void The_earliest_time_has_a_date_text_too()
    {
        // DateTime.MinValue is also what an unreadable header gives, so it must have a text as
        // well.
        using (new CultureScope("de-DE"))
            Assert.Equal("01.01.0001 00:00:00", DateText.From(DateTime.MinValue));
    }

    /// <summary>
    /// The rows cross midnight both ways: 22:15:30 at +3 hours is 01:15:30 the next day, and
    /// 02:15:30 in New York's winter (-5) is 21:15:30 the day before. The July row needs summer
    /// time (-4), so 12:00 becomes 08:00.
    /// </summary>
    public static TheoryData<string, string, string, string> Headers => new()
    {
        // header, zone, culture, expected wall-clock time (ISO)
        { "Tue, 19 Dec 2023 10:15:30 GMT", "+03:00", "en-US", "2023-12-19T13:15:30" },
        { "Tue, 19 Dec 2023 10:15:30 GMT", "+03:00", "tr-TR", "2023-12-19T13:15:30" },
        { "Tue, 19 Dec 2023 10:15:30 GMT", "Europe/Istanbul", "de-DE", "2023-12-19T13:15:30" },
        { "Tue, 19 Dec 2023 10:15:30 GMT", "Asia/Kolkata", "en-GB", "2023-12-19T15:45:30" },
        { "Tue, 19 Dec 2023 22:15:30 GMT", "+03:00", "en-GB", "2023-12-20T01:15:30" },
        { "Tue, 19 Dec 2023 02:15:30 GMT", "America/New_York", "en-US", "2023-12-18T21:15:30" },
        { "Sat, 01 Jul 2023 12:00:00 GMT", "America/New_York", "de-DE", "2023-07-01T08:00:00" },
        { "Tue, 19 Dec 2023 10:15:30 GMT", "UTC", "tr-TR", "2023-12-19T10:15:30" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Date_header_becomes_the_local_time_of_the_zone(string header, string zoneId, string cultureName, string expected)
    {
        // "+03:00" becomes a fixed zone of three hours, and other ids are looked up in the system.
        // Only a plus sign is recognised, so a row with a negative offset would need a change
        // here.
        var zone = zoneId.StartsWith('+')
            ? TimeZoneInfo.CreateCustomTimeZone(zoneId, TimeSpan.Parse(zoneId[1..], CultureInfo.InvariantCulture), zoneId, zoneId)
            : TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        using (new CultureScope(cultureName))
        {
            var local = HttpDateHeader.ToLocalTime(header, zone);
            Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), local);
            // DateTime equality ignores Kind, so it needs its own check: the result belongs to the
            // given zone, not to the machine's.
            Assert.Equal(DateTimeKind.Unspecified, local.Kind);
            Assert.Equal(0, local.Millisecond);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("Tue, 45 Dec 2023 10:15:30 GMT")]
    public void An_unreadable_header_gives_the_earliest_time(string? header)
    {
        Assert.Equal(DateTime.MinValue, HttpDateHeader.ToLocalTime(header, TimeZoneInfo.Utc));
    }
}
