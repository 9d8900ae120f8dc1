/*
 * Brings controllers to life, steps them each frame and takes them down again, and swaps one
 * scene's tree for the next. Waking puts a controller in `live`, which the per-frame pass copies
 * and walks, and destruction takes it out. Destroy calls only mark and queue; `FlushDestroyed`
 * does the removal, at once when no frame is running and `deferDepth` is zero, otherwise later.
 * Hooks go through `Run`, so one that throws is reported and the rest continue.
 */
using PairMint.Engine.Audio;
using PairMint.Engine.Device;
using PairMint.Engine.Events;
using PairMint.Engine.Logging;
using PairMint.Engine.Rendering;
using PairMint.Engine.Routines;
using PairMint.Engine.Scenes;
using PairMint.Engine.Storage;
using PairMint.Engine.Threading;
using PairMint.Engine.UI;

namespace PairMint.Engine;

// The engine's lifecycle plumbing: waking, updating and destroying controllers, replacing the
// scene, and reporting what game code throws.
public sealed partial class EngineHost
{
    internal MainScope EnterMain() => new(this);

    internal readonly struct MainScope : IDisposable
    {
        private readonly SynchronizationContext? previousContext;
        private readonly EngineHost? previousEngine;
        private readonly bool changed;

        public MainScope(EngineHost engine)
        {
            previousContext = SynchronizationContext.Current;
            previousEngine = current;
            // Nested entry, such as `Add` called from a hook during `Frame`, finds context and
            // engine already set, so the inner scope's Dispose restores nothing and the outer
            // scope stays in force.
            changed = !ReferenceEquals(previousContext, engine.Context) || previousEngine != engine;
            // Written on every entry, because the thread running frames may differ from the one
            // that constructed the engine.
            engine.Context.MainThreadId = Environment.CurrentManagedThreadId;
            if (changed)
            {
                SynchronizationContext.SetSynchronizationContext(engine.Context);
                current = engine;
            }
        }

        public void Dispose()
        {
            if (!changed)
                return;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            current = previousEngine;
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        // A duplicate entry would outlive `RemoveRoot`, which takes out only the first match.
        if (!roots.Contains(obj))
            roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void Attach(SceneObject root)
    {
        // The engine is set on the whole tree first, so an Awake hook can already reach it. The
        // depth counter then holds back destruction: a hook that destroys something would
        // otherwise shrink the lists `WakeTree` is indexing. Being a counter, it also covers an
        // Attach nested in another.
        root.SetEngineRecursive(this);
        deferDepth++;
        try
        {
            WakeTree(root);
        }
        finally
        {
            deferDepth--;
        }
        FlushDestroyedIfOutsideFrame();
    }

    private void WakeTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
            return;
        var cs = o.Controllers.Items;
        // Count is read again on each step, so a controller that a hook appends here is reached
        // too; `Wake` does nothing for one already awake and enabled.
        for (var i = 0; i < cs.Count; i++)
            Wake(cs[i]);
        var kids = o.Children.Items;
        for (var i = 0; i < kids.Count; i++)
            WakeTree(kids[i]);
    }

    internal void Wake(Controller c)
    {
        if (c.IsDestroyed)
            return;
        var obj = c.SceneObject;
        if (!c.Awoken)
        {
            // Set before the hook runs, so a nested `Wake` from inside Awake cannot run it twice.
            c.Awoken = true;
            live.Add(c);
            Run(c, "Awake", static c => c.RunAwake());
        }
        // Checked after Awake, which may have disabled or destroyed the controller. `EnableCalled`
        // pairs the hooks: OnDisable runs only after an OnEnable.
        if (c.Enabled && !c.EnableCalled && obj.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.EnableCalled = true;
            Run(c, "OnEnable", static c => c.RunOnEnable());
        }
    }

    internal void Disable(Controller c)
    {
        if (!c.EnableCalled)
            return;
        c.EnableCalled = false;
        Run(c, "OnDisable", static c => c.RunOnDisable());
    }

    private int SnapshotLive()
    {
        var n = live.Count;
        // At least doubles when too small: from 256 slots, 300 controllers give 512, while 600
        // give exactly 600.
        if (frameBuffer.Length < n)
            frameBuffer = new Controller[Math.Max(n, frameBuffer.Length * 2)];
        live.CopyTo(frameBuffer);
        return n;
    }

    private void UpdateControllers()
    {
        // Controllers woken during this pass are not in the snapshot, so they start next frame.
        // Every due Start runs before the first Update, and both loops recheck state because an
        // earlier hook may have disabled or destroyed a later controller.
        var n = SnapshotLive();
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (c.Started || c.DestroyPending || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            Run(c, "Start", static c => c.RunStart());
        }
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (!c.HasUpdate || !c.Started || c.DestroyPending || !c.IsActiveAndEnabled)
                continue;
            Run(c, "Update", static c => c.RunUpdate());
        }
        // Drops the references so the buffer doesn't keep destroyed controllers in memory.
        Array.Clear(frameBuffer, 0, n);
    }

