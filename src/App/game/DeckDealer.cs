namespace PairMint.App.Game;

/// <summary>Which pool a game uses and in which order its cards go onto the grid.</summary>
public static class DeckDealer
{
    /// <summary>A pool index from 0 up to but not including <paramref name="poolCount"/>, all equally likely.</summary>
    public static int ChoosePool(int poolCount, Func<int, int, int> next) => next(0, poolCount);

    /// <summary>
    /// The index, among the <paramref name="remaining"/> cards still in the pool, of the card that
    /// goes to the grid next. Every remaining card is equally likely, the last one included.
    /// </summary>
    public static int NextCard(int remaining, Func<int, int, int> next) => remaining <= 1 ? 0 : next(0, remaining);
}
