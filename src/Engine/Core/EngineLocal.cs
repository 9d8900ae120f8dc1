using System.Runtime.CompilerServices;

namespace PairMint.Engine;

/// <summary>
/// A value of the game's kept per engine (the running settings, a time zone, the pop-up shown), read
/// and written through a static name as before: each engine of the process has its own, so two
/// engines never see each other's. Where no engine runs, the process's value is read and written
/// (a write from code whose engine has ended goes there too, never into another engine's). An
/// engine that never set it reads the process's value.
/// </summary>
public sealed class EngineLocal<T>(T initial)
{
    private readonly ConditionalWeakTable<EngineHost, StrongBox<T>> values = new();
    private T process = initial;

    public T Value
    {
        get => Of(EngineHost.Current);
        set
        {
            if (EngineHost.OfThisFlow is { } engine)
                Set(engine, value);
            else
                process = value;
        }
    }

    /// <summary>The value for <paramref name="engine"/> (the process's where it has none, or where it is null).</summary>
    public T Of(EngineHost? engine) =>
        engine is not null && values.TryGetValue(engine, out var box) ? box.Value! : process;

    public void Set(EngineHost engine, T value) => values.AddOrUpdate(engine, new StrongBox<T>(value));
}
