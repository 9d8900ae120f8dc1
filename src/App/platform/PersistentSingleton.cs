using System.Diagnostics.CodeAnalysis;
using PairMint.Engine;

namespace PairMint.App.Platform;

/// <summary>
/// The base of the game's always-present controllers: one instance per run, kept across scene
/// loads, reached through the static <c>instance</c>.
/// </summary>
/// <remarks>
/// How a singleton is written (UserManager, TimeManager and the rest; the same for every new one):
/// <code>
/// public sealed class CashoutController : PersistentSingleton&lt;CashoutController&gt;
/// {
///     protected override string? RegistrationTag => null;        // or a scene tag, e.g. "SecurityManager"
///     protected override void OnEveryWake() { ... }              // optional: runs on every wake, also for a copy that goes
///     protected override void OnSingletonAwake() { ... }         // the controller's own wake steps
///     protected override void OnSingletonDestroy() { ... }       // optional: unhook what OnSingletonAwake hooked
/// }
/// </code>
/// Wake order, the same for all: <see cref="OnEveryWake"/>; then, when another instance of the
/// same type is registered and still live in the same engine, this controller destroys its own
/// object and goes no further (the registered one, its state and its listeners stay); otherwise
/// it registers itself in its engine's services (<c>_instance</c>) (or the controller on the object tagged
/// <see cref="RegistrationTag"/>, when one is there), marks its object to survive scene loads and
/// runs <see cref="OnSingletonAwake"/>. When the registered instance is destroyed the field is
/// cleared after <see cref="OnSingletonDestroy"/>.
/// <see cref="Exists"/> is the one test of "is there one to use": registered, not destroyed, and
/// in the engine that runs now (an instance left behind by an engine that has ended does not count).
/// Do not override <c>Awake</c> or <c>OnDestroy</c>; they are sealed here.
/// </remarks>
public abstract class PersistentSingleton<T> : Controller where T : PersistentSingleton<T>
{
    // The game's code reads it as `_instance` inside the class and `instance` outside. It is kept
    // in the services of the engine the code runs in, so two engines never share one.
    // ReSharper disable once InconsistentNaming
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    protected static T? _instance
    {
        get => EngineHost.Current?.Services.Find<T>();
        set => (EngineHost.OfThisFlow ?? throw new InvalidOperationException($"No engine runs to hold a {typeof(T).Name}.")).Services.Set(value);
    }

    /// <summary>The registered instance; throws when none is awake.</summary>
    // ReSharper disable once InconsistentNaming
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public static T instance =>
        _instance ?? throw new InvalidOperationException($"No {typeof(T).Name} is awake.");

    /// <summary>True while a registered instance is live in the engine that runs now.</summary>
    public static bool Exists => _instance is { IsLive: true };

    /// <summary>The scene tag whose object carries the instance to register; null registers the waking controller.</summary>
    protected virtual string? RegistrationTag => null;

    /// <summary>True when <paramref name="existing"/> is another controller still live in the same engine as <paramref name="self"/>.</summary>
    internal static bool IsOtherLive(Controller? existing, Controller self) =>
        existing is not null && !ReferenceEquals(existing, self) && existing.IsLive && ReferenceEquals(existing.Engine, self.Engine);

    protected sealed override void Awake()
    {
        OnEveryWake();
        if (IsOtherLive(Engine.Services.Find<T>(), this))
        {
            Destroy(SceneObject);
            return;
        }
        Engine.Services.Set(RegistrationTag is { } tag && Engine.FindWithTag(tag)?.Get<T>() is { IsDestroyed: false } tagged
            ? tagged
            : (T)this);
        KeepAcrossLoads();
        OnSingletonAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (!ReferenceEquals(Engine.Services.Find<T>(), this))
            return;
        try
        {
            OnSingletonDestroy();
        }
        finally
        {
            Engine.Services.Remove((T)this);
        }
    }

    /// <summary>Runs first on every wake, also for a copy that is about to destroy itself.</summary>
    protected virtual void OnEveryWake() { }

    /// <summary>The controller's own wake steps; runs once registered and kept across loads.</summary>
    protected virtual void OnSingletonAwake() { }

    /// <summary>Runs when the registered instance is destroyed, before the field is cleared.</summary>
    protected virtual void OnSingletonDestroy() { }
}
