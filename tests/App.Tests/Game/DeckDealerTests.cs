/*
 * Tests the two random choices of the dealer, which pool to play and which card comes next, by
 * repeating them with seeded generators so that a failure can be reproduced.
 */
using PairMint.App.Game;

namespace PairMint.App.Tests.Game;

public class DeckDealerTests
{
    [Fact]
    public void Every_pool_gets_chosen()
    {
        var random = new Random(11);
        var chosen = Enumerable.Range(0, 400).Select(_ => DeckDealer.ChoosePool(4, random.Next)).ToHashSet();
        Assert.Equal(new[] { 0, 1, 2, 3 }, chosen.Order());
    }

    [Fact]
    public void The_last_card_of_a_pool_can_land_anywhere()
    {
        var random = new Random(3);
        var places = new HashSet<int>();
        for (var game = 0; game < 300; game++)
        {
            var pool = Enumerable.Range(0, 24).ToList();
            var grid = new List<int>();
            while (pool.Count > 0)
            {
                // The index is drawn from the cards still left, so the bound shrinks from 24 to 1
                // as the pool empties.
                var i = DeckDealer.NextCard(pool.Count, random.Next);
                grid.Add(pool[i]);
                pool.RemoveAt(i);
            }
            Assert.Equal(Enumerable.Range(0, 24), grid.Order());
            places.Add(grid.IndexOf(23));
        }
        Assert.True(places.Count > 12, $"the pool's last card reached only {places.Count} places");
        // Place 0 needs the very first draw to pick index 23, so a draw that left out the last
        // index would fail here.
        Assert.Contains(0, places);
    }
}
