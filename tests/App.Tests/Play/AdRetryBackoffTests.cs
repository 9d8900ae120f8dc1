/*
 * Checks that AdRetryBackoff.DelaySeconds gives 2 to the power of the failure count, held at 64
 * from the sixth on.
 */
using PairMint.App.Play;

namespace PairMint.App.Tests.Play;

public class AdRetryBackoffTests
{
    [Fact]
    public void Consecutive_failures_double_the_wait_up_to_a_minute_and_four_seconds()
    {
        var waits = Enumerable.Range(1, 8).Select(AdRetryBackoff.DelaySeconds).ToArray();
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64, 64 }, waits);
    }
}
