namespace PairMint.Engine;

/// <summary>
/// Lookups over the live scene tree (by tag, by controller type, by name or path). They read the
/// tree and change nothing; <see cref="EngineHost"/> offers them over its roots.
/// </summary>
internal static class SceneQueries
{
    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public static SceneObject? FindWithTag(List<SceneObject> roots, string tag)
    {
        foreach (var r in roots)
        {
            var f = FindTag(r, tag);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in tree order.</summary>
    public static List<SceneObject> FindAllWithTag(List<SceneObject> roots, string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots)
            CollectTag(r, tag, list);
        return list;
    }

    /// <summary>The first controller of type <typeparamref name="T"/> on an active object (in tree order), or null.</summary>
    public static T? FindObjectOfType<T>(List<SceneObject> roots) where T : class
    {
        foreach (var r in roots)
        {
            var f = FindType<T>(r);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>Every controller of type <typeparamref name="T"/> on active objects, in tree order.</summary>
    public static List<T> FindObjectsOfType<T>(List<SceneObject> roots) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
            CollectType(r, list);
        return list;
    }

    private static T? FindType<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.DestroyPending)
            return null;
        foreach (var c in o.Controllers.Items)
            if (c is T t && !c.IsDestroyed && !c.DestroyPending)
                return t;
        foreach (var k in o.Children.Items)
        {
            var f = FindType<T>(k);
            if (f != null)
                return f;
        }
        return null;
    }

    private static void CollectType<T>(SceneObject o, List<T> into) where T : class
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.DestroyPending)
            return;
        foreach (var c in o.Controllers.Items)
            if (c is T t && !c.IsDestroyed && !c.DestroyPending)
                into.Add(t);
        foreach (var k in o.Children.Items)
            CollectType(k, into);
    }

    /// <summary>An object by name anywhere (inactive included), or by a '/' path from a root.</summary>
    public static SceneObject? Find(List<SceneObject> roots, string name)
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed)
                continue;
            if (r.Name == name)
                return r;
            if (name.StartsWith(r.Name + "/", StringComparison.Ordinal))
            {
                var f = r.Find(name[(r.Name.Length + 1)..]);
                if (f != null)
                    return f;
            }
        }
        foreach (var r in roots)
        {
            if (r.IsDestroyed)
                continue;
            var f = r.Find(name);
            if (f != null)
                return f;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.DestroyPending)
            return null;
        if (o.Tag == tag)
            return o;
        foreach (var k in o.Children.Items)
        {
            var f = FindTag(k, tag);
            if (f != null)
                return f;
        }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.DestroyPending)
            return;
        if (o.Tag == tag)
            into.Add(o);
        foreach (var k in o.Children.Items)
            CollectTag(k, tag, into);
    }
}
