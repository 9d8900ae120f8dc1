using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;
using PairMint.Engine.Events;

namespace PairMint.Engine;

/// <summary>
/// Deep copies of scene objects. Controllers are copied field by field; fields (and lists and
/// arrays) that refer to objects or controllers inside the copied tree are pointed at the copies,
/// lists and arrays become copies of their own, events keep their listeners in fresh lists.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject template, SceneObject? parent, EngineHost? engine)
    {
        if (template.IsDestroyed)
            throw new InvalidOperationException($"'{template.Name}' is destroyed and cannot be copied.");
        // Keys compare by reference, so a controller type that overrides Equals still gets one
        // entry per instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Value is Controller c)
                Remap(c, map);
        // A separate loop, so a hook that follows a reference to another copied controller finds
        // that one remapped too.
        foreach (var pair in map)
            if (pair.Value is Controller c)
                c.RunOnCopied();
        // A parent wins over an engine; with neither, the copy stays detached.
        if (parent != null)
            copy.SetParent(parent);
        else if (engine != null)
            engine.Add(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, source.Tag)
        {
            Layout = source.Layout,
            Scale = source.Scale,
            Rotation = source.Rotation,
            Alpha = source.Alpha,
            SortOrder = source.SortOrder,
        };
        copy.SetActiveRaw(source.ActiveSelf);
        // The copy has no parent yet, so only its own switch counts here; SetParent recomputes the
        // flag. An active child of an inactive parent ends with ActiveSelf true and
        // ActiveInHierarchy false.
        copy.RefreshActive();
        map[source] = copy;
        foreach (var c in source.Controllers.Items)
        {
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneFor(copy);
            copy.Controllers.Items.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children.Items)
        {
            if (child.IsDestroyed)
                continue;
            var cc = CopyTree(child, map);
            cc.SetParent(copy);
        }
        return copy;
    }

    private static void Remap(Controller target, Dictionary<object, object> map)
    {
        foreach (var f in Fields(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value == null)
                continue;
            var replaced = RemapValue(value, map);
            if (!ReferenceEquals(replaced, value))
                f.SetValue(target, replaced);
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Controller:
                // References leading out of the tree, or to skipped destroyed nodes, have no entry
                // and keep their target.
                return map.TryGetValue(value, out var m) ? m : value;
            case GameEvent e:
                return e.Copy();
            case string:
                return value;
            case Array a when a.Rank == 1:
            {
                var copy = (Array)a.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is SceneObject or Controller && map.TryGetValue(item, out var mi))
                        copy.SetValue(mi, i);
                }
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // The type argument is known only at run time, so Copy is found by name; renaming it
            // would compile but fail here.
            if (def == typeof(GameEvent<>))
                return type.GetMethod("Copy")!.Invoke(value, null)!;
            if (def == typeof(List<>))
            {
                var source = (IList)value;
                // The count is only a capacity: for 3 items the list starts empty and Add fills it
                // in order.
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                foreach (var item in source)
                    copy.Add(item is SceneObject or Controller && map.TryGetValue(item, out var mi) ? mi : item);
                return copy;
            }
        }
        return value;
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Controller); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType)
                    list.Add(f);
        return list.ToArray();
    });
}
