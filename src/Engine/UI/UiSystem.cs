using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// Lays out and draws the scene tree and routes input: the pointer goes to the topmost enabled
/// widget that takes clicks (from the previous frame's drawing, which is what the user saw), and
/// bubbles up to the nearest button or input; keys go to the focused input; Esc goes back.
/// Tab and Shift+Tab cycle the keyboard focus through the inputs and buttons of the topmost layer
/// (the topmost open pop-up, else the whole screen) in drawing order; Enter or Space presses the
/// focused button.
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 8;

    private readonly EngineHost engine;
    private readonly DrawContext ctx;
    private (Widget Widget, Rect Area)[] hits = new (Widget, Rect)[256];
    private int hitCount;
    private DrawnWidget[] drawn = new DrawnWidget[256];
    private float[] drawnAlpha = new float[256];
    private int drawnCount;
    private Popup[] popups = new Popup[8];
    private int popupCount;
    private SceneObject[] rootBuffer = new SceneObject[32];
    private Deferred[] deferred = new Deferred[8];
    private int deferredCount;
    private Vector2 pressAt;
    private ScrollList? dragList;
    private float dragStartOffset;
    private bool dragging;

    internal UiSystem(EngineHost engine)
    {
        this.engine = engine;
        ctx = new DrawContext(engine, engine.DrawList);
    }

    public EngineHost Engine => engine;

    /// <summary>The handler (button or input) under the pointer.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The handler the pointer went down on, while it is held.</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>The text input that takes typing, if any.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>The button Enter or Space presses, reached with Tab; a pointer press clears it.</summary>
    public Button? FocusedButton { get; private set; }

    public int DrawnCount => drawnCount;

    public DrawnWidget GetDrawn(int index) => drawn[index];

    /// <summary>Pop-ups open in the last frame, bottom to top.</summary>
    public IReadOnlyList<Popup> OpenPopups => new ArraySegment<Popup>(popups, 0, popupCount);

    public Popup? TopPopup
    {
        get
        {
            for (var i = popupCount - 1; i >= 0; i--)
                if (popups[i].IsOpen)
                    return popups[i];
            return null;
        }
    }

    public UiHit HitTest(Vector2 point)
    {
        for (var i = hitCount - 1; i >= 0; i--)
        {
            var (w, area) = hits[i];
            if (!area.Contains(point))
                continue;
            if (w.IsDestroyed || !w.IsActiveAndEnabled)
                continue;
            return new UiHit(w, FindHandler(w.SceneObject));
        }
        return default;
    }

    /// <summary>Whether <paramref name="widget"/> was drawn in the last frame (visible and not clipped away).</summary>
    public bool WasDrawn(Widget widget, out DrawnWidget entry)
    {
        for (var i = 0; i < drawnCount; i++)
            if (drawn[i].Widget == widget)
            {
                entry = drawn[i];
                return entry.Visible.Width > 0 && entry.Visible.Height > 0;
            }
        entry = default;
        return false;
    }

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
        for (var i = popupCount - 1; i >= 0; i--)
        {
            var p = popups[i];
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

    internal void NotePopup(Popup p)
    {
        if (popupCount == popups.Length)
            Array.Resize(ref popups, popups.Length * 2);
        popups[popupCount++] = p;
    }

    internal void ProcessInput(FrameInput input)
    {
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.Interactable))
            SetFocus(null);
        if (FocusedButton != null && !IsInKeyboardLayer(FocusedButton))
            FocusedButton = null;
        var pointer = input.Pointer;
        var hit = pointer is { } pt ? HitTest(pt) : default;
        Hovered = hit.Handler;

        if (input.Wheel != 0 && hit.Target != null)
            FindScrollList(hit.Target.SceneObject)?.ScrollBy(-input.Wheel * FindScrollList(hit.Target.SceneObject)!.WheelStep);

        if (input.PointerPressed && pointer is { } down)
        {
            Pressed = hit.Handler;
            pressAt = down;
            dragging = false;
            dragList = hit.Target != null ? FindScrollList(hit.Target.SceneObject) : null;
            dragStartOffset = dragList?.ScrollOffset ?? 0;
            FocusedButton = null;
            if (Focused != null && hit.Handler != Focused)
                SetFocus(null);
        }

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

        if (input.PointerReleased)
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

        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            try
            {
                if (key == Key.Escape)
                    Back();
                else if (key == Key.Tab)
                    FocusNext(input.Shift);
                else if (FocusedButton != null && Focused == null && key is Key.Enter or Key.Space)
                    PressFocusedButton();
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

    private void PressFocusedButton()
    {
        var b = FocusedButton!;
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
        for (var i = 0; i < drawnCount; i++)
        {
            if (!IsKeyboardTarget(i, layer))
                continue;
            if (drawn[i].Widget == current)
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
            if (drawn[i].Widget is TextInput t)
                SetFocus(t);
            else
                FocusButton((Button)drawn[i].Widget);
            return;
        }
    }

    /// <summary>The object whose subtree takes the keyboard: the topmost open pop-up, or null for the whole screen.</summary>
    private SceneObject? KeyboardLayer() => TopPopup?.SceneObject;

    private bool IsInKeyboardLayer(Widget w)
    {
        var layer = KeyboardLayer();
        for (var i = 0; i < drawnCount; i++)
            if (drawn[i].Widget == w)
                return IsKeyboardTarget(i, layer);
        return false;
    }

    /// <summary>
    /// Whether the widget drawn at <paramref name="index"/> can take the keyboard focus: an
    /// interactable input or clickable button, seen in the last frame, inside <paramref name="layer"/>.
    /// </summary>
    private bool IsKeyboardTarget(int index, SceneObject? layer)
    {
        var d = drawn[index];
        var reachable = d.Widget switch
        {
            TextInput t => t.Interactable && t.IsActiveAndEnabled,
            Button b => b.Interactable && b.IsActiveAndEnabled && b.TakesPointer
                && d.Visible.Width > 0 && d.Visible.Height > 0 && drawnAlpha[index] > 0.001f,
            _ => false,
        };
        if (!reachable || d.Widget.IsDestroyed)
            return false;
        if (layer == null)
            return true;
        for (var o = d.Widget.SceneObject; o != null; o = o.Parent)
            if (o == layer)
                return true;
        return false;
    }

    private static Widget? FindHandler(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var cs = o.Controllers.Items;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is Widget { IsClickHandler: true, Enabled: true, IsDestroyed: false } w)
                    return w;
        }
        return null;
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

    // --- layout and drawing ---

    internal void Build(DrawList list)
    {
        list.Clear();
        ctx.List = list;
        hitCount = 0;
        drawnCount = 0;
        popupCount = 0;
        list.FillRect(Screen.Rect, engine.Theme.Background);

        var roots = engine.Roots;
        var n = roots.Count;
        if (rootBuffer.Length < n)
            rootBuffer = new SceneObject[Math.Max(n, rootBuffer.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            // Insertion sort keeps equal sort orders in insertion order and does not allocate.
            var r = roots[i];
            var j = i - 1;
            while (j >= 0 && rootBuffer[j].SortOrder > r.SortOrder)
            {
                rootBuffer[j + 1] = rootBuffer[j];
                j--;
            }
            rootBuffer[j + 1] = r;
        }
        for (var i = 0; i < n; i++)
        {
            var r = rootBuffer[i];
            if (r.ActiveInHierarchy && !r.IsDestroyed)
                Visit(r, Screen.Rect, 1f, Vector2.One, Screen.Rect, null, 0);
            // Open pop-ups draw above every root of their sort order (a kept pop-up above the
            // scene loaded after it), below roots of a higher order (the loading overlay).
            if (i == n - 1 || rootBuffer[i + 1].SortOrder != r.SortOrder)
                FlushDeferred();
        }
        Array.Clear(rootBuffer, 0, n);
    }

    private void Visit(SceneObject o, Rect parentRect, float alpha, Vector2 scale, Rect clip, ILayoutGroup? group, int index)
    {
        var rect = group != null ? group.Place(index, o, parentRect) : o.Layout.Resolve(parentRect);
        var s = o.Scale;
        if (s.X != 1f || s.Y != 1f)
        {
            var c = rect.Center;
            var w = rect.Width * s.X;
            var h = rect.Height * s.Y;
            rect = new Rect(c.X - w / 2, c.Y - h / 2, Math.Abs(w), Math.Abs(h));
        }
        o.ScreenRect = rect;
        if (HasPopup(o))
        {
            // Open pop-ups are lifted above the other content of their sort order, so nothing drawn later covers them.
            if (deferredCount == deferred.Length)
                Array.Resize(ref deferred, deferred.Length * 2);
            deferred[deferredCount++] = new Deferred(o, rect, alpha, scale, clip);
            return;
        }
        VisitAt(o, rect, alpha, scale, clip);
    }

    private static bool HasPopup(SceneObject o)
    {
        var cs = o.Controllers.Items;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is Popup { Enabled: true, IsDestroyed: false })
                return true;
        return false;
    }

    private void FlushDeferred()
    {
        // Pop-ups inside pop-ups are appended while this runs and drawn after their parent.
        for (var i = 0; i < deferredCount; i++)
        {
            var d = deferred[i];
            VisitAt(d.Object, d.Rect, d.Alpha, d.Scale, d.Clip);
        }
        Array.Clear(deferred, 0, deferredCount);
        deferredCount = 0;
    }

    private void VisitAt(SceneObject o, Rect rect, float alpha, Vector2 scale, Rect clip)
    {
        var s = o.Scale;
        var a = alpha * Math.Clamp(o.Alpha, 0f, 1f);
        var sc = scale * s;
        var visible = rect.Intersect(clip);
        var onScreen = visible.Width > 0 && visible.Height > 0;

        ILayoutGroup? myGroup = null;
        var cs = o.Controllers.Items;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Widget w || !w.Enabled || w.IsDestroyed)
                continue;
            if (myGroup == null && w is ILayoutGroup g)
                myGroup = g;
            var area = w.HitArea(rect);
            var areaVisible = area.Intersect(clip);
            if (!onScreen && (areaVisible.Width <= 0 || areaVisible.Height <= 0))
                continue;
            ctx.Alpha = a;
            ctx.Scale = Math.Min(Math.Abs(sc.X), Math.Abs(sc.Y));
            ctx.Rotation = o.Rotation;
            ctx.Clip = clip;
            if (a > 0.001f)
            {
                try
                {
                    w.RunDraw(ctx, rect);
                }
                catch (Exception ex)
                {
                    engine.ReportException(ex, $"drawing {w.GetType().Name} on '{o.Name}'");
                }
            }
            AddDrawn(new DrawnWidget(w, rect, visible), a);
            if (w.IsHitTarget && areaVisible.Width > 0 && areaVisible.Height > 0)
                AddHit(w, areaVisible);
        }

        var kids = o.Children.Items;
        if (kids.Count == 0)
            return;
        var childClip = clip;
        var clips = false;
        if (myGroup != null)
        {
            ctx.Alpha = a;
            myGroup.BeginLayout(rect, ctx);
            if (myGroup.Clips)
            {
                clips = true;
                childClip = clip.Intersect(rect);
                ctx.List.PushClip(childClip);
            }
        }
        var idx = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.IsDestroyed)
                continue;
            Visit(k, rect, a, sc, childClip, myGroup, idx++);
        }
        if (myGroup != null)
        {
            myGroup.EndLayout(rect);
            if (clips)
            {
                if (myGroup is ScrollList sl)
                {
                    ctx.Alpha = a;
                    sl.DrawBar(ctx, rect);
                }
                ctx.List.PopClip();
            }
        }
    }

    private readonly record struct Deferred(SceneObject Object, Rect Rect, float Alpha, Vector2 Scale, Rect Clip);

    private void AddHit(Widget w, Rect area)
    {
        if (hitCount == hits.Length)
            Array.Resize(ref hits, hits.Length * 2);
        hits[hitCount++] = (w, area);
    }

    private void AddDrawn(DrawnWidget d, float alpha)
    {
        if (drawnCount == drawn.Length)
        {
            Array.Resize(ref drawn, drawn.Length * 2);
            Array.Resize(ref drawnAlpha, drawn.Length);
        }
        drawnAlpha[drawnCount] = alpha;
        drawn[drawnCount++] = d;
    }
}
