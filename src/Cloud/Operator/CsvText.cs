namespace PairMint.Cloud.Operator;

/// <summary>CSV cells as spreadsheet programs read them safely.</summary>
public static class CsvText
{
    /// <summary>
    /// One cell: quoted when it holds a separator, a quote or a line break, and with a leading apostrophe when it
    /// starts with a character a spreadsheet would run as a formula (=, +, -, @, a tab or a carriage return).
    /// </summary>
    public static string Cell(string? value)
    {
        value ??= "";
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            value = "'" + value;
        }
        return value.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    public static string Row(IEnumerable<string?> cells) => string.Join(',', cells.Select(Cell));
}
