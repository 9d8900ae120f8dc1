namespace PairMint.Engine;

/// <summary>The children of a scene object, in order. <c>Add</c> lets scenes be written as initialiser trees.</summary>
public sealed class ChildList : OwnedList<SceneObject>
{
    internal ChildList(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>Puts <paramref name="child"/> under this object as its last child.</summary>
    public void Add(SceneObject child) => child.SetParent(Owner);

    /// <summary>Puts each of <paramref name="children"/> under this object, in order: a part that several screens share.</summary>
    public void Add(IEnumerable<SceneObject> children)
    {
        foreach (var child in children)
            child.SetParent(Owner);
    }
}
