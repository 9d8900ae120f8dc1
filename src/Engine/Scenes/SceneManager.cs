using PairMint.Engine.Events;

namespace PairMint.Engine.Scenes;

/// <summary>
/// Scenes registered by name and built in code. <see cref="Load"/> takes effect at the end of the
/// frame: every object of the current scene is destroyed except those kept across loads, then the
/// new scene is built and its objects wake.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly EngineHost engine;

    internal SceneManager(EngineHost engine) => this.engine = engine;

    /// <summary>The name of the scene shown now (empty before the first load).</summary>
    public string CurrentName { get; private set; } = "";

    /// <summary>The scene asked for by <see cref="Load"/> that loads at the end of this frame.</summary>
    public string? PendingName { get; private set; }

    /// <summary>Raised with the scene's name after it has been built and woken.</summary>
    public GameEvent<string> Loaded { get; } = new();

    public IReadOnlyCollection<string> Names => builders.Keys;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads <paramref name="name"/> at the end of the current frame (the last request wins).</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        PendingName = name;
    }

    /// <summary>Loads a scene at once; for the host's first scene, outside any frame.</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        PendingName = null;
        using (engine.EnterMain())
        {
            engine.ReplaceScene(name, build);
            CurrentName = name;
            RaiseLoaded(name);
        }
    }

    private void RaiseLoaded(string name)
    {
        try
        {
            Loaded.Invoke(name);
        }
        catch (Exception ex)
        {
            engine.ReportException(ex, $"a listener of the load of '{name}'");
        }
    }

    internal void SetCurrent(string name) => CurrentName = name;

    internal void RunPending()
    {
        if (PendingName == null)
            return;
        var name = PendingName;
        PendingName = null;
        var build = builders[name];
        engine.ReplaceScene(name, build);
        RaiseLoaded(name);
    }
}
