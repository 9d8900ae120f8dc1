using System.Globalization;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Operator;

/// <summary>
/// The fields of the settings document the running games read, each with its type and the range a game can
/// work with. A change outside them is refused before anything is written, from the console and the command
/// line alike; fields not listed here keep the type they have.
/// </summary>
public static class SettingsSchema
{
    public enum Kind
    {
        Whole,
        Number,
        Boolean,
        Text,
    }

    /// <summary>One field: its type, its bounds (inclusive; a lower bound above zero for rates and minimums) and what it does.</summary>
    public sealed record Field(string Name, Kind Kind, double Min, double Max, string Meaning);

    // Balances and rewards are 32-bit whole numbers in the game; the bounds keep every product of them in range.
    public static IReadOnlyList<Field> Fields { get; } =
    [
        new(EconomySettings.GamePointsUp, Kind.Whole, 1, 1_000_000, "upper bound (excluded) of a game reward's random base; the rating bonus is 5 times it"),
        new(EconomySettings.GamePointsDown, Kind.Whole, 0, 1_000_000, "lowest base of a game reward; at most gamePointsUp"),
        new(EconomySettings.GamePointsCurrency, Kind.Whole, 1, 1_000, "multiplier of a game reward"),
        new(EconomySettings.MinCashAmount, Kind.Number, 1, 2_000_000_000, "lowest balance, in points, for a cash-out to FaucetPay"),
        new(EconomySettings.MinCashAmountWallet, Kind.Number, 1, 2_000_000_000, "lowest balance, in points, for a cash-out to a wallet"),
        new(EconomySettings.CashCurrency, Kind.Number, 0.000001, 1_000_000, "conversion rate: one point is worth cashCurrency × 10^-11 coin; above 0"),
        new("version", Kind.Text, 1, 32, "the published version of the game"),
        new("versionControl", Kind.Boolean, 0, 1, "switches the game's version check on"),
        new("tapjoyActive", Kind.Boolean, 0, 1, "shows the offerwall button"),
        new("surveyActive", Kind.Boolean, 0, 1, "shows the survey button"),
        new("isActive", Kind.Boolean, 0, 1, "kept for the game; nothing reads it"),
        new("adFillRate", Kind.Number, 0, 1, "share of rewarded-video loads the house ads fill"),
    ];

    public static Field? Find(string name) => Fields.FirstOrDefault(f => f.Name == name);

    /// <summary>The type a field is edited as: its listed one, else the type of the value it holds.</summary>
    public static Kind? KindOf(string name, object? current) => Find(name)?.Kind ?? current switch
    {
        long => Kind.Whole,
        double => Kind.Number,
        bool => Kind.Boolean,
        string => Kind.Text,
        _ => null,
    };

    /// <summary>Reads an entered text as the field's value; the error says why it does not fit.</summary>
    public static (object? Value, string? Error) Parse(string name, string text, object? current)
    {
        text = text.Trim();
        object? value;
        switch (KindOf(name, current))
        {
            case Kind.Whole:
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                {
                    return (null, $"\"{text}\" is not a whole number.");
                }
                value = l;
                break;
            case Kind.Number:
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                {
                    return (null, $"\"{text}\" is not a number (use a decimal point).");
                }
                value = d;
                break;
            case Kind.Boolean:
                if (text is not ("true" or "false"))
                {
                    return (null, "Choose true or false.");
                }
                value = text == "true";
                break;
            case Kind.Text:
                value = text;
                break;
            default:
                return (null, "This field cannot be edited here.");
        }
        return (value, Check(name, value, current));
    }

    /// <summary>Why a value does not fit its field (its type or its range), or null when it does.</summary>
    public static string? Check(string name, object? value, object? current)
    {
        var field = Find(name);
        var kind = KindOf(name, current);
        switch (kind, value)
        {
            case (Kind.Whole, long l):
                return field is not null && (l < field.Min || l > field.Max) ? $"{name} is a whole number from {Show(field.Min)} to {Show(field.Max)}." : null;
            case (Kind.Number, double d):
                return !double.IsFinite(d) ? $"{name} must be a finite number."
                    : field is not null && (d < field.Min || d > field.Max) ? $"{name} is a number from {Show(field.Min)} to {Show(field.Max)}." : null;
            case (Kind.Number, long l2):
                return Check(name, (double)l2, current);
            case (Kind.Boolean, bool):
                return null;
            case (Kind.Text, string s):
                return field is not null && (s.Length < field.Min || s.Length > field.Max) ? $"{name} is a text of {Show(field.Min)} to {Show(field.Max)} characters." : null;
            case (null, _):
                return $"{name} cannot be edited here.";
            default:
                return $"{name} is a {Name(kind.Value)}; it keeps its type.";
        }
    }

    /// <summary>Rules between fields, over the document as it would be after a change.</summary>
    public static IEnumerable<(string Field, string Error)> CheckTogether(IReadOnlyDictionary<string, object?> after)
    {
        // A draw from down to up, up excluded unless the two are equal: down above up leaves nothing to draw.
        if (after.GetValueOrDefault(EconomySettings.GamePointsDown) is long down && after.GetValueOrDefault(EconomySettings.GamePointsUp) is long up && down > up)
        {
            yield return (EconomySettings.GamePointsDown, $"gamePointsDown ({down}) must not be above gamePointsUp ({up}).");
        }
    }

    public static string Name(Kind kind) => kind switch
    {
        Kind.Whole => "whole number",
        Kind.Number => "number",
        Kind.Boolean => "boolean",
        _ => "text",
    };

    private static string Show(double value) => value.ToString("#,0.######", CultureInfo.InvariantCulture);
}
