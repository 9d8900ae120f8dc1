using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A controller that draws into the frame's draw list inside its object's rectangle and may take
/// clicks. Disabled widgets are neither drawn nor hit.
/// </summary>
public abstract class Widget : Controller
{
    /// <summary>Whether this widget catches the pointer (a hit stops here and goes to the nearest button or input above it).</summary>
    public bool TakesClicks { get; set; }

    /// <summary>True when the pointer can land on this widget.</summary>
    internal virtual bool IsHitTarget => TakesClicks;

    /// <summary>The area the pointer hits; the object's rectangle unless a widget says otherwise.</summary>
    internal virtual Rect HitArea(Rect rect) => rect;

    /// <summary>True for widgets that act on clicks (buttons, inputs); the hit bubbles up to the nearest one.</summary>
    internal virtual bool IsClickHandler => false;

    internal virtual bool IsInteractable => true;

    internal virtual void Click(UiSystem ui) { }

    /// <summary>The text this widget shows, for tests reading the screen.</summary>
    public virtual string? VisibleText => null;

    protected abstract void Draw(DrawContext ctx, Rect rect);

    internal void RunDraw(DrawContext ctx, Rect rect) => Draw(ctx, rect);
}
