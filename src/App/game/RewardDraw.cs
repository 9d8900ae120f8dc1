using System.Globalization;

namespace PairMint.App.Game;

/// <summary>The reward of one finished game, drawn from the settings' range and multiplier.</summary>
public static class RewardDraw
{
    /// <summary>
    /// Parses the three settings texts and draws: r from down up to but not including up (down
    /// itself when they are equal), times the multiplier. Null when a text is not a whole number,
    /// the range is upside down, or the product does not fit a 32-bit integer.
    /// </summary>
    public static int? Draw(string currency, string up, string down, Func<int, int, int> next)
    {
        if (!TryParse(currency, out var m) || !TryParse(up, out var hi) || !TryParse(down, out var lo) || lo > hi)
            return null;
        var r = lo == hi ? lo : next(lo, hi);
        var reward = (long)r * m;
        return reward is < int.MinValue or > int.MaxValue ? null : (int)reward;
    }

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);
}
