using System.Collections;

namespace PairMint.Engine;

/// <summary>The children of a scene object, in order. <c>Add</c> lets scenes be written as initialiser trees.</summary>
public sealed class ChildList : IReadOnlyList<SceneObject>
{
    private readonly SceneObject owner;
    internal readonly List<SceneObject> Items = new();

    internal ChildList(SceneObject owner) => this.owner = owner;

    public int Count => Items.Count;

    public SceneObject this[int index] => Items[index];

    /// <summary>Puts <paramref name="child"/> under this object as its last child.</summary>
    public void Add(SceneObject child) => child.SetParent(owner);

    public List<SceneObject>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Items.GetEnumerator();
}
