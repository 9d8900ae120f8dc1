using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>A widget as the last frame drew it: its rectangle and the part of it inside the clip.</summary>
public readonly record struct DrawnWidget(Widget Widget, Rect Rect, Rect Visible);
