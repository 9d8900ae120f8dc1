using System.Globalization;

namespace PairMint.Platform.Economy;

/// <summary>
/// The reward of one finished game: r drawn from <see cref="Down"/> up to but not including <see cref="Up"/>
/// (<see cref="Down"/> itself when the two are equal), times <see cref="Multiplier"/>. Read from the settings'
/// "gamePointsDown", "gamePointsUp" and "gamePointsCurrency".
/// </summary>
public readonly record struct RewardRange(long Down, long Up, long Multiplier)
{
    /// <summary>The range from the three settings texts as the game holds them (whole numbers in <paramref name="culture"/>).</summary>
    public static RewardRange? FromTexts(string currency, string up, string down, CultureInfo culture)
    {
        if (!int.TryParse(currency, NumberStyles.Integer, culture, out var m)
            || !int.TryParse(up, NumberStyles.Integer, culture, out var hi)
            || !int.TryParse(down, NumberStyles.Integer, culture, out var lo)
            || lo > hi)
        {
            return null;
        }
        return new RewardRange(lo, hi, m);
    }

    /// <summary>
    /// The range from the settings document as the cloud stores it (numbers, or text in the invariant culture);
    /// null when a value is missing, not whole, or the range is upside down.
    /// </summary>
    public static RewardRange? FromSettings(IReadOnlyDictionary<string, object?>? settings)
    {
        if (settings is null
            || Whole(settings.GetValueOrDefault(EconomySettings.GamePointsUp)) is not { } up
            || Whole(settings.GetValueOrDefault(EconomySettings.GamePointsDown)) is not { } down
            || Whole(settings.GetValueOrDefault(EconomySettings.GamePointsCurrency)) is not { } m
            || down > up)
        {
            return null;
        }
        return new RewardRange(down, up, m);
    }

    /// <summary>The highest draw (<see cref="Up"/> − 1, or <see cref="Down"/> when the bounds are equal).</summary>
    public long HighestDraw => Up > Down ? Up - 1 : Down;

    /// <summary>The most one game pays (0 when the multiplier is not positive).</summary>
    public long MaxAward => Multiplier > 0 ? Math.Max(0, checked(HighestDraw * Multiplier)) : 0;

    /// <summary>Draws a reward with <paramref name="next"/> (from, to excluded); null when it would not fit a 32-bit integer.</summary>
    public int? Draw(Func<int, int, int> next)
    {
        if (Down < int.MinValue || Up > int.MaxValue)
        {
            return null;
        }
        long r = Down == Up ? Down : next((int)Down, (int)Up);
        long reward = r * Multiplier;
        return reward is < int.MinValue or > int.MaxValue ? null : (int)reward;
    }

    /// <summary>Whether <paramref name="amount"/> is a reward this range can draw: a draw within the range times the multiplier.</summary>
    public bool Allows(long amount)
    {
        if (Multiplier == 0)
        {
            return amount == 0;
        }
        if (amount % Multiplier != 0)
        {
            return false;
        }
        long r = amount / Multiplier;
        return r >= Down && r <= HighestDraw;
    }

    private static long? Whole(object? value) => value switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) => l,
        _ => null,
    };
}
