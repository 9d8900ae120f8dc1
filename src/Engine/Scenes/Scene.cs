namespace PairMint.Engine.Scenes;

/// <summary>Handed to a scene's builder: put the scene's root objects into it, top to bottom.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, EngineHost engine)
    {
        Name = name;
        Engine = engine;
    }

    public string Name { get; }
    public EngineHost Engine { get; }

    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Engine != null || root.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        Roots.Add(root);
        return root;
    }

    public void Add(params SceneObject[] roots)
    {
        foreach (var r in roots)
            Add(r);
    }
}
