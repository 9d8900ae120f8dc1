using System.Globalization;
using PairMint.Platform.Economy;

namespace PairMint.App.Game;

/// <summary>The reward of one finished game, drawn from the settings' range and multiplier as the game holds them.</summary>
public static class RewardDraw
{
    /// <summary>
    /// Parses the three settings texts in the current culture and draws from their <see cref="RewardRange"/>.
    /// Null when a text is not a whole number, the range is upside down, or the product does not fit a 32-bit integer.
    /// </summary>
    public static int? Draw(string currency, string up, string down, Func<int, int, int> next) =>
        RewardRange.FromTexts(currency, up, down, CultureInfo.CurrentCulture)?.Draw(next);
}
