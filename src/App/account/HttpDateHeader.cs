using System.Globalization;

namespace PairMint.App.Account;

/// <summary>Turns a time server's "Date" header into the local wall-clock time of a zone.</summary>
public static class HttpDateHeader
{
    /// <summary>
    /// The header's instant as wall-clock time in <paramref name="zone"/>, to the whole second and
    /// without a zone kind; <see cref="DateTime.MinValue"/> when the header cannot be read. The
    /// header's own form (RFC 1123, always English) is tried first, so that a culture whose day and
    /// month names differ still reads it; other forms go to the culture's lenient parser.
    /// </summary>
    public static DateTime ToLocalTime(string? header, TimeZoneInfo zone, CultureInfo? culture = null)
    {
        if (string.IsNullOrWhiteSpace(header))
            return DateTime.MinValue;
        var text = header.Trim();
        if (!DateTimeOffset.TryParseExact(text, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant)
            && !DateTimeOffset.TryParse(text, culture ?? CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal, out instant))
        {
            return DateTime.MinValue;
        }
        var local = TimeZoneInfo.ConvertTime(instant, zone);
        return new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, DateTimeKind.Unspecified);
    }
}
