namespace PairMint.Cloud.Books;

/// <summary>What the books need of the game's settings document at the moment of a write.</summary>
public sealed record BookSettings(long MaxGameAward, long RatingBonus)
{
    public static BookSettings None { get; } = new(0, 0);

    /// <summary>
    /// Reads "gamePointsDown", "gamePointsUp" and "gamePointsCurrency" (whole numbers, stored as numbers or text).
    /// A game draws from [down, up) times the multiplier, so the most it pays is (up − 1) × m, or down × m when
    /// the two bounds are equal; the rating bonus is five times "gamePointsUp".
    /// </summary>
    public static BookSettings From(IReadOnlyDictionary<string, object?>? settings)
    {
        if (settings is null)
        {
            return None;
        }
        long? up = Whole(settings.GetValueOrDefault("gamePointsUp"));
        long? down = Whole(settings.GetValueOrDefault("gamePointsDown"));
        long? m = Whole(settings.GetValueOrDefault("gamePointsCurrency"));
        long max = 0;
        if (up is { } u && down is { } d && m is { } k && k > 0 && u >= d)
        {
            max = checked((u > d ? u - 1 : d) * k);
        }
        return new BookSettings(Math.Max(0, max), up is { } up5 && up5 > 0 ? up5 * 5 : 0);
    }

    private static long? Whole(object? value) => value switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => (long)d,
        string s when long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long l) => l,
        _ => null,
    };
}