    /// <summary>Outside a frame (test code between frames) destruction happens at once; inside, at the frame's end.</summary>
    private void FlushDestroyedIfOutsideFrame()
    {
        if (!inFrame && deferDepth == 0)
            FlushDestroyed();
    }

    internal void FlushDestroyed()
    {
        // Destroy hooks may destroy more; loop until the queues stay empty.
        while (destroyQueue.Count > 0 || destroyControllerQueue.Count > 0)
        {
            if (destroyControllerQueue.Count > 0)
            {
                // Copied and cleared before any hook runs, since hooks may add to the queue; the
                // outer loop picks up what they add.
                var cs = destroyControllerQueue.ToArray();
                destroyControllerQueue.Clear();
                foreach (var c in cs)
                {
                    if (c.IsDestroyed)
                        continue;
                    DestroyController(c);
                    c.SceneObjectOrNull?.Controllers.Items.Remove(c);
                }
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs)
                {
                    // Already gone when an ancestor queued earlier took it down.
                    if (o.IsDestroyed)
                        continue;
                    DestroyTree(o);
                    if (o.Parent != null)
                        o.DetachFromParentRaw();
                    else
                        roots.Remove(o);
                }
            }
        }
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        o.DestroyPending = true;
        var cs = o.Controllers.Items;
        for (var i = 0; i < cs.Count; i++)
            DestroyController(cs[i]);
        var kids = o.Children.Items;
        for (var i = 0; i < kids.Count; i++)
            DestroyTree(kids[i]);
    }

    private void DestroyController(Controller c)
    {
        if (c.IsDestroyed)
            return;
        // Marked first so that a Destroy call from its own hooks returns early. A controller that
        // never woke gets neither OnDisable nor OnDestroy.
        c.DestroyPending = true;
        if (c.Awoken)
        {
            Disable(c);
            Run(c, "OnDestroy", static c => c.RunOnDestroy());
            live.Remove(c);
        }
        c.IsDestroyed = true;
        Routines.StopAll(c);
        Timers.CancelAll(c, null);
        Ui.Forget(c);
    }

    private static void MarkControllersPending(SceneObject o)
    {
        // Stops the whole subtree's Start and Update for the rest of the frame, though removal
        // waits for the flush.
        foreach (var c in o.Controllers.Items)
            c.DestroyPending = true;
        foreach (var k in o.Children.Items)
            MarkControllersPending(k);
    }

    internal void ReplaceScene(string name, Action<Scene> build)
    {
        deferDepth++;
        try
        {
            ReplaceSceneCore(name, build);
        }
        finally
        {
            deferDepth--;
        }
        FlushDestroyed();
    }

    private void ReplaceSceneCore(string name, Action<Scene> build)
    {
        // With `deferDepth` raised these calls only queue; the flush below then removes the old
        // roots together, before the new scene is built.
        foreach (var r in roots.ToArray())
            if (!r.KeepAcrossLoads)
                Destroy(r);
        FlushDestroyed();
        Scenes.SetCurrent(name);
        var scene = new Scene(name, this);
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            ReportException(ex, $"building scene '{name}'");
        }
        StartupTrace.Mark($"scene {name} built");
        // All roots are registered before any wakes, so an Awake hook in the first can find
        // objects in the last. After a failed build, the roots already in the scene still go live.
        foreach (var r in scene.Roots)
        {
            roots.Add(r);
            r.SetEngineRecursive(this);
        }
        foreach (var r in scene.Roots)
            WakeTree(r);
        FlushDestroyed();
        StartupTrace.Mark($"scene {name} awake");
    }

    internal void ReportException(Exception ex, string where)
    {
        Log.Error($"Unhandled exception in {where}: {ex}");
        try
        {
            UnhandledException.Invoke(ex);
        }
        catch
        {
            // Listeners of this event must not make things worse.
        }
    }

    /// <summary>Runs one of a controller's hooks; an exception it throws is reported and the frame goes on.</summary>
    private void Run(Controller c, string hook, Action<Controller> body)
    {
        try
        {
            body(c);
        }
        catch (Exception ex)
        {
            ReportException(ex, Where(c, hook));
        }
    }

    private static string Where(Controller c, string hook) => $"{c.GetType().Name}.{hook} on '{c.Name}'";

    private void OnPostedError(Exception ex) => ReportException(ex, "posted work");

    /// <summary>
    /// Cached so that passing the handler each frame doesn't allocate a new delegate.
    /// </summary>
    private Action<Exception> onPostedError => postedErrorHandler ??= OnPostedError;
    private Action<Exception>? postedErrorHandler;
}
