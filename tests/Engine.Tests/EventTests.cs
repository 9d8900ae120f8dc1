/*
 * Pins down how GameEvent treats its listeners: the order they run in, changes made while an
 * invoke is running, duplicates, and exceptions. The first two tests keep everything local; the
 * last one listens on the process-wide LogHub.Shared, where failed listeners are reported, and has
 * to take its sink off again.
 */
using PairMint.Engine.Events;
using PairMint.Engine.Logging;

namespace PairMint.Engine.Tests;

public sealed class EventTests
{
    [Fact]
    public void Listeners_run_in_order_and_adding_or_removing_during_invoke_applies_from_the_next_invoke()
    {
        var e = new GameEvent<int>();
        var log = new List<string>();
        void Third(int v) => log.Add("third " + v);
        void First(int v)
        {
            log.Add("first " + v);
            e.RemoveListener(First);
            e.AddListener(Third);
        }
        e.AddListener(First);
        e.AddListener(v => log.Add("second " + v));
        // First removes itself and adds Third during this call, yet "second 1" still runs and
        // Third does not. The list is then the second listener followed by Third, which is the
        // order of the next invoke.
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(["first 1", "second 1", "second 2", "third 2"], log);
        e.RemoveAllListeners();
        e.Invoke(3);
        // Still the four entries from before: the third invoke reached nobody.
        Assert.Equal(4, log.Count);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Removing_a_listener_added_twice_removes_one()
    {
        var e = new GameEvent();
        var n = 0;
        void Bump() => n++;
        e.AddListener(Bump);
        e.AddListener(Bump);
        e.RemoveListener(Bump);
        e.Invoke();
        Assert.Equal(1, n);
        e.RemoveListener(() => { }); // unknown listener: nothing happens
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var sink = new MemoryLogSink();
        // The hub outlives the test, so the sink is removed in the finally block; left behind, it
        // would go on collecting lines from other tests.
        LogHub.Shared.AddSink(sink);
        try
        {
            var withValue = new GameEvent<int>();
            var plain = new GameEvent();
            var log = new List<string>();
            withValue.AddListener(v => log.Add("first " + v));
            withValue.AddListener(_ => throw new KeyNotFoundException("cashCurrency"));
            withValue.AddListener(v => log.Add("third " + v));
            plain.AddListener(() => throw new InvalidOperationException("not yet"));
            plain.AddListener(() => log.Add("plain"));

            withValue.Invoke(7);
            plain.Invoke();

            Assert.Equal(["first 7", "third 7", "plain"], log);
            Assert.Contains("A listener failed and was skipped: KeyNotFoundException: cashCurrency", sink.Messages);
            Assert.Contains("A listener failed and was skipped: InvalidOperationException: not yet", sink.Messages);
            // One error for each listener that threw, one from the event with a value and one from
            // the plain event.
            Assert.Equal(2, sink.Errors.Count);
        }
        finally
        {
            LogHub.Shared.RemoveSink(sink);
        }
    }
}
