/*
 * Pins how a reward is drawn from three text settings: a multiple of the currency, or null when
 * they are unusable.
 */
using PairMint.App.Game;

namespace PairMint.App.Tests.Game;

public class RewardDrawTests
{
    [Fact]
    public void Rewards_are_multiples_of_the_currency_and_never_the_upper_bound()
    {
        var random = new Random(5);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
            seen.Add(RewardDraw.Draw("10", "6", "1", random.Next)!.Value);
        // The factor runs from 1 to 5, since the upper bound 6 is excluded.
        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, seen.Order());
    }

    [Fact]
    public void Equal_bounds_give_the_lower_bound_without_drawing() =>
        Assert.Equal(21, RewardDraw.Draw("3", "7", "7", (_, _) => throw new InvalidOperationException("drew")));

    /// <summary>
    /// Besides texts that are not whole numbers, this covers an upper bound below the lower one and
    /// a product too large for an int (2147483647 * 5).
    /// </summary>
    [Theory]
    [InlineData("ten", "6", "1")]
    [InlineData("10", "", "1")]
    [InlineData("10", "6", "1.5")]
    [InlineData("10", "1", "6")]
    [InlineData("2147483647", "6", "5")]
    public void Unusable_settings_award_nothing(string currency, string up, string down) =>
        Assert.Null(RewardDraw.Draw(currency, up, down, new Random(1).Next));
}
