using System.Globalization;

namespace PairMint.Platform.Cashout;

/// <summary>
/// Points in coin (LTC), the way the game shows it and files it and the cloud checks it: computed in
/// single precision as (points / 10^9) × (rate / 100), then rounded to 7 significant digits before
/// its digits are laid out.
/// </summary>
public static class CoinAmount
{
    /// <summary>The request form's layout: one digit or more before the separator, 11 after, no grouping.</summary>
    public const string RequestPattern = "0.00000000000";

    public const int RequestDecimals = 11;

    private static readonly CultureInfo DisplayCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The coin amount of <paramref name="points"/> at the rate <paramref name="cashCurrency"/>, in single precision.</summary>
    public static float Of(float points, float cashCurrency)
    {
        float a = points / 1_000_000_000f;
        float b = cashCurrency / 100f;
        return a * b;
    }

    /// <summary>The amount rounded to 7 significant digits (the decimal conversion of a single-precision real does exactly that).</summary>
    public static decimal Rounded(float amount) =>
        float.IsFinite(amount) ? (decimal)amount : throw new ArgumentOutOfRangeException(nameof(amount), "A coin amount is a finite number.");

    /// <summary>"0.00000617LTC": en-US digits with 8 decimals, then "LTC".</summary>
    public static string DisplayText(float amount) => Rounded(amount).ToString("N8", DisplayCulture) + "LTC";

    /// <summary>"0.00000617250" (or "0,00000617250"): 11 decimals in the given culture, no grouping.</summary>
    public static string RequestText(float amount, CultureInfo? culture = null) =>
        Rounded(amount).ToString(RequestPattern, culture ?? CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a request form written in any culture: digits, one decimal separator ('.', ',' or the Arabic
    /// decimal separator U+066B of ar-SA and fa-IR), digits. Arabic-Indic and Persian digits read as their
    /// values. False for anything else (signs, grouping, exponents, spaces).
    /// </summary>
    public static bool TryReadRequestText(string? text, out decimal amount)
    {
        amount = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 40)
            return false;
        Span<char> invariant = stackalloc char[text.Length];
        bool separator = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '.' or ',' or '\u066B')
            {
                if (separator || i == 0 || i == text.Length - 1)
                    return false;
                separator = true;
                invariant[i] = '.';
            }
            else if (char.IsAsciiDigit(c))
                invariant[i] = c;
            else if (c is >= '\u0660' and <= '\u0669')
                invariant[i] = (char)('0' + (c - '\u0660'));
            else if (c is >= '\u06F0' and <= '\u06F9')
                invariant[i] = (char)('0' + (c - '\u06F0'));
            else
                return false;
        }
        return decimal.TryParse(invariant, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out amount);
    }
}
