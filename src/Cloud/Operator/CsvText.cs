using System.Text.RegularExpressions;

namespace PairMint.Cloud.Operator;

/// <summary>CSV cells as spreadsheet programs read them safely.</summary>
public static partial class CsvText
{
    /// <summary>
    /// One cell: quoted when it holds a separator, a quote or a line break, and with a leading apostrophe when it
    /// starts with a character a spreadsheet would run as a formula (=, +, -, @, a tab or a carriage return).
    /// A plain decimal number ("-2900", "0.5") stays as it is, so that a spreadsheet reads it as a number.
    /// </summary>
    public static string Cell(string? value)
    {
        value ??= "";
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r' && !PlainNumber().IsMatch(value))
        {
            value = "'" + value;
        }
        return value.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    public static string Row(IEnumerable<string?> cells) => string.Join(',', cells.Select(Cell));

    [GeneratedRegex(@"^-?[0-9]{1,19}(\.[0-9]{1,17})?$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainNumber();
}
