using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// Routes input against what the last frame drew (<see cref="Layout"/>): the pointer goes to the topmost enabled
/// widget that takes clicks (from the previous frame's drawing, which is what the user saw), and
/// bubbles up to the nearest button or input; keys go to the focused input; Esc goes back.
/// Tab and Shift+Tab cycle the keyboard focus through the inputs and buttons of the topmost layer
/// in drawing order; Enter or Space presses the focused button. The keyboard reaches what the
/// pointer could: whatever covers the whole screen and takes clicks (a pop-up's backdrop, an end
/// panel over the board) closes off everything drawn before it, and an open pop-up keeps the focus
/// among its own children. A focus left behind such a cover is dropped. A pop-up that comes to the
/// top gives the focus to its main button (see <see cref="MainButton"/>), so Enter answers it at once;
/// with nothing focused, Enter presses the layer's default button (<see cref="Button.IsDefault"/>).
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 8;

    private readonly EngineHost engine;
    private Vector2 pressAt;
    private ScrollList? dragList;
    private float dragStartOffset;
    private bool dragging;
    private Popup? topSeen;
    private bool mainButtonPending;

    internal UiSystem(EngineHost engine)
    {
        this.engine = engine;
        Layout = new UiLayout(engine);
    }

    public EngineHost Engine => engine;

    /// <summary>Layout and drawing, and the record of what the last frame drew that input is routed against.</summary>
    public UiLayout Layout { get; }

    /// <summary>The handler (button or input) under the pointer.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The handler the pointer went down on, while it is held.</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>The text input that takes typing, if any.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>The button Enter or Space presses, reached with Tab; a pointer press clears it.</summary>
    public Button? FocusedButton { get; private set; }

    public int DrawnCount => Layout.DrawnCount;

    public DrawnWidget GetDrawn(int index) => Layout.GetDrawn(index);

    /// <summary>Pop-ups open in the last frame, bottom to top.</summary>
    public IReadOnlyList<Popup> OpenPopups => Layout.OpenPopups;

    public Popup? TopPopup => Layout.TopPopup;

    public UiHit HitTest(Vector2 point) => Layout.HitTest(point);

    /// <summary>Whether <paramref name="widget"/> was drawn in the last frame (visible and not clipped away).</summary>
    public bool WasDrawn(Widget widget, out DrawnWidget entry) => Layout.WasDrawn(widget, out entry);

    public void SetFocus(TextInput? input)
    {
        if (input != null)
            FocusedButton = null;
        if (Focused == input)
            return;
        var old = Focused;
        Focused = input;
        if (input != null)
            input.CaretMovedAt = engine.Clock.RealTime;
        if (old != null)
        {
            try
            {
                old.EndEdit();
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, "text input end-edit listener");
            }
        }
    }

    /// <summary>Gives the keyboard focus to <paramref name="button"/> (null clears it); a focused input loses it.</summary>
    public void FocusButton(Button? button)
    {
        if (button != null)
            SetFocus(null);
        FocusedButton = button;
    }

    /// <summary>Esc: closes the topmost open pop-up that allows it, else raises <see cref="EngineHost.Back"/>.</summary>
    public void Back()
    {
        var open = Layout.OpenPopups;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            var p = open[i];
            if (!p.IsOpen)
                continue;
            if (p.CloseOnBack)
            {
                p.Close();
                return;
            }
            // A pop-up that does not close on back still keeps the back press from the scene.
            return;
        }
        engine.Back.Invoke();
    }

    internal void Forget(Controller c)
    {
        if (Hovered == c)
            Hovered = null;
        if (Pressed == c)
            Pressed = null;
        if (Focused == c)
            Focused = null;
        if (FocusedButton == c)
            FocusedButton = null;
        if (dragList == c)
            dragList = null;
    }

    internal void Build(DrawList list) => Layout.Build(list);

    internal void ProcessInput(FrameInput input)
    {
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.Interactable || IsBehindKeyboardLayer(Focused)))
            SetFocus(null);
        if (FocusedButton != null && !IsInKeyboardLayer(FocusedButton))
            FocusedButton = null;
        FocusNewPopup();
        var pointer = input.Pointer;
        var hit = pointer is { } pt ? HitTest(pt) : default;
        Hovered = hit.Handler;

        if (input.Wheel != 0 && hit.Target != null)
            FindScrollList(hit.Target.SceneObject)?.ScrollBy(-input.Wheel * FindScrollList(hit.Target.SceneObject)!.WheelStep);

        // A press and a release in one frame: a click when the button is up again at the end of
        // the frame, else the release of an earlier press followed by a new press that is held.
        var releaseFirst = input.PointerPressed && input.PointerReleased && input.PointerDown;
        if (releaseFirst)
            Release(hit);
        if (input.PointerPressed && pointer is { } down)
            Press(hit, down);

        if (input.PointerDown && dragList != null && pointer is { } held)
        {
            var dy = held.Y - pressAt.Y;
            if (!dragging && Math.Abs(dy) > DragThreshold)
            {
                dragging = true;
                Pressed = null;
            }
            if (dragging)
                dragList.ScrollOffset = Math.Clamp(dragStartOffset - dy, 0, dragList.MaxScroll);
        }

        if (input.PointerReleased && !releaseFirst)
            Release(hit);

        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            try
            {
                if (key == Key.Escape)
                    Back();
                else if (key == Key.Tab)
                {
                    mainButtonPending = false;
                    FocusNext(input.Shift);
                }
                else if (FocusedButton != null && Focused == null && key is Key.Enter or Key.Space)
                    PressFocusedButton();
                else if (FocusedButton == null && Focused == null && key == Key.Enter && DefaultButton() is { } main)
                    PressButton(main);
                else if (Focused != null)
                    Focused.HandleKey(key, input.Control, this);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"key {key}");
            }
        }
        if (Focused != null && !input.Control)
        {
            var typed = input.Typed;
            for (var i = 0; i < typed.Count; i++)
            {
                try
                {
                    Focused?.Type(typed[i]);
                }
                catch (Exception ex)
                {
                    engine.ReportException(ex, "typing");
                }
            }
        }
    }

    private void Press(UiHit hit, Vector2 at)
    {
        Pressed = hit.Handler;
        pressAt = at;
        dragging = false;
        dragList = hit.Target != null ? FindScrollList(hit.Target.SceneObject) : null;
        dragStartOffset = dragList?.ScrollOffset ?? 0;
        FocusedButton = null;
        mainButtonPending = false;
        if (Focused != null && hit.Handler != Focused)
            SetFocus(null);
    }

    /// <summary>
    /// When another pop-up is on top, its main button takes the focus as soon as it is drawn and can
    /// be reached, unless the focus is already inside the pop-up or the player has moved it.
    /// </summary>
    private void FocusNewPopup()
    {
        var top = TopPopup;
        if (top != topSeen)
        {
            topSeen = top;
            mainButtonPending = top != null;
        }
        if (!mainButtonPending || top == null)
            return;
        if (Focused != null || FocusedButton != null)
        {
            mainButtonPending = false;
            return;
        }
        if (MainButton(top.SceneObject, out var found))
        {
            mainButtonPending = false;
            if (found != null)
                FocusButton(found);
        }
    }

    /// <summary>
    /// The button of <paramref name="layer"/> that Enter should press: its only button, else its only
    /// Primary one beside quiet ones (Secondary, Ghost); none when the layer has a text input (typing
    /// comes first), several Primary buttons, or a Danger button beside others (a question whose answer
    /// destroys something is answered by a deliberate press, never by a stray Enter). False while the
    /// layer has drawn no reachable widget yet.
    /// </summary>
    private bool MainButton(SceneObject layer, out Button? main)
    {
        main = null;
        Button? only = null, filled = null;
        int buttons = 0, filledCount = 0;
        var drawnCount = Layout.DrawnCount;
        for (var i = 0; i < drawnCount; i++)
        {
            if (!IsKeyboardTarget(i, layer))
                continue;
            if (Layout.GetDrawn(i).Widget is not Button b)
                return true;
            buttons++;
            only = b;
            if (b.Style is ButtonStyle.Primary)
            {
                filledCount++;
                filled = b;
            }
            else if (b.Style is ButtonStyle.Danger)
            {
                // Counted as a second filled button, so that no button is chosen beside it.
                filledCount += 2;
            }
        }
        if (buttons == 0)
            return false;
        main = buttons == 1 ? only : filledCount == 1 ? filled : null;
        return true;
    }

    private void Release(UiHit hit)
    {
        var target = Pressed;
        Pressed = null;
        if (target != null && !dragging && hit.Handler == target && target.IsActiveAndEnabled)
        {
            try
            {
                target.Click(this);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"click on '{target.Name}'");
            }
        }
        dragList = null;
        dragging = false;
    }

    private void PressFocusedButton() => PressButton(FocusedButton!);

    /// <summary>The topmost reachable button marked <see cref="Button.IsDefault"/> in the layer that has the keyboard.</summary>
    private Button? DefaultButton()
    {
        var layer = KeyboardLayer();
        for (var i = Layout.DrawnCount - 1; i >= 0; i--)
        {
            if (Layout.GetDrawn(i).Widget is Button { IsDefault: true } b && IsKeyboardTarget(i, layer))
                return b;
        }
        return null;
    }

    private void PressButton(Button b)
    {
        try
        {
            b.Click(this);
        }
        catch (Exception ex)
        {
            engine.ReportException(ex, $"click on '{b.Name}'");
        }
    }

    private void FocusNext(bool backwards)
    {
        var layer = KeyboardLayer();
        Widget? current = Focused != null ? Focused : FocusedButton;
        var at = -1;
        var count = 0;
        var drawnCount = Layout.DrawnCount;
        for (var i = 0; i < drawnCount; i++)
        {
            if (!IsKeyboardTarget(i, layer))
                continue;
            if (Layout.GetDrawn(i).Widget == current)
                at = count;
            count++;
        }
        if (count == 0)
            return;
        var next = at < 0 ? (backwards ? count - 1 : 0) : (at + (backwards ? count - 1 : 1)) % count;
        var n = 0;
        for (var i = 0; i < drawnCount; i++)
        {
            if (!IsKeyboardTarget(i, layer) || n++ != next)
                continue;
            if (Layout.GetDrawn(i).Widget is TextInput t)
                SetFocus(t);
            else
                FocusButton((Button)Layout.GetDrawn(i).Widget);
            return;
        }
    }

    /// <summary>The object whose subtree takes the keyboard: the topmost open pop-up, or null for the whole screen.</summary>
    private SceneObject? KeyboardLayer() => TopPopup?.SceneObject;

    private bool IsInKeyboardLayer(Widget w)
    {
        var i = Layout.IndexOf(w);
        return i >= 0 && IsKeyboardTarget(i, KeyboardLayer());
    }

    /// <summary>Whether <paramref name="w"/> was drawn in the last frame but outside the layer that has the keyboard.</summary>
    private bool IsBehindKeyboardLayer(Widget w)
    {
        var i = Layout.IndexOf(w);
        return i >= 0 && !InLayer(i, KeyboardLayer());
    }

    /// <summary>
    /// Whether the widget drawn at <paramref name="index"/> can take the keyboard focus: an
    /// interactable input or clickable button, seen in the last frame, inside <paramref name="layer"/>.
    /// </summary>
    private bool IsKeyboardTarget(int index, SceneObject? layer)
    {
        var d = Layout.GetDrawn(index);
        var reachable = d.Widget switch
        {
            TextInput t => t.Interactable && t.IsActiveAndEnabled,
            Button b => b.Interactable && b.IsActiveAndEnabled && b.TakesPointer
                && d.Visible.Width > 0 && d.Visible.Height > 0 && Layout.GetDrawnAlpha(index) > 0.001f,
            _ => false,
        };
        return reachable && !d.Widget.IsDestroyed && InLayer(index, layer);
    }

    /// <summary>Drawn at or after the topmost screen cover and, with a pop-up open, inside <paramref name="layer"/>.</summary>
    private bool InLayer(int index, SceneObject? layer)
    {
        if (index < Layout.CoverIndex)
            return false;
        if (layer == null)
            return true;
        for (var o = Layout.GetDrawn(index).Widget.SceneObject; o != null; o = o.Parent)
            if (o == layer)
                return true;
        return false;
    }

    private static ScrollList? FindScrollList(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var cs = o.Controllers.Items;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is ScrollList { Enabled: true, IsDestroyed: false } s)
                    return s;
        }
        return null;
    }
}
