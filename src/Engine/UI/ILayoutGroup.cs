using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>A widget that places its object's active children itself (grids, scroll lists).</summary>
internal interface ILayoutGroup
{
    void BeginLayout(Rect rect, DrawContext ctx);

    Rect Place(int index, SceneObject child, Rect rect);

    void EndLayout(Rect rect);

    /// <summary>Whether the children are clipped to the group's rectangle.</summary>
    bool Clips { get; }
}
