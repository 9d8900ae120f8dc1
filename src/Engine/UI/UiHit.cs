namespace PairMint.Engine.UI;

/// <summary>What the pointer lands on: the topmost widget taking clicks, and the button or input that handles it (if any).</summary>
public readonly record struct UiHit(Widget? Target, Widget? Handler);
