using System.Collections;
using System.Reflection;
using PairMint.Engine.Logging;
using PairMint.Engine.Routines;

namespace PairMint.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, on the main thread:
/// <see cref="Awake"/> when the object first becomes live and active, <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> as the controller or its object is switched on or off,
/// <see cref="Start"/> once before its first <see cref="Update"/>, <see cref="Update"/> every frame
/// while active and enabled, <see cref="OnDestroy"/> when it is destroyed (end of frame), and
/// <see cref="OnApplicationPause"/> when the window loses or regains focus.
/// </summary>
public abstract class Controller
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private Logger? log;

    internal bool Awoken;
    internal bool EnableCalled;
    internal bool Started;
    internal bool DestroyPending;
    internal bool HasUpdate;

    protected Controller() => HasUpdate = UpdateOverrides.Check(GetType());

    /// <summary>The object this controller sits on.</summary>
    public SceneObject SceneObject =>
        sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object yet.");

    internal SceneObject? SceneObjectOrNull => sceneObject;

    /// <summary>The engine running this controller.</summary>
    public EngineHost Engine =>
        sceneObject?.Engine ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene.");

    public bool IsLive => sceneObject?.Engine != null && !IsDestroyed;

    public string Name => sceneObject?.Name ?? GetType().Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The controller's own switch; disabled controllers get no per-frame step (widgets are not drawn).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            var engine = sceneObject?.Engine;
            if (engine == null || !sceneObject!.ActiveInHierarchy || IsDestroyed)
                return;
            if (value)
                engine.Wake(this);
            else
                engine.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && sceneObject != null && sceneObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>This class's logger, named after the class.</summary>
    protected Logger Log => log ?? (sceneObject?.Engine is { } engine
        ? log = engine.LogHub.For(GetType().Name)
        : Logger.Ambient(GetType().Name));

    /// <summary>The engine's clock (frame times, total times, the time scale).</summary>
    protected GameClock Clock => Engine.Clock;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on a fresh copy made by <see cref="SceneObject.Copy"/>, before it wakes.</summary>
    protected virtual void OnCopied() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnCopied() => OnCopied();

    /// <summary>
    /// Starts a step-wise routine on this controller: it runs at once up to its first yield and
    /// then between frames; it ends with the controller.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines() => sceneObject?.Engine?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public TimedCall Invoke(Action action, float seconds) => Engine.Timers.Add(this, action, seconds, 0);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this controller after <paramref name="seconds"/> of game time.</summary>
    public TimedCall Invoke(string methodName, float seconds) => Engine.Timers.Add(this, FindMethod(methodName), seconds, 0, methodName);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> game seconds.</summary>
    public TimedCall InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0)
            throw new ArgumentOutOfRangeException(nameof(rate), "Repeat rate must be positive.");
        return Engine.Timers.Add(this, action, delay, rate);
    }

    /// <summary>Cancels every timed call of this controller.</summary>
    public void CancelInvoke() => sceneObject?.Engine?.Timers.CancelAll(this, null);

    /// <summary>Cancels the timed calls of this controller made with <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => sceneObject?.Engine?.Timers.CancelAll(this, methodName);

    public bool IsInvoking() => sceneObject?.Engine?.Timers.Any(this, null) ?? false;

    public bool IsInvoking(string methodName) => sceneObject?.Engine?.Timers.Any(this, methodName) ?? false;

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(SceneObject target) => target.Destroy();

    /// <summary>Removes one controller at the end of the frame.</summary>
    public void Destroy(Controller target) => target.DestroySelf();

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (its last child) or as a root.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => template.Copy(parent, Engine);

    /// <summary>Keeps this controller's object (its root) alive across scene loads.</summary>
    public void KeepAcrossLoads() => Engine.KeepAcrossLoads(SceneObject);

    internal void DestroySelf()
    {
        var engine = sceneObject?.Engine;
        if (engine != null)
            engine.Destroy(this);
        else
        {
            IsDestroyed = true;
            sceneObject?.Controllers.Items.Remove(this);
        }
    }

    internal void Bind(SceneObject owner) => sceneObject = owner;

    internal Controller CloneFor(SceneObject owner)
    {
        var copy = (Controller)MemberwiseClone();
        copy.sceneObject = owner;
        copy.log = null;
        copy.Awoken = copy.EnableCalled = copy.Started = copy.DestroyPending = false;
        copy.IsDestroyed = false;
        return copy;
    }

    private Action FindMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'.", nameof(methodName));
        return m.CreateDelegate<Action>(this);
    }

    private static class UpdateOverrides
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

        public static bool Check(Type t) => Cache.GetOrAdd(t, static type =>
        {
            var m = type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Controller);
        });
    }
}
