using System.Numerics;
using System.Text;
using PairMint.Engine.Audio;
using PairMint.Engine.Logging;
using PairMint.Engine.Rendering;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.Engine.Testing;

// What a player does to the headless game: clicks by name or text through the pointer's own
// hit-testing, drags, the wheel, typing and keys.
public sealed partial class HeadlessHost
{
    /// <summary>
    /// Clicks the widget on the object named <paramref name="nameOrText"/>, or else the one showing
    /// that text, through the pointer's own hit-testing. Fails when nothing clickable is there,
    /// when something covers it, or when it is not interactable.
    /// </summary>
    public void Click(string nameOrText)
    {
        var target = ResolveClickable(nameOrText, out var point);
        ClickResolved(nameOrText, target, point);
    }

    /// <summary>Clicks <paramref name="obj"/> (one of several copies, say) through the pointer's hit-testing.</summary>
    public void Click(SceneObject obj)
    {
        var target = ResolveObject(obj, out var point);
        ClickResolved(obj.ToString(), target, point);
    }

    /// <summary>Whether a click on <paramref name="obj"/> would reach it and make it act.</summary>
    public bool CanClick(SceneObject obj) => CanClick(() => (ResolveObject(obj, out var point), point));

    private void ClickResolved(string nameOrText, Widget target, Vector2 point)
    {
        var hit = Engine.Ui.HitTest(point);
        if (hit.Handler != target)
        {
            var what = hit.Target == null ? "nothing" : $"'{hit.Target.SceneObject.Name}' ({hit.Target.GetType().Name})";
            throw new EngineTestException($"Cannot click '{nameOrText}': the pointer at ({point.X:0},{point.Y:0}) lands on {what}.");
        }
        if (!target.IsInteractable)
            throw new EngineTestException($"Cannot click '{nameOrText}': it is not interactable.");
        ClickAt(point);
    }

    /// <summary>Like <see cref="Click"/> but answers whether the click reached an interactable widget instead of failing.</summary>
    public bool TryClick(string nameOrText)
    {
        try
        {
            Click(nameOrText);
            return true;
        }
        catch (EngineTestException)
        {
            return false;
        }
    }

    /// <summary>Whether a click on <paramref name="nameOrText"/> would reach it and make it act.</summary>
    public bool CanClick(string nameOrText) => CanClick(() => (ResolveClickable(nameOrText, out var point), point));

    private bool CanClick(Func<(Widget Target, Vector2 Point)> resolve)
    {
        try
        {
            var (target, point) = resolve();
            return Engine.Ui.HitTest(point).Handler == target && target.IsInteractable;
        }
        catch (EngineTestException)
        {
            return false;
        }
    }

    /// <summary>Presses and releases the pointer at <paramref name="point"/> in one frame.</summary>
    public void ClickAt(Vector2 point)
    {
        Input.Pointer = point;
        Input.PointerPressed = true;
        Input.PointerReleased = true;
        Input.PointerDown = false;
        StepOnce();
    }

    /// <summary>Drags from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.Pointer = from;
        Input.PointerDown = true;
        Input.PointerPressed = true;
        StepOnce();
        for (var i = 1; i <= frames; i++)
        {
            Input.Pointer = Vector2.Lerp(from, to, (float)i / frames);
            Input.PointerDown = true;
            StepOnce();
        }
        Input.PointerDown = false;
        Input.PointerReleased = true;
        StepOnce();
    }

    public void Wheel(Vector2 at, float notches)
    {
        Input.Pointer = at;
        Input.Wheel = notches;
        StepOnce();
    }

    /// <summary>Types <paramref name="text"/> into the focused input (one frame).</summary>
    public void Type(string text)
    {
        foreach (var c in text)
            Input.Typed.Add(c);
        StepOnce();
    }

    /// <summary>Clicks the input named <paramref name="inputName"/> and types into it.</summary>
    public void TypeInto(string inputName, string text)
    {
        Click(inputName);
        Type(text);
    }

    public void Press(Key key, bool control = false, bool shift = false)
    {
        Input.KeysPressed.Add(key);
        Input.Control = control;
        Input.Shift = shift;
        StepOnce();
        Input.Control = false;
        Input.Shift = false;
    }

    /// <summary>Ctrl+V.</summary>
    public void Paste() => Press(Key.V, control: true);

    private Widget ResolveObject(SceneObject obj, out Vector2 point)
    {
        Engine.Redraw();
        if (obj.IsDestroyed)
            throw new EngineTestException($"Cannot click '{obj}': it is destroyed.");
        if (!obj.ActiveInHierarchy)
            throw new EngineTestException($"Cannot click '{obj}': it is hidden (it or a parent is inactive).");
        var ui = Engine.Ui;
        for (var i = ui.DrawnCount - 1; i >= 0; i--)
        {
            var d = ui.GetDrawn(i);
            if (d.Widget.SceneObject != obj || d.Visible.Width <= 0 || d.Visible.Height <= 0)
                continue;
            var handler = HandlerOf(d.Widget);
            if (handler == null)
                continue;
            point = d.Visible.Center;
            return handler;
        }
        throw new EngineTestException($"Cannot click '{obj}': nothing on it takes clicks or it is not on screen.");
    }

    private Widget ResolveClickable(string nameOrText, out Vector2 point)
    {
        if (nameOrText.Contains('/') && Engine.Find(nameOrText) is { } byPath)
            return ResolveObject(byPath, out point);
        Engine.Redraw();
        var ui = Engine.Ui;
        Widget? byName = null;
        DrawnWidget nameEntry = default;
        Widget? byText = null;
        DrawnWidget textEntry = default;
        for (var i = ui.DrawnCount - 1; i >= 0; i--)
        {
            var d = ui.GetDrawn(i);
            if (d.Visible.Width <= 0 || d.Visible.Height <= 0)
                continue;
            var handler = HandlerOf(d.Widget);
            if (handler == null)
                continue;
            if (byName == null && d.Widget.SceneObject.Name == nameOrText)
            {
                byName = handler;
                nameEntry = d;
            }
            if (byText == null && d.Widget.VisibleText == nameOrText)
            {
                byText = handler;
                textEntry = d;
            }
        }
        var target = byName ?? byText;
        if (target == null)
        {
            var obj = Engine.Find(nameOrText);
            if (obj != null && !obj.ActiveInHierarchy)
                throw new EngineTestException($"Cannot click '{nameOrText}': it is hidden (it or a parent is inactive).");
            if (obj != null)
                throw new EngineTestException($"Cannot click '{nameOrText}': nothing on it takes clicks or it is not on screen.");
            throw new EngineTestException($"Cannot click '{nameOrText}': no visible widget has that name or text. Visible: {Describe()}");
        }
        var entry = byName != null ? nameEntry : textEntry;
        point = entry.Visible.Center;
        return target;
    }
}
