using PairMint.Platform.Economy;

namespace PairMint.Cloud.Books;

/// <summary>What the books need of the game's settings document at the moment of a write.</summary>
public sealed record BookSettings(long MaxGameAward, long RatingBonus)
{
    public static BookSettings None { get; } = new(0, 0);

    /// <summary>The most one game pays (<see cref="RewardRange.MaxAward"/>) and the rating bonus (<see cref="global::PairMint.Platform.Economy.RatingBonus"/>).</summary>
    public static BookSettings From(IReadOnlyDictionary<string, object?>? settings)
    {
        if (settings is null)
        {
            return None;
        }
        long max = RewardRange.FromSettings(settings)?.MaxAward ?? 0;
        long? up = Whole(settings.GetValueOrDefault(EconomySettings.GamePointsUp));
        return new BookSettings(max, up is { } u ? global::PairMint.Platform.Economy.RatingBonus.Of(u) : 0);
    }

    private static long? Whole(object? value) => value switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
        string s when long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long l) => l,
        _ => null,
    };
}
