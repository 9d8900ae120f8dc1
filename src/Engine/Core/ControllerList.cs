namespace PairMint.Engine;

/// <summary>The controllers (and widgets) on a scene object, in the order they were added.</summary>
public sealed class ControllerList : OwnedList<Controller>
{
    internal ControllerList(SceneObject owner)
        : base(owner)
    {
    }

    public void Add(Controller controller) => Owner.Add(controller);
}
