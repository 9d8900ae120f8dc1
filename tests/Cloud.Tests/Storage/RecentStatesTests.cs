/*
 * Checks a bounded map that keeps recently used keys in generations and settles two values for one
 * key with a function given to its constructor. The tests fill it past its generation size to see
 * which keys stay, which value wins and how large it grows, first from one thread and then from
 * eight.
 */
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Tests.Storage;

public sealed class RecentStatesTests
{
    /// <summary>
    /// Math.Max as the deciding function means the larger number counts as the newer value,
    /// whatever the order of writes.
    /// </summary>
    private static RecentStates<string, long> Newest(int generationSize) => new(generationSize, Math.Max);

    [Fact]
    public void A_key_in_use_survives_any_number_of_others_passing_through_while_unused_ones_go()
    {
        var states = Newest(generationSize: 100);
        states.Set("hot", 1);
        states.Set("cold", 1);
        for (int i = 0; i < 10_000; i++)
        {
            states.Set("k" + i, i);
            // Reading every 50 writes touches "hot" twice per generation of 100, while "cold" is
            // not read until the end.
            if (i % 50 == 0)
            {
                Assert.True(states.TryGetValue("hot", out _), $"the key in use was dropped after {i} others");
            }
        }

        Assert.False(states.TryGetValue("cold", out _));
        Assert.InRange(states.Count, 100, 200);
    }

    [Fact]
    public void The_kept_value_wins_across_generations_and_a_removal_takes_both()
    {
        var states = Newest(generationSize: 2);
        states.Set("a", 5);
        states.Set("x", 0);
        states.Set("y", 0);
        // "a" is in the old generation now; an older value written later does not hide it.
        states.Set("a", 3);
        Assert.True(states.TryGetValue("a", out long value));
        Assert.Equal(5, value);

        // A larger value must win even though an older one was stored before it.
        states.Set("a", 7);
        Assert.True(states.TryGetValue("a", out value));
        Assert.Equal(7, value);

        states.Remove("a");
        Assert.False(states.TryGetValue("a", out _));
    }

    [Fact]
    public void Concurrent_readers_and_writers_keep_the_bound_and_the_newest_value()
    {
        var states = Newest(generationSize: 64);
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                states.Set("shared", i);
                states.Set($"w{worker}-{i}", i);
                states.TryGetValue($"w{worker}-{i / 2}", out _);
            }
        });

        Assert.True(states.TryGetValue("shared", out long shared));
        // A slower worker may write a smaller number after another has written 19,999; the maximum
        // must still stand.
        Assert.Equal(19_999, shared);
        // The bound is two generations of 64 plus two entries for each of the eight workers, 144
        // in all.
        Assert.InRange(states.Count, 0, 2 * 64 + 8 * 2);
    }
}
