/*
 * Provides the text formatting, lookup lists and day chart that the console's pages share. Text
 * turns a stored value into text that does not depend on the server's culture, and E encodes that
 * text for HTML. The CSV exports use Text as well, so a change to its formats alters both the
 * pages and the files. DayChart builds its SVG as a string, drawing its colours from classes
 * defined in the console's style sheet.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>Small pieces of the console's HTML. Every text from the store goes through <see cref="E"/>.</summary>
public static class ConsoleHtml
{
    /// <summary>
    /// Formats first and encodes afterwards, so names and values inside lists and maps are encoded
    /// too. CSV cells use Text directly, since HTML entities would show up in the file.
    /// </summary>
    public static string E(object? value) => HtmlEncoder.Default.Encode(Text(value));

    /// <summary>
    /// Gives "" for null and does not return null. Lists and maps recurse: a list of 1 and true
    /// becomes "1, true", and a map holding a=1 becomes "{a: 1}". Times carry no zone marker; the
    /// page script appends UTC itself when it moves this text into a title. The "R" format lets a
    /// double be read back as the same value.
    /// </summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        Timestamp t => t.ToDateTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        IEnumerable<object?> list => string.Join(", ", list.Select(Text)),
        IReadOnlyDictionary<string, object?> map => "{" + string.Join(", ", map.Select(p => p.Key + ": " + Text(p.Value))) + "}",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Grouped for people to read, 1234567 as "1,234,567"; exports use Text instead.
    /// </summary>
    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The kinds of points earned, as the overview names them.</summary>
    public static IReadOnlyList<(string Kind, string Label)> EarnedKinds { get; } =
    [
        (Books.DayKinds.Games, "Games"), (Books.DayKinds.Offerwall, "Offerwall"), (Books.DayKinds.Surveys, "Surveys"),
        (Books.DayKinds.Rating, "Rating bonus"), (Books.DayKinds.Adjustments, "Operator adjustments"), (Books.DayKinds.Reversals, "Reversals"),
    ];

    /// <summary>The console's pages in the navigation, each with the least role that may open it.</summary>
    public static IReadOnlyList<(string Href, string Name, string Role)> Navigation { get; } =
    [
        ("/console", "Overview", Operator.OperatorRoles.Viewer), ("/console/cashouts", "Cash-outs", Operator.OperatorRoles.Viewer),
        ("/console/players", "Players", Operator.OperatorRoles.Viewer), ("/console/audit", "Audit", Operator.OperatorRoles.Viewer),
        ("/console/settings", "Settings", Operator.OperatorRoles.Admin), ("/console/games", "Games", Operator.OperatorRoles.Admin),
        ("/console/push", "Push", Operator.OperatorRoles.Admin), ("/console/operators", "Operators", Operator.OperatorRoles.Admin),
    ];

    /// <summary>Bars of points earned, cashed out and paid per day, drawn as inline SVG.</summary>
    public static string DayChart(IReadOnlyList<Books.BookDay> days)
    {
        // Units of the SVG view box, which the style sheet scales to the page. The bars get 760 -
        // 56 - 8 = 696 across and 220 - 12 - 28 = 180 down.
        const int width = 760, height = 220, left = 56, bottom = 28, top = 12;
        // At least 1, because bar heights are divided by it and the days may all be zero.
        // DefaultIfEmpty is needed for an empty list, on which Max would throw.
        long max = Math.Max(1, days.Select(d => Math.Max(d.Earned, Math.Max(d.CashedOut, d.Paid))).DefaultIfEmpty(1).Max());
        double slot = (width - left - 8) / (double)Math.Max(1, days.Count);
        // A third of the day's slot less a gap of 1. For 30 days the slot is 23.2 and a bar about
        // 6.7; past 116 days the width stays at 1, so bars do not vanish or turn negative.
        double bar = Math.Max(1, slot / 3 - 1);
        var svg = new StringBuilder();
        // The invariant culture is required here and in the other coordinates: a decimal comma
        // would make SVG read one number as two.
        svg.Append(CultureInfo.InvariantCulture, $"<figure class=\"chart\"><svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-labelledby=\"chart-title\">");
        svg.Append("<title id=\"chart-title\">Points earned, cashed out and paid per day</title>");
        for (int i = 0; i <= 4; i++)
        {
            // SVG counts y downwards, so step 0 lies at the bottom, 12 + 180 = 192, and step 4 at
            // the top, 12.
            double y = top + (height - top - bottom) * (1 - i / 4.0);
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - 4}\" y1=\"{y:F1}\" y2=\"{y:F1}\" class=\"grid\"/>");
            // Multiplies before the whole-number division to lose less: a maximum of 10 gives the
            // labels 0, 2, 5, 7 and 10.
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{y + 4:F1}\" class=\"axis\" text-anchor=\"end\">{Compact(max * i / 4)}</text>");
        }
        for (int i = 0; i < days.Count; i++)
        {
            var (day, earned, cashed, paid) = (days[i].Day, days[i].Earned, days[i].CashedOut, days[i].Paid);
            double x = left + i * slot + 2;
            // The word is both the tooltip text and the class that the style sheet colours, so it
            // must match there; the number places the bar within the day.
            foreach (var (value, cls, k) in new[] { (earned, "earned", 0), (cashed, "cashed", 1), (paid, "paid", 2) })
            {
                // A negative value is drawn with no height, as SVG does not allow a negative one,
                // but the tooltip still states it. A value of half the maximum gives 90.
                double h = (height - top - bottom) * Math.Max(0, value) / (double)max;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect x=\"{x + k * (bar + 1):F1}\" y=\"{height - bottom - h:F1}\" width=\"{bar:F1}\" height=\"{h:F1}\" class=\"{cls}\"><title>{day:yyyy-MM-dd} {cls}: {value}</title></rect>");
            }
            // Thins out the dates: 30 days label every fifth, six in all, while fewer than 12 days
            // label each one. The inner Max avoids a remainder by zero for fewer than 6 days.
            if (i % Math.Max(1, days.Count / 6) == 0)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + slot / 2:F1}\" y=\"{height - 8}\" class=\"axis\" text-anchor=\"middle\">{day:MM-dd}</text>");
            }
        }
        svg.Append("</svg><figcaption><span class=\"key earned\"></span>earned <span class=\"key cashed\"></span>cashed out <span class=\"key paid\"></span>paid</figcaption></figure>");
        return svg.ToString();
    }

    /// <summary>
    /// Shortens axis labels to one decimal at most: 999 stays 999, 1,500 becomes 1.5k and 2,500,000
    /// becomes 2.5M.
    /// </summary>
    private static string Compact(long value) => value >= 1_000_000 ? (value / 1_000_000.0).ToString("0.#", CultureInfo.InvariantCulture) + "M"
        : value >= 1_000 ? (value / 1_000.0).ToString("0.#", CultureInfo.InvariantCulture) + "k" : value.ToString(CultureInfo.InvariantCulture);
}
