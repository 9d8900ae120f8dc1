/*
 * Checks routines and timed calls against a headless clock that moves when a test steps it, at 60
 * frames a second. The constructor puts one Runner in a started scene, and tests start routines on
 * it or add further controllers of their own. Most routines come from Mark, which logs before and
 * after a single wait, so the log shows whether and in what order waits ended. Changing the
 * clock's TimeScale separates game time from real time.
 */
using System.Collections;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Runner runner = new();

    public RoutineTests()
    {
        host.Register("S", s => s.Add(new SceneObject("runner") { Controllers = { runner } }));
        host.Start("S");
    }

    public void Dispose() => host.Dispose();

    private sealed class Runner : Controller
    {
    }

    /// <summary>
    /// The part before the yield runs inside StartRoutine, so "started" is logged without a step;
    /// "resumed" appears once the wait is over. A null wait means the next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, object? wait, string name)
    {
        log.Add(name + " started");
        yield return wait;
        log.Add(name + " resumed");
    }

    [Fact]
    public void Game_time_waits_stand_still_at_scale_0_while_real_time_waits_go_on()
    {
        var log = new List<string>();
        runner.StartRoutine(Mark(log, new WaitForSeconds(0.5f), "game"));
        runner.StartRoutine(Mark(log, new WaitForSecondsRealtime(0.5f), "real"));
        // Both waits are already running when the scale drops to 0, so the game wait has to freeze
        // with its 0.5 s still to go while the real one runs out.
        host.Clock.TimeScale = 0;
        host.AdvanceRealSeconds(2);
        Assert.Equal(["game started", "real started", "real resumed"], log);

        host.Clock.TimeScale = 1;
        // The two advances straddle the wait: 0.45 s falls short of 0.5 s, and 0.45 + 0.1 = 0.55 s
        // passes it. The two real seconds spent at scale 0 must not count.
        host.AdvanceGameSeconds(0.45);
        Assert.DoesNotContain("game resumed", log);
        host.AdvanceGameSeconds(0.1);
        Assert.Contains("game resumed", log);
    }

    [Theory]
    [InlineData(29, false)] // 29 frames of 1/60 s: just short of 0.5 s
    [InlineData(30, true)]  // 30 frames: 0.5 s reached
    public void A_game_time_wait_resumes_exactly_when_its_time_has_passed(int frames, bool resumed)
    {
        var log = new List<string>();
        runner.StartRoutine(Mark(log, new WaitForSeconds(0.5f), "r"));
        host.Step(frames);
        Assert.Equal(resumed, log.Contains("r resumed"));
    }

    [Fact]
    public void Timed_calls_run_on_the_game_clock_and_never_once_cancelled()
    {
        var calls = new List<string>();
        runner.Invoke(() => calls.Add("a"), 1f);
        var cancelled = runner.Invoke(() => calls.Add("b"), 1f);

        host.Step(59); // just short of 1 s
        Assert.Empty(calls);
        // Cancelled one frame before it is due, so the step that runs "a" would also have run "b".
        cancelled.Cancel();
        host.Step(1);  // across
        Assert.Equal(["a"], calls);

        host.Clock.TimeScale = 0;
        runner.Invoke(() => calls.Add("c"), 0.1f);
        host.AdvanceRealSeconds(5);
        Assert.Equal(["a"], calls);
        host.Clock.TimeScale = 1;
        host.AdvanceGameSeconds(0.2);
        Assert.Equal(["a", "c"], calls);
        // Three more seconds pass to show that a plain Invoke fires once and does not repeat.
        host.AdvanceGameSeconds(3);
        Assert.Equal(["a", "c"], calls);
    }

    [Fact]
    public void Timed_calls_by_method_name_can_be_cancelled_by_name()
    {
        var counter = new Counter();
        host.Add(new SceneObject("counter") { Controllers = { counter } });
        counter.Invoke(nameof(Counter.Bump), 0.2f);
        Assert.True(counter.IsInvoking(nameof(Counter.Bump)));
        counter.CancelInvoke(nameof(Counter.Bump));
        host.AdvanceGameSeconds(1);
        Assert.Equal(0, counter.Count);

        // First delay, then interval: calls fall at 0.5, 1.0 and 1.5 s, and the next would be at
        // 2.0 s, so 1.6 s gives a count of 3.
        counter.InvokeRepeating(counter.Bump, 0.5f, 0.5f);
        host.AdvanceGameSeconds(1.6);
        Assert.Equal(3, counter.Count);
    }

    private sealed class Counter : Controller
    {
        public int Count;

        public void Bump() => Count++;
    }

    [Fact]
    public void A_routine_ends_with_its_controller_and_with_its_object()
    {
        var log = new List<string>();
        var a = new Runner();
        var b = new Runner();
        host.Add(new SceneObject("a") { Controllers = { a } });
        host.Add(new SceneObject("b") { Controllers = { b } });
        var ra = a.StartRoutine(Mark(log, new WaitForSeconds(1), "a"));
        var rb = b.StartRoutine(Mark(log, new WaitForSeconds(1), "b"));
        var timed = a.Invoke(() => log.Add("timed"), 1);
        // Two ways to end a routine: "a" loses its controller while its object stays, "b" loses
        // the whole object. The timed call belongs to "a" and is cancelled with it.
        host.Engine.Destroy(a);
        b.SceneObject.Destroy();
        host.AdvanceGameSeconds(2);
        Assert.Equal(["a started", "b started"], log);
        Assert.True(ra.IsFinished);
        Assert.True(rb.IsFinished);
        Assert.True(timed.IsCancelled);
    }

    [Fact]
    public void Frames_conditions_other_routines_and_stopping()
    {
        var log = new List<string>();
        var flag = false;
        var frames = runner.StartRoutine(Mark(log, new WaitForFrames(3), "frames"));
        var until = runner.StartRoutine(Mark(log, new WaitUntil(() => flag), "until"));
        // Waits on the handle of another routine, so it can go on once "until" has finished.
        var after = runner.StartRoutine(Mark(log, until, "after-until"));
        // Would resume on the first step, so it has to be stopped before any frame runs for the
        // last log check to mean something.
        var stopped = runner.StartRoutine(Mark(log, null, "stopped"));
        runner.StopRoutine(stopped);

        host.Step(2);
        Assert.DoesNotContain("frames resumed", log);
        host.Step(1);
        Assert.Contains("frames resumed", log);
        Assert.True(frames.IsFinished);

        flag = true;
        host.Step(1);
        Assert.Contains("until resumed", log);
        // A second step is allowed here because the waiting routine may notice the end of "until"
        // one frame later.
        host.Step(1);
        Assert.Contains("after-until resumed", log);
        Assert.DoesNotContain("stopped resumed", log);
        Assert.True(after.IsFinished);
    }

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_and_nested_routines_run_inline()
    {
        var log = new List<string>();
        // With a start frame of 0 the log reads outer 0, inner 0, inner done 1, outer done 1:
        // entering the inner routine and returning from it cost no extra frame. Only the yield
        // null does.
        IEnumerator Inner()
        {
            log.Add("inner " + host.Clock.FrameCount);
            yield return null;
            log.Add("inner done " + host.Clock.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer " + host.Clock.FrameCount);
            yield return Inner();
            log.Add("outer done " + host.Clock.FrameCount);
        }
        var start = host.Clock.FrameCount;
        runner.StartRoutine(Outer());
        host.Step(2);
        Assert.Equal([$"outer {start}", $"inner {start}", $"inner done {start + 1}", $"outer done {start + 1}"], log);
    }

    [Fact]
    public void A_routine_waits_for_a_task_finished_on_another_thread()
    {
        // RunContinuationsAsynchronously keeps continuations from running on the thread that calls
        // SetResult.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new List<string>();
        var r = runner.StartRoutine(Mark(log, gate.Task, "task"));
        host.Step(5);
        Assert.False(r.IsFinished);
        _ = Task.Run(() => gate.SetResult(1));
        // The worker finishes at an unknown moment, so frames are run until the routine ends, with
        // 200 as the cap.
        host.RunUntil(() => r.IsFinished, 200, "the routine waiting on the task");
        Assert.Contains("task resumed", log);
    }

    [Fact]
    public void A_throwing_routine_is_reported_and_ends()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var r = runner.StartRoutine(Bad());
        // The exception does not vanish inside the routine: the step that ran it throws, with the
        // original message in its text, and the handle keeps the original exception in Failure.
        var ex = Assert.Throws<EngineTestException>(() => host.Step());
        Assert.Contains("bad step", ex.Message);
        Assert.True(r.IsFinished);
        Assert.IsType<InvalidOperationException>(r.Failure);
    }

    [Fact]
    public void RunUntil_fails_on_its_frame_cap_and_names_the_step()
    {
        var ex = Assert.Throws<EngineTestException>(() => host.RunUntil(() => false, 10, "the door to open"));
        Assert.Contains("the door to open", ex.Message);
        Assert.Contains("10 frames", ex.Message);
    }

    [Fact]
    public void The_clock_reports_frame_times_in_real_and_game_seconds()
    {
        host.Clock.TimeScale = 0.5f;
        host.Step();
        Assert.Equal(1 / 60f, host.Clock.RealDeltaTime, 5);
        Assert.Equal(1 / 120f, host.Clock.DeltaTime, 5);
        // Baselines are taken after the first step, so the next 60 frames add 60 x 1/60 = 1 s of
        // real time and, at scale 0.5, 0.5 s of game time.
        var real = host.Clock.RealTime;
        var game = host.Clock.GameTime;
        host.Step(60);
        Assert.Equal(real + 1, host.Clock.RealTime, 6);
        Assert.Equal(game + 0.5, host.Clock.GameTime, 6);
    }
}
