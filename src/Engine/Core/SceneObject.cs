using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, active or not, children in order, controllers and
/// widgets, and a layout rectangle. Objects built without an engine (scene content, templates)
/// come alive when they are put into a running scene.
/// </summary>
public sealed class SceneObject
{
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    public SceneObject(string name = "Object", string tag = "")
    {
        Name = name;
        Tag = tag;
        Children = new ChildList(this);
        Controllers = new ControllerList(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; }

    /// <summary>Position and size inside the parent (ignored for children of a grid or scroll list).</summary>
    public Layout Layout { get; set; } = Layout.Fill;

    /// <summary>Scale about the rectangle's centre; children scale with it.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees about the rectangle's centre (pictures and the spinner honour it).</summary>
    public float Rotation { get; set; }

    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Drawing order among root objects: higher draws on top. Equal values keep insertion order.</summary>
    public int SortOrder { get; set; }

    public SceneObject? Parent { get; private set; }
    public ChildList Children { get; }
    public ControllerList Controllers { get; }

    /// <summary>The engine this object lives in; null while it is detached (a template or scene content being built).</summary>
    public EngineHost? Engine { get; private set; }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>The rectangle on screen from the last layout pass (after scale).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The object's own active switch (initialisers may set it: <c>Active = false</c>).</summary>
    public bool Active
    {
        get => activeSelf;
        set => SetActive(value);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public int ChildCount => Children.Items.Count;

    public SceneObject GetChild(int index) => Children.Items[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
                o = o.Parent;
            return o;
        }
    }

    public void Show() => SetActive(true);

    public void Hide() => SetActive(false);

    public void SetActive(bool active)
    {
        if (activeSelf == active)
            return;
        activeSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root of its engine) at
    /// <paramref name="index"/> (-1: as the last child).
    /// </summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot be put under itself or its own child.");
        var oldEngine = Engine;
        if (parent?.Engine != null && oldEngine != null && parent.Engine != oldEngine)
            throw new InvalidOperationException($"'{Name}' cannot move between engines.");
        if (parent != null && parent.Engine == null && oldEngine != null)
            throw new InvalidOperationException($"'{Name}' is live and cannot move under the detached '{parent.Name}'.");
        if (Parent != null)
            Parent.Children.Items.Remove(this);
        else
            oldEngine?.RemoveRoot(this);
        Parent = parent;
        var newEngine = parent != null ? parent.Engine : oldEngine;
        if (parent != null)
        {
            var list = parent.Children.Items;
            if (index < 0 || index > list.Count)
                list.Add(this);
            else
                list.Insert(index, this);
        }
        else
        {
            newEngine?.AddRoot(this);
        }
        if (newEngine != oldEngine)
        {
            RefreshActive();
            newEngine!.Attach(this);
        }
        else
        {
            RefreshActive();
        }
    }

    /// <summary>Moves this object to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        var list = Parent.Children.Items;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int SiblingIndex => Parent?.Children.Items.IndexOf(this) ?? -1;

    /// <summary>Adds a controller or widget. On a live active object it wakes at once.</summary>
    public T Add<T>(T controller) where T : Controller
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.SceneObjectOrNull != null)
            throw new InvalidOperationException($"{controller.GetType().Name} already sits on '{controller.SceneObjectOrNull.Name}'.");
        controller.Bind(this);
        Controllers.Items.Add(controller);
        if (Engine != null && activeInHierarchy)
            Engine.Wake(controller);
        return controller;
    }

    public T Add<T>() where T : Controller, new() => Add(new T());

    /// <summary>The first controller of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        var items = Controllers.Items;
        for (var i = 0; i < items.Count; i++)
            if (items[i] is T t && !items[i].IsDestroyed)
                return t;
        return null;
    }

    /// <summary>Like <see cref="Get{T}"/> but failing clearly when it is missing.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant (inactive included), depth first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null)
            return own;
        var kids = Children.Items;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GetInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, in tree order.</summary>
    public List<T> GetAllInChildren<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        var items = Controllers.Items;
        for (var i = 0; i < items.Count; i++)
            if (items[i] is T t && !items[i].IsDestroyed)
                into.Add(t);
        var kids = Children.Items;
        for (var i = 0; i < kids.Count; i++)
            kids[i].GetAllInChildren(into);
        return into;
    }

    /// <summary>A descendant named <paramref name="name"/> (inactive ones too), depth first; a '/' path walks levels.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var o = this;
            foreach (var part in name.Split('/'))
            {
                SceneObject? next = null;
                foreach (var c in o.Children.Items)
                    if (c.Name == part)
                    {
                        next = c;
                        break;
                    }
                if (next == null)
                    return null;
                o = next;
            }
            return o;
        }
        foreach (var c in Children.Items)
        {
            if (c.Name == name && !c.IsDestroyed)
                return c;
            var deep = c.Find(name);
            if (deep != null)
                return deep;
        }
        return null;
    }

    /// <summary>Destroys this object and its children at the end of the frame (at once when detached).</summary>
    public void Destroy()
    {
        if (Engine != null)
            Engine.Destroy(this);
        else
            DestroyDetached();
    }

    /// <summary>
    /// A deep copy of this object (children, controllers and widgets, references inside the copied
    /// tree pointing at the copies) put under <paramref name="parent"/> as its last child, or made
    /// a root of <paramref name="engine"/>.
    /// </summary>
    public SceneObject Copy(SceneObject? parent, EngineHost? engine = null) => ObjectCopier.Copy(this, parent, engine ?? parent?.Engine ?? Engine);

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";

    internal void SetEngineRecursive(EngineHost? engine)
    {
        Engine = engine;
        foreach (var c in Children.Items)
            c.SetEngineRecursive(engine);
    }

    internal void DetachFromParentRaw()
    {
        if (Parent != null)
            Parent.Children.Items.Remove(this);
        Parent = null;
    }

    internal void SetActiveRaw(bool active) => activeSelf = active;

    /// <summary>Recomputes ActiveInHierarchy down the tree and runs enable/disable/wake for the changes.</summary>
    internal void RefreshActive()
    {
        var now = activeSelf && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (Engine != null && !IsDestroyed)
        {
            // Hooks may add controllers; index over the live list.
            var cs = Controllers.Items;
            for (var i = 0; i < cs.Count; i++)
            {
                if (now)
                    Engine.Wake(cs[i]);
                else
                    Engine.Disable(cs[i]);
            }
        }
        // Children may change while enable hooks run; iterate by index over the current list.
        var kids = Children.Items;
        for (var i = 0; i < kids.Count; i++)
            kids[i].RefreshActive();
    }

    private void DestroyDetached()
    {
        DetachFromParentRaw();
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in Controllers.Items)
            c.IsDestroyed = true;
        foreach (var k in Children.Items)
            k.MarkDestroyed();
    }
}
