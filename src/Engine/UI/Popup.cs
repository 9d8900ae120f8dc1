using PairMint.Engine.Drawing;
using PairMint.Engine.Events;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A modal pop-up: while its object is shown, the whole screen under it is dimmed and takes no
/// clicks; its card is drawn in the object's rectangle and its children sit on the card. Esc
/// closes the topmost open pop-up.
/// </summary>
public sealed class Popup : Widget
{
    public Popup() => TakesClicks = true;

    public bool DimBackground { get; set; } = true;
    public Color? DimColor { get; set; }
    public bool ShowCard { get; set; } = true;
    public Color? CardColor { get; set; }

    /// <summary>Whether Esc (back) closes it.</summary>
    public bool CloseOnBack { get; set; } = true;

    /// <summary>Raised after <see cref="Close"/> hid the pop-up.</summary>
    public GameEvent Closed { get; private set; } = new();

    public bool IsOpen => IsLive && SceneObject.ActiveInHierarchy && Enabled;

    public void Open() => SceneObject.Show();

    public void Close()
    {
        SceneObject.Hide();
        Closed.Invoke();
    }

    internal override Rect HitArea(Rect rect) => DimBackground ? Screen.Rect : rect;

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var t = ctx.Theme;
        ctx.Engine.Ui.Layout.NotePopup(this);
        if (DimBackground)
            ctx.List.FillRect(Screen.Rect, ctx.Fade(DimColor ?? t.Dim));
        if (ShowCard)
        {
            if (t.PopupShadow.A > 0)
                SoftShadow.Draw(ctx.List, rect, t.RadiusLarge, t.PopupShadowBlur, t.PopupShadowBlur / 3, ctx.Fade(t.PopupShadow));
            ctx.List.FillRect(rect, ctx.Fade(CardColor ?? t.PopupCard), t.RadiusLarge);
            ctx.List.StrokeRect(rect, ctx.Fade(t.PopupBorder), 1.5f, t.RadiusLarge);
        }
    }

    protected override void OnCopied() => Closed = Closed.Copy();
}
