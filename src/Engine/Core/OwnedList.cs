using System.Collections;

namespace PairMint.Engine;

/// <summary>What a scene object holds in order (its children, its controllers): read as a list, added to through the owner.</summary>
public abstract class OwnedList<T> : IReadOnlyList<T>
{
    internal readonly List<T> Items = new();

    private protected OwnedList(SceneObject owner) => Owner = owner;

    private protected SceneObject Owner { get; }

    public int Count => Items.Count;

    public T this[int index] => Items[index];

    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Items.GetEnumerator();
}
