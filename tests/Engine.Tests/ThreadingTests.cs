using PairMint.Engine;
using PairMint.Engine.Testing;
using PairMint.Engine.Threading;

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
        public long ResumedFrame = -1;
        public bool ContextWasEngine;

        protected override async void Start()
        {
            StartThread = Environment.CurrentManagedThreadId;
            WorkerThread = await Task.Run(async () =>
            {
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
        Parallel.For(0, 200, i => host.Engine.Post(() =>
        {
            seen.Add(i);
            threads.Add(Environment.CurrentManagedThreadId);
        }));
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
            host.Engine.Post(() => log.Add("second"));
        });
        host.Step();
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "second"], log);
    }
}
