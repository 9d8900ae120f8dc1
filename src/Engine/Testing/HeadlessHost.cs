using System.Numerics;
using System.Text;
using PairMint.Engine.Audio;
using PairMint.Engine.Logging;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.Engine.Testing;

/// <summary>
/// The engine without a window, for tests: a manual clock advancing a fixed step per frame,
/// clicks by name or visible text through the same hit-testing as the pointer, typing, keys,
/// and reading what the screen shows. Frame code is exactly the desktop's.
/// An error-level log line fails the test at the step that logged it (or when the host is
/// disposed, for a line logged after the last step), unless the test expects it with
/// <see cref="ExpectErrorLines"/>; <see cref="HeadlessOptions.FailOnErrorLine"/> turns the
/// check off for a host whose errors are the point.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    private readonly bool ownsFolder;
    private readonly List<Exception> unhandled = new();
    private readonly HeadlessOptions options;
    private readonly ErrorWatch errorWatch = new();
    private bool disposed;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        this.options = options ??= new HeadlessOptions();
        ownsFolder = options.DataFolder == null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "pairmint-test-" + Guid.NewGuid().ToString("N"));
        Log = new MemoryLogSink();
        Clipboard = new MemoryClipboard();
        Urls = new RecordingUrlLauncher();
        Audio = new SilentAudioDevice(() => Engine?.Clock.RealTime ?? 0);
        Engine = new EngineHost(new EngineServices
        {
            TextMeasurer = new ApproximateTextMeasurer(),
            Clipboard = Clipboard,
            AudioDevice = Audio,
            DataFolder = DataFolder,
            AppIdentifier = options.AppIdentifier,
            AppVersion = options.AppVersion,
            LogSinks = [Log, errorWatch],
            LogToConsole = options.LogToConsole,
            LogToFile = true,
            RandomSeed = options.RandomSeed,
            UrlLauncher = Urls,
        });
        if (options.Pacing is { } pacing)
            Pacer = new FramePacer(pacing);
        if (options.Reachability is { } r)
            Engine.Device.ForceReachability(r);
        Engine.UnhandledException.AddListener(ex =>
        {
            lock (unhandled)
                unhandled.Add(ex);
        });
    }

    public EngineHost Engine { get; }
    public string DataFolder { get; }
    public MemoryLogSink Log { get; }
    public MemoryClipboard Clipboard { get; }
    public RecordingUrlLauncher Urls { get; }
    public SilentAudioDevice Audio { get; }

    /// <summary>The input handed to the next frame (cleared of one-shot events after it).</summary>
    public FrameInput Input { get; } = new();

    public DrawList DrawList => Engine.DrawList;
    public GameClock Clock => Engine.Clock;
    public SceneManager Scenes => Engine.Scenes;

    public void Register(string scene, Action<Scene> build) => Engine.Scenes.Register(scene, build);

    /// <summary>
    /// Marks error lines whose message contains <paramref name="text"/> as expected: they no
    /// longer fail the test. Say so before the step that logs them.
    /// </summary>
    public void ExpectErrorLines(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        errorWatch.Expected.Add(text);
    }

    /// <summary>The texts of the expected error lines (see <see cref="ExpectErrorLines"/>).</summary>
    public ICollection<string> ExpectedErrorLines => errorWatch.Expected;

    /// <summary>Loads <paramref name="scene"/> at once and runs its first frame.</summary>
    public void Start(string scene)
    {
        Engine.Scenes.LoadNow(scene);
        ThrowUnhandled("loading scene '" + scene + "'");
        ThrowOnErrorLines("loading scene '" + scene + "'");
        Step();
    }

    /// <summary>Adds a root object to the running scene (it wakes at once) and draws.</summary>
    public SceneObject Add(SceneObject root)
    {
        Engine.Add(root);
        ThrowUnhandled("adding '" + root.Name + "'");
        ThrowOnErrorLines("adding '" + root.Name + "'");
        Engine.Redraw();
        return root;
    }

    /// <summary>
    /// With <see cref="HeadlessOptions.Pacing"/>, the window's pacer deciding after every frame as
    /// a paced window would (on the manual clock), so tests see which frames a window would draw.
    /// </summary>
    public FramePacer? Pacer { get; }

    /// <summary>What <see cref="Pacer"/> decided after the last frame.</summary>
    public FrameDecision LastDecision { get; private set; }

    /// <summary>Whether the pacer is told the window is on screen (false: minimised or hidden).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            StepOnce();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (fails at time scale 0).</summary>
    public void AdvanceGameSeconds(double seconds, int maxFrames = 100_000)
    {
        var target = Clock.GameTime + seconds - 1e-9;
        if (seconds > 0 && Clock.TimeScale <= 0)
            throw new EngineTestException($"Game time cannot advance {seconds} s: the time scale is 0.");
        var n = 0;
        while (Clock.GameTime < target)
        {
            if (++n > maxFrames)
                throw new EngineTestException($"Game time did not advance {seconds} s within {maxFrames} frames (time scale {Clock.TimeScale}).");
            StepOnce();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceRealSeconds(double seconds)
    {
        var target = Clock.RealTime + seconds - 1e-9;
        while (Clock.RealTime < target)
            StepOnce();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, and returns how many it took. Between
    /// frames it waits briefly for work posted by other threads, so real network answers arrive
    /// without a wall-clock timeout. Fails after <paramref name="maxFrames"/> frames, naming
    /// <paramref name="because"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string because = "the condition")
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
                return i;
            if (i == maxFrames)
                break;
            StepOnce();
            if (!condition())
                Engine.Queue.WaitForWork(Engine.PendingExternalWork > 0 ? options.ExternalWait : options.IdleWait);
        }
        throw new EngineTestException(
            $"Gave up waiting for {because} after {maxFrames} frames ({Clock.GameTime:0.###} s game time, scene '{Scenes.CurrentName}'). Visible: {Describe()}");
    }

    /// <summary>Blocks (stepping frames) until <paramref name="task"/> is done, then returns its result.</summary>
    public T Await<T>(Task<T> task, int maxFrames = 600, string because = "the task")
    {
        Engine.Track(task);
        RunUntil(() => task.IsCompleted, maxFrames, because);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 600, string because = "the task")
    {
        Engine.Track(task);
        RunUntil(() => task.IsCompleted, maxFrames, because);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Focus lost (the controllers' pause(true)) and back (pause(false)).</summary>
    public void Pause()
    {
        Input.Focused = false;
        StepOnce();
    }

    public void Resume()
    {
        Input.Focused = true;
        StepOnce();
    }

    /// <summary>Every text the last frame showed, in drawing order.</summary>
    public IReadOnlyList<string> VisibleTexts()
    {
        Engine.Redraw();
        var list = new List<string>();
        var ui = Engine.Ui;
        for (var i = 0; i < ui.DrawnCount; i++)
        {
            var d = ui.GetDrawn(i);
            if (d.Visible.Width <= 0 || d.Visible.Height <= 0)
                continue;
            var t = d.Widget.VisibleText;
            if (!string.IsNullOrEmpty(t))
                list.Add(t);
        }
        return list;
    }

    public bool IsShowing(string text)
    {
        foreach (var t in VisibleTexts())
            if (t.Contains(text, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>An object by name or '/' path; fails when there is none.</summary>
    public SceneObject Find(string name) =>
        Engine.Find(name) ?? throw new EngineTestException($"No object named '{name}' in scene '{Scenes.CurrentName}'.");

    /// <summary>The <typeparamref name="T"/> on the object named <paramref name="name"/>; fails when missing.</summary>
    public T Get<T>(string name) where T : class =>
        Find(name).Get<T>() ?? throw new EngineTestException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>Whether the object named <paramref name="name"/> is shown (it and its parents active).</summary>
    public bool IsActive(string name) => Engine.Find(name) is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>Fails when an error line was logged; unexpected errors should fail tests.</summary>
    public void AssertNoErrors()
    {
        var errors = Log.Errors;
        if (errors.Count > 0)
            throw new EngineTestException("Errors were logged:\n" + string.Join("\n", errors));
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Engine.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        ThrowOnErrorLines("the end of the test");
    }

    private void StepOnce()
    {
        // Test code changes the tree between frames; lay it out so input sees what the test set up.
        Engine.Redraw();
        Engine.Frame(Input, options.FrameStep);
        if (Pacer is { } pacer)
            LastDecision = pacer.Decide(Clock.RealTime, Input, Engine.DrawList, Visible);
        Input.ClearEvents();
        ThrowUnhandled($"frame {Clock.FrameCount}");
        ThrowOnErrorLines($"frame {Clock.FrameCount}");
    }

    private void ThrowOnErrorLines(string where)
    {
        if (!options.FailOnErrorLine)
            return;
        var lines = errorWatch.TakeUnexpected();
        if (lines.Count == 0)
            return;
        throw new EngineTestException($"An error line was logged by {where}:\n" + string.Join("\n", lines.Select(l => $"[{l.Logger}] {l.Message}"))
            + "\nA test that expects it says so with ExpectErrorLines(text) before the step that logs it.");
    }

    /// <summary>Collects the error lines not yet reported; the expected ones are let through.</summary>
    private sealed class ErrorWatch : ILogSink
    {
        private readonly Lock gate = new();
        private readonly List<LogLine> pending = [];
        private readonly List<string> expected = [];

        public ICollection<string> Expected => new LockedList(expected, gate);

        public void Write(in LogLine line)
        {
            if (line.Level < LogLevel.Error)
                return;
            lock (gate)
            {
                foreach (var text in expected)
                    if (line.Message.Contains(text, StringComparison.Ordinal))
                        return;
                pending.Add(line);
            }
        }

        public List<LogLine> TakeUnexpected()
        {
            lock (gate)
            {
                // A line logged before its expectation was declared is let through as well.
                var lines = pending.FindAll(l => !expected.Exists(e => l.Message.Contains(e, StringComparison.Ordinal)));
                pending.Clear();
                return lines;
            }
        }
    }

    /// <summary>A list guarded by its owner's lock, for expectations added from the test's thread.</summary>
    private sealed class LockedList(List<string> items, Lock gate) : ICollection<string>
    {
        public int Count
        {
            get
            {
                lock (gate)
                    return items.Count;
            }
        }

        public bool IsReadOnly => false;

        public void Add(string item)
        {
            ArgumentException.ThrowIfNullOrEmpty(item);
            lock (gate)
                items.Add(item);
        }

        public void Clear()
        {
            lock (gate)
                items.Clear();
        }

        public bool Contains(string item)
        {
            lock (gate)
                return items.Contains(item);
        }

        public void CopyTo(string[] array, int arrayIndex)
        {
            lock (gate)
                items.CopyTo(array, arrayIndex);
        }

        public bool Remove(string item)
        {
            lock (gate)
                return items.Remove(item);
        }

        public IEnumerator<string> GetEnumerator()
        {
            string[] copy;
            lock (gate)
                copy = items.ToArray();
            return ((IEnumerable<string>)copy).GetEnumerator();
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private void ThrowUnhandled(string where)
    {
        if (!options.FailOnUnhandledException)
            return;
        Exception[] list;
        lock (unhandled)
        {
            if (unhandled.Count == 0)
                return;
            list = unhandled.ToArray();
            unhandled.Clear();
        }
        // The engine logged each of these as an error line; the exception reports them.
        errorWatch.TakeUnexpected();
        throw new EngineTestException($"Game code threw during {where}: {list[0].GetType().Name}: {list[0].Message}",
            list.Length == 1 ? list[0] : new AggregateException(list));
    }



    private static Widget? HandlerOf(Widget w)
    {
        for (var o = w.SceneObject; o != null; o = o.Parent)
            foreach (var c in o.Controllers)
                if (c is Widget { IsClickHandler: true, Enabled: true, IsDestroyed: false } h)
                    return h;
        return null;
    }

    private string Describe()
    {
        var sb = new StringBuilder();
        foreach (var t in VisibleTexts())
        {
            if (sb.Length > 0)
                sb.Append(" | ");
            sb.Append('"').Append(t).Append('"');
            if (sb.Length > 600)
                break;
        }
        return sb.Length == 0 ? "(no text)" : sb.ToString();
    }
}
