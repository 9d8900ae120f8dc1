/*
 * Checks that game code runs on the thread that steps the host, whatever thread finished the work
 * it waited for. Awaits and posted actions are queued from other threads and run when a test calls
 * Step or RunUntil, so nothing moves between those calls. Tests record managed thread ids inside
 * the callbacks and compare them with the id of the test's own thread. The tests here that wait on
 * real tasks use RunUntil with a generous frame cap, since the number of frames needed depends on
 * the thread pool.
 */
using PairMint.Engine;
using PairMint.Engine.Testing;
using PairMint.Engine.Threading;
using PairMint.Engine.UI;

namespace PairMint.Engine.Tests;

public sealed class ThreadingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class AsyncUser : Controller
    {
        public int StartThread;
        public int ResumedThread;
        public int WorkerThread;
        /// <summary>
        /// Starts at -1 because 0 is a possible frame number; a value of 0 or more tells the test
        /// that the await has returned.
        /// </summary>
        public long ResumedFrame = -1;
        public bool ContextWasEngine;

        protected override async void Start()
        {
            StartThread = Environment.CurrentManagedThreadId;
            WorkerThread = await Task.Run(async () =>
            {
                // ConfigureAwait(false) and Task.Run keep this part on pool threads, which gives
                // an id that must differ from the main thread's.
                await Task.Delay(5).ConfigureAwait(false);
                return Environment.CurrentManagedThreadId;
            });
            ResumedThread = Environment.CurrentManagedThreadId;
            ResumedFrame = Clock.FrameCount;
            ContextWasEngine = SynchronizationContext.Current is MainThreadContext && EngineHost.Current == Engine;
        }
    }

    [Fact]
    public void Await_in_game_code_comes_back_to_the_main_thread_at_the_start_of_a_frame()
    {
        var user = new AsyncUser();
        host.Register("S", s => s.Add(new SceneObject("u") { Controllers = { user } }));
        host.Start("S");
        host.RunUntil(() => user.ResumedFrame >= 0, 3000, "the awaited task to come back");
        Assert.Equal(Environment.CurrentManagedThreadId, user.ResumedThread);
        Assert.Equal(user.StartThread, user.ResumedThread);
        Assert.NotEqual(user.WorkerThread, user.ResumedThread);
        Assert.True(user.ContextWasEngine);
    }

    [Fact]
    public void Work_posted_from_many_threads_all_runs_on_the_main_thread_in_the_next_frame()
    {
        host.Register("S", _ => { });
        host.Start("S");
        var seen = new List<int>();
        var threads = new HashSet<int>();
        // Parallel.For returns after its 200 posts are done, and some of them may come from the
        // test's own thread. The actions change a List and a HashSet without a lock, which works
        // because they run one after another on one thread.
        Parallel.For(0, 200, i => host.Engine.Post(() =>
        {
            seen.Add(i);
            threads.Add(Environment.CurrentManagedThreadId);
        }));
        // Post queues even when called from the main thread; running an action at once would fill
        // the list here.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(200, seen.Count);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame()
    {
        host.Register("S", _ => { });
        host.Start("S");
        var log = new List<string>();
        host.Engine.Post(() =>
        {
            log.Add("first");
            // Goes into the queue while it is being emptied. Leaving it for the next frame keeps
            // an action that posts itself again from holding a frame for ever.
            host.Engine.Post(() => log.Add("second"));
        });
        host.Step();
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void A_button_pressed_from_outside_a_frame_comes_back_from_its_awaits_on_the_main_thread()
    {
        // A driver (a window test, a tool) presses the button between frames, on a thread with
        // no context of its own: the listener's awaits still come back inside a frame.
        var button = new Button();
        // 0 means "not yet", as managed thread ids are not 0.
        int pressThread = 0, resumedThread = 0;
        bool resumedInEngine = false;
        button.OnClick.AddListener(async () =>
        {
            pressThread = Environment.CurrentManagedThreadId;
            await Task.Run(() => Task.Delay(5));
            resumedThread = Environment.CurrentManagedThreadId;
            resumedInEngine = SynchronizationContext.Current is MainThreadContext && EngineHost.Current == host.Engine;
        });
        host.Register("S", s => s.Add(new SceneObject("B") { Controllers = { button } }));
        host.Start("S");

        // The test runner may have set a context of its own. It is removed for the press and put
        // back in the finally block, so later code on this thread finds it again.
        var outside = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            button.PerformClick();
            // The engine's context may be in place during the click, but it must not stay behind
            // on the caller's thread.
            Assert.Null(SynchronizationContext.Current);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outside);
        }
        host.RunUntil(() => resumedThread != 0, 3000, "the listener to come back from its await");

        Assert.Equal(Environment.CurrentManagedThreadId, pressThread);
        Assert.Equal(pressThread, resumedThread);
        Assert.True(resumedInEngine);
    }
}
