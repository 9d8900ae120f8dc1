using System.Globalization;

namespace PairMint.App.Account;

/// <summary>
/// The text form of every date the user record stores: the culture's general date-and-time form
/// (short date, a space, long time; whole seconds, no zone), read back with the same culture's
/// lenient parser. Text written under one culture may not read back under another.
/// </summary>
public static class DateText
{
    public static string From(DateTime time, CultureInfo? culture = null) =>
        time.ToString("G", culture ?? CultureInfo.CurrentCulture);

    public static bool TryParse(string? text, out DateTime time, CultureInfo? culture = null)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            time = default;
            return false;
        }
        return DateTime.TryParse(text, culture ?? CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out time);
    }

    /// <summary>Parses date text; throws <see cref="FormatException"/> when the culture cannot read it.</summary>
    public static DateTime Parse(string text, CultureInfo? culture = null) =>
        DateTime.Parse(text, culture ?? CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces);
}
