/*
 * Checks the retry wait that Backoff computes from a failure count: its growth, its cap and the
 * spread of its random jitter.
 */
using PairMint.Platform.Retry;

namespace PairMint.Cloud.Tests.Client;

public sealed class BackoffTests
{
    [Theory]
    [InlineData(BackoffGrowth.Doubling, new[] { 100, 200, 400, 800, 1000, 1000 })]
    [InlineData(BackoffGrowth.Linear, new[] { 100, 200, 300, 400, 500, 1000 })]
    public void The_wait_grows_from_the_first_to_the_cap(BackoffGrowth growth, int[] milliseconds)
    {
        var backoff = new Backoff(TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(1), growth);
        // With a 1 s cap, the fifth doubling wait would be 1600 ms and the fortieth linear one
        // 4000 ms, so both give 1000.
        int[] failures = [1, 2, 3, 4, 5, 40];

        Assert.Equal(milliseconds, failures.Select(n => (int)backoff.DelayAfter(n).TotalMilliseconds));
        Assert.Equal(TimeSpan.FromMilliseconds(100), backoff.DelayAfter(0));
        // The largest count must still give the cap, not an overflowed value.
        Assert.Equal(TimeSpan.FromSeconds(1), backoff.DelayAfter(int.MaxValue));
    }

    [Fact]
    public void A_jittered_wait_is_spread_over_the_whole_range_and_never_past_it()
    {
        var waits = Enumerable.Range(0, 2000).Select(_ => Backoff.Conflict.DelayAfter(3)).ToList();

        Assert.All(waits, w => Assert.InRange(w, TimeSpan.FromTicks(1), TimeSpan.FromMilliseconds(12)));
        // With 2000 draws, waits near both ends of the range are all but certain.
        Assert.True(waits.Min() < TimeSpan.FromMilliseconds(2) && waits.Max() > TimeSpan.FromMilliseconds(10), $"{waits.Min()} .. {waits.Max()}");
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(Backoff.Conflict.DelayAfter(1000), TimeSpan.FromTicks(1), TimeSpan.FromMilliseconds(64)));
    }
}
