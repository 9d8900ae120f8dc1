/*
 * Exposes a scene object's controllers as a read-only list; Add hands over to the owner, while the
 * engine removes destroyed controllers straight from Items.
 */
using System.Collections;

namespace PairMint.Engine;

/// <summary>The controllers (and widgets) on a scene object, in the order they were added.</summary>
public sealed class ControllerList : IReadOnlyList<Controller>
{
    private readonly SceneObject owner;
    internal readonly List<Controller> Items = new();

    internal ControllerList(SceneObject owner) => this.owner = owner;

    public int Count => Items.Count;

    public Controller this[int index] => Items[index];

    public void Add(Controller controller) => owner.Add(controller);

    /// <summary>
    /// Changing the list during a foreach makes the next step throw; loop by index where hooks may
    /// add controllers.
    /// </summary>
    public List<Controller>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<Controller> IEnumerable<Controller>.GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Items.GetEnumerator();
}
