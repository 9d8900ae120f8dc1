/*
 * Drives iterator-based routines: Start runs a body at once up to its first wait, and RunFrame
 * resumes the ones whose wait is over. Advance turns each yielded object into a WaitKind plus a
 * deadline, frame number or target stored on the Routine, and Ready tests that state on later
 * frames. A routine holds a stack of iterators, so a yielded IEnumerator runs to its end before
 * its parent goes on. Finished routines stay listed until the sweep that closes RunFrame.
 */
using System.Collections;

namespace PairMint.Engine.Routines;

/// <summary>Steps the engine's routines once per frame, after the controllers' per-frame step.</summary>
internal sealed class RoutineRunner(EngineHost engine)
{
    // Comparisons in seconds allow for the rounding of summed frame steps (30 x 1/60 is not exactly 0.5).
    private const double Epsilon = 1e-6;
    private readonly List<Routine> routines = new();

    public int Count => routines.Count;

    public Routine Start(Controller owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.DestroyPending)
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}' is destroyed and cannot start a routine.");
        var r = new Routine(owner, body);
        routines.Add(r);
        // The body may end or throw before its first wait, so the caller can receive a routine
        // that is already finished, with Failure set if it threw.
        Advance(r);
        return r;
    }

    public void StopAll(Controller owner)
    {
        // Finish leaves this list alone, so a routine may call StopAll while RunFrame is walking
        // the list by index.
        foreach (var r in routines)
            if (r.Owner == owner)
                r.Finish();
    }

    public void RunFrame()
    {
        var clock = engine.Clock;
        var frame = clock.FrameCount;
        // The count is fixed up front: routines started during the loop are appended beyond it,
        // and Start has already run their first step.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            // A routine that already yielded in this frame, for instance one started earlier in
            // it, must not take a second step before the next frame.
            if (r.IsFinished || r.YieldFrame >= frame)
                continue;
            if (r.Owner.IsDestroyed)
            {
                r.Finish();
                continue;
            }
            if (Ready(r, clock, frame))
                Advance(r);
        }
        routines.RemoveAll(static r => r.IsFinished);
    }

    private static bool Ready(Routine r, GameClock clock, long frame)
    {
        switch (r.Kind)
        {
            case WaitKind.Frame:
                return frame >= r.ResumeFrame;
            case WaitKind.GameTime:
                return clock.GameTime >= r.Until - Epsilon;
            case WaitKind.RealTime:
                return clock.RealTime >= r.Until - Epsilon;
            case WaitKind.Until:
                return ((Func<bool>)r.Target!)();
            case WaitKind.While:
                return !((Func<bool>)r.Target!)();
            case WaitKind.Task:
                return ((Task)r.Target!).IsCompleted;
            case WaitKind.Routine:
                return ((Routine)r.Target!).IsFinished;
            case WaitKind.Custom:
                return !((CustomWait)r.Target!).KeepWaiting;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var clock = engine.Clock;
        while (!r.IsFinished)
        {
            var top = r.Stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.Failure = ex;
                r.Finish();
                engine.ReportException(ex, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}'");
                return;
            }
            // The body may have stopped its own routine during MoveNext. Finish has then emptied
            // the stack, so the code below must not touch it.
            if (r.IsFinished)
                return;
            if (!more)
            {
                // Only the innermost iterator has ended; its parent, if there is one, goes on in
                // this same frame.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    r.Finish();
                    return;
                }
                continue;
            }
            r.YieldFrame = clock.FrameCount;
            r.Target = null;
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    // Loops straight into the nested iterator, so nesting costs no frame of its
                    // own.
                    continue;
                case WaitForSeconds s:
                    r.Kind = WaitKind.GameTime;
                    // The deadline is absolute: yielding 0.5 seconds at GameTime 2.0 gives 2.5.
                    r.Until = clock.GameTime + s.Seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.Kind = WaitKind.RealTime;
                    r.Until = clock.RealTime + s.Seconds;
                    break;
                case WaitForFrames f:
                    r.Kind = WaitKind.Frame;
                    // Yielding 3 frames in frame 10 resumes the routine in frame 13.
                    r.ResumeFrame = clock.FrameCount + f.Frames;
                    break;
                case WaitUntil u:
                    r.Kind = WaitKind.Until;
                    r.Target = u.Condition;
                    break;
                case WaitWhile w:
                    r.Kind = WaitKind.While;
                    r.Target = w.Condition;
                    break;
                case Task t:
                    r.Kind = WaitKind.Task;
                    r.Target = t;
                    engine.Track(t);
                    break;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Target = other;
                    break;
                case CustomWait c:
                    r.Kind = WaitKind.Custom;
                    r.Target = c;
                    break;
                default:
                    r.Kind = WaitKind.Frame;
                    r.ResumeFrame = clock.FrameCount + 1;
                    break;
            }
            return;
        }
    }
}
