using System.Globalization;

namespace PairMint.App.Account;

/// <summary>
/// The text form of every date the user record stores: the culture's general date-and-time form
/// (short date, a space, long time; whole seconds, no zone), read back with the same culture's
/// lenient parser. Text written under one culture may not read back under another. The cloud
/// writes its own time as UTC text ("2027-01-05T05:40:08Z") where it cannot tell the game's form;
/// that reads in every culture, as the wall-clock time of the trusted clock's zone.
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
        if (!DateTime.TryParse(text, culture ?? CultureInfo.CurrentCulture, ReadStyles, out time))
            return false;
        time = InGameZone(time);
        return true;
    }

    // Text with a zone comes back as UTC, to be put in the trusted clock's zone; text without one is left as written.
    private const DateTimeStyles ReadStyles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AdjustToUniversal;

    /// <summary>A time read from zoned text, as the wall-clock time of <see cref="TimeManager.Zone"/> (what the trusted clock gives).</summary>
    private static DateTime InGameZone(DateTime read) =>
        read.Kind == DateTimeKind.Utc
            ? DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(read, TimeManager.Zone), DateTimeKind.Unspecified)
            : read;

    /// <summary>The cultures the family of apps ships with; date text shared by the family is written in one of them.</summary>
    public static IReadOnlyList<CultureInfo> FamilyCultures { get; set; } =
        new[] { "en-US", "en-GB", "tr-TR", "de-DE", "fr-FR", "es-ES", "pt-BR", "ru-RU", "it-IT", "id-ID", "ar-SA", "fa-IR" }
            .Select(name => CultureInfo.GetCultureInfo(name)).ToList();

    /// <summary>
    /// Reads date text that another app of the family may have written: the current culture's
    /// lenient parser first (text this app wrote reads back to the second), then each family
    /// culture's exact general date-and-time form. False only when none of them reads it.
    /// </summary>
    public static bool TryParseShared(string? text, out DateTime time) => TryParseShared(text, DateTime.MaxValue, out time);

    /// <summary>
    /// As <see cref="TryParseShared(string?, out DateTime)"/> for a time known to be no later than
    /// <paramref name="latest"/>: a reading after it (12/01 read as 1 December in January) is passed over
    /// for the first family culture whose reading is not. When every reading is later, the first is given.
    /// </summary>
    public static bool TryParseShared(string? text, DateTime latest, out DateTime time)
    {
        DateTime? first = null;
        if (TryParse(text, out time))
        {
            if (time <= latest)
                return true;
            first = time;
        }
        if (string.IsNullOrWhiteSpace(text))
            return false;
        foreach (var culture in FamilyCultures)
        {
            var pattern = culture.DateTimeFormat.ShortDatePattern + " " + culture.DateTimeFormat.LongTimePattern;
            if (!DateTime.TryParseExact(text.Trim(), pattern, culture, DateTimeStyles.AllowWhiteSpaces, out var reading))
                continue;
            if (reading <= latest)
            {
                time = reading;
                return true;
            }
            first ??= reading;
        }
        time = first ?? default;
        return first is not null;
    }

    /// <summary>Parses date text; throws <see cref="FormatException"/> when the culture cannot read it.</summary>
    public static DateTime Parse(string text, CultureInfo? culture = null) =>
        InGameZone(DateTime.Parse(text, culture ?? CultureInfo.CurrentCulture, ReadStyles));
}
