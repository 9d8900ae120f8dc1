using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// Lays out and draws the scene tree into the frame's draw list, roots in sort order and open
/// pop-ups lifted above the other content of their sort order, and keeps what the frame drew:
/// every widget drawn (with its rectangle, its visible part and its alpha), the hit areas in
/// drawing order and the open pop-ups. Input routing (<see cref="UiSystem"/>) reads these, so it
/// works on what the user saw.
/// </summary>
public sealed class UiLayout
{
    private readonly EngineHost engine;
    private readonly DrawContext ctx;
    private (Widget Widget, Rect Area)[] hits = new (Widget, Rect)[256];
    private int hitCount;
    private int coverIndex = -1;
    private DrawnWidget[] drawn = new DrawnWidget[256];
    private float[] drawnAlpha = new float[256];
    private int drawnCount;
    private Popup[] popups = new Popup[8];
    private int popupCount;
    private SceneObject[] rootBuffer = new SceneObject[32];
    private Deferred[] deferred = new Deferred[8];
    private int deferredCount;

    internal UiLayout(EngineHost engine)
    {
        this.engine = engine;
        ctx = new DrawContext(engine, engine.DrawList);
    }

    public int DrawnCount => drawnCount;

    public DrawnWidget GetDrawn(int index) => drawn[index];

    /// <summary>The alpha the widget drawn at <paramref name="index"/> was drawn with.</summary>
    public float GetDrawnAlpha(int index) => drawnAlpha[index];

    /// <summary>Hit areas of the last frame, in drawing order (the last one is on top).</summary>
    internal int HitCount => hitCount;

    internal (Widget Widget, Rect Area) GetHit(int index) => hits[index];

    /// <summary>
    /// The drawing index of the topmost widget whose click area covers the whole screen (a
    /// pop-up's dimmed backdrop, a panel laid over the board), or -1. Nothing drawn before it can
    /// be reached by the pointer, so neither can it by the keyboard.
    /// </summary>
    public int CoverIndex => coverIndex;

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

    /// <summary>The topmost widget taking clicks at <paramref name="point"/> and the handler it bubbles up to.</summary>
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

    /// <summary>The index <paramref name="widget"/> was drawn at in the last frame, or -1.</summary>
    internal int IndexOf(Widget widget)
    {
        for (var i = 0; i < drawnCount; i++)
            if (drawn[i].Widget == widget)
                return i;
        return -1;
    }

    internal void NotePopup(Popup p)
    {
        if (popupCount == popups.Length)
            Array.Resize(ref popups, popups.Length * 2);
        popups[popupCount++] = p;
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


    internal void Build(DrawList list)
    {
        list.Clear();
        ctx.List = list;
        hitCount = 0;
        coverIndex = -1;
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
        if (area.X <= 0.5f && area.Y <= 0.5f && area.Right >= Screen.Width - 0.5f && area.Bottom >= Screen.Height - 0.5f)
            coverIndex = drawnCount - 1;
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
