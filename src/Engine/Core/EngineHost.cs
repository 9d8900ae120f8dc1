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

/// <summary>
/// The engine: the scene tree, the clocks, routines, timed calls, input, drawing and the
/// services game code reaches. A host constructs it with its devices, registers scenes, loads
/// the first scene and then calls <see cref="Frame"/> once per frame on its main thread. The
/// desktop window and the headless test host run exactly this frame code.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Controller> live = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Controller> destroyControllerQueue = new();
    private Controller[] frameBuffer = new Controller[256];
    private readonly FileLogSink? fileLog;
    private bool focused = true;
    private bool paused;
    private bool inFrame;
    private int deferDepth;
    private int externalWork;
    private string? tracedScene;

    public EngineHost(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        PrivateFiles.CreateFolder(services.DataFolder);
        DataFolder = services.DataFolder;
        var sinks = new List<ILogSink>(services.LogSinks);
        if (services.LogToConsole)
            sinks.Add(new ConsoleLogSink());
        if (services.LogToFile)
        {
            fileLog = new FileLogSink(Path.Combine(DataFolder, "pairmint.log"));
            sinks.Add(fileLog);
        }
        LogHub = new LogHub(sinks.ToArray());
        Log = LogHub.For("Engine");
        if (services.StartLine is { } startLine)
            Log.Info(startLine);
        TextMeasurer = services.TextMeasurer;
        Clipboard = services.Clipboard;
        Theme = services.Theme ?? new Theme();
        Queue = new MainThreadQueue();
        Context = new MainThreadContext(Queue, Environment.CurrentManagedThreadId);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Timers = new TimedCalls(this);
        Audio = new AudioSystem(services.AudioDevice);
        Preferences = new Preferences(Path.Combine(DataFolder, "prefs.json"), LogHub.For("Preferences"));
        var identity = AppIdentity.Resolve([]);
        Device = new DeviceInfo(this, DataFolder, services.AppIdentifier ?? identity.Identifier,
            services.AppVersion ?? identity.Version, services.UrlLauncher ?? new SystemUrlLauncher(), LogHub.For("Device"));
        Random = new RandomSource(services.RandomSeed);
        Ui = new UiSystem(this);
        if (Flow.Value is { } box)
            box.Engine = this;
        else
            Flow.Value = new EngineBox { Engine = this };
        lock (Alive)
            Alive.Add(this);
    }


    /// <summary>The services of this engine: filled by the composition root, read through the game's names for them.</summary>
    public ServiceRegistry Services { get; } = new();

    private bool disposed;

    public string DataFolder { get; }
    public GameClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public Preferences Preferences { get; }
    public DeviceInfo Device { get; }
    public AudioSystem Audio { get; }
    public RandomSource Random { get; }
    public LogHub LogHub { get; }
    public Logger Log { get; }
    public Theme Theme { get; }
    public ITextMeasurer TextMeasurer { get; }
    public IClipboard Clipboard { get; }
    public MainThreadQueue Queue { get; }
    public MainThreadContext Context { get; }
    public UiSystem Ui { get; }

    /// <summary>The frame's drawing, rebuilt by every <see cref="Frame"/>.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Raised when Esc is pressed and no pop-up is open to close.</summary>
    public GameEvent Back { get; } = new();

    /// <summary>Raised for every exception escaping game code (after it is logged).</summary>
    public GameEvent<Exception> UnhandledException { get; } = new();

    /// <summary>True once game code asked to quit; the host loop reads it and closes.</summary>
    public bool QuitRequested => Device.QuitRequested;

    public bool IsPaused => paused;

    /// <summary>Root objects in the order they were added (kept ones included).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    internal RoutineRunner Routines { get; }
    internal TimedCalls Timers { get; }

    /// <summary>Tasks and requests under way on other threads that routines or the engine wait for.</summary>
    public int PendingExternalWork => Volatile.Read(ref externalWork);

    /// <summary>Hands <paramref name="action"/> to the main thread (from any thread); it runs at the start of the next frame.</summary>
    public void Post(Action action) => Queue.Post(action);

    /// <summary>
    /// Runs one frame: posted work, input and button actions, every active controller's per-frame
    /// step, resumed routines and timed calls, the end-of-frame destruction, a pending scene load,
    /// and drawing into <see cref="DrawList"/>.
    /// </summary>
    public DrawList Frame(FrameInput input, double realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (inFrame)
            throw new InvalidOperationException("Frame is already running.");
        inFrame = true;
        using var scope = EnterMain();
        try
        {
            Clock.Advance(realDeltaSeconds);
            if (input.Focused != focused)
            {
                focused = input.Focused;
                SetPaused(!focused);
            }
            Queue.RunPending(onPostedError);
            Ui.ProcessInput(input);
            UpdateControllers();
            Routines.RunFrame();
            Timers.RunFrame();
            FlushDestroyed();
            Scenes.RunPending();
            Preferences.SaveIfChanged();
            Ui.Build(DrawList);
            if (StartupTrace.Enabled && !ReferenceEquals(tracedScene, Scenes.CurrentName))
            {
                tracedScene = Scenes.CurrentName;
                StartupTrace.Mark($"scene {tracedScene} drawn (frame {Clock.FrameCount})");
            }
        }
        finally
        {
            inFrame = false;
        }
        return DrawList;
    }

    /// <summary>Lays out and draws again without running a frame (tests use it after changing the tree).</summary>
    public DrawList Redraw()
    {
        using var scope = EnterMain();
        Ui.Build(DrawList);
        return DrawList;
    }

    /// <summary>Tells controllers the app was paused (focus lost, minimised) or resumed.</summary>
    public void SetPaused(bool pause)
    {
        if (paused == pause)
            return;
        paused = pause;
        using var scope = EnterMain();
        if (pause)
            Preferences.Save();
        var n = SnapshotLive();
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (c.IsDestroyed || !c.Awoken)
                continue;
            try
            {
                c.RunOnApplicationPause(pause);
            }
            catch (Exception ex)
            {
                ReportException(ex, Where(c, "OnApplicationPause"));
            }
        }
        Array.Clear(frameBuffer, 0, n);
    }

    /// <summary>Adds a root object to the current scene; it wakes at once.</summary>
    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Engine != null)
            throw new InvalidOperationException($"'{root.Name}' is already live.");
        if (root.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        using var scope = EnterMain();
        roots.Add(root);
        Attach(root);
        return root;
    }

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (or as a root).</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => template.Copy(parent, this);

    /// <summary>Keeps <paramref name="obj"/>'s root object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => obj.Root.KeepAcrossLoads = true;

    /// <summary>Destroys <paramref name="obj"/> and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending)
            return;
        obj.DestroyPending = true;
        MarkControllersPending(obj);
        destroyQueue.Add(obj);
        FlushDestroyedIfOutsideFrame();
    }

    /// <summary>Removes one controller at the end of the frame.</summary>
    public void Destroy(Controller controller)
    {
        if (controller.IsDestroyed || controller.DestroyPending)
            return;
        controller.DestroyPending = true;
        destroyControllerQueue.Add(controller);
        FlushDestroyedIfOutsideFrame();
    }

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag) => SceneQueries.FindWithTag(roots, tag);

    /// <summary>Every active object tagged <paramref name="tag"/>, in tree order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => SceneQueries.FindAllWithTag(roots, tag);

    /// <summary>The first controller of type <typeparamref name="T"/> on an active object (in tree order), or null.</summary>
    public T? FindObjectOfType<T>() where T : class => SceneQueries.FindObjectOfType<T>(roots);

    /// <summary>Every controller of type <typeparamref name="T"/> on active objects, in tree order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class => SceneQueries.FindObjectsOfType<T>(roots);

    /// <summary>An object by name anywhere (inactive included), or by a '/' path from a root.</summary>
    public SceneObject? Find(string name) => SceneQueries.Find(roots, name);

    /// <summary>Makes the engine wait (headless stepping included) for <paramref name="task"/>.</summary>
    public void Track(Task task)
    {
        if (task.IsCompleted)
            return;
        Interlocked.Increment(ref externalWork);
        task.ContinueWith(static (_, s) => ((EngineHost)s!).ExternalDone(), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    internal void BeginExternal() => Interlocked.Increment(ref externalWork);

    internal void ExternalDone()
    {
        Interlocked.Decrement(ref externalWork);
        Queue.Post(static _ => { }, null);
    }

    public void Dispose()
    {
        Preferences.Save();
        fileLog?.Dispose();
        disposed = true;
        lock (Alive)
            Alive.Remove(this);
        if (current == this)
            current = null;
    }
}
