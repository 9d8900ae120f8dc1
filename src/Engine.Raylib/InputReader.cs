using System.Numerics;
using PairMint.Engine.Rendering;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>Reads mouse, keyboard and typed text into the engine's <see cref="FrameInput"/>.</summary>
internal sealed class InputReader
{
    private bool hadFocus;
    private bool buttonDown;

    private static readonly (KeyboardKey From, Key To, bool Repeats)[] Keys =
    [
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Space, Key.Space, false), // presses a focused button: once per press, not while held
        (KeyboardKey.V, Key.V, true),
        (KeyboardKey.C, Key.C, false),
        (KeyboardKey.X, Key.X, false),
        (KeyboardKey.A, Key.A, false),
    ];

    private static readonly Dictionary<KeyboardKey, Key> Map = Keys.ToDictionary(k => k.From, k => k.To);

    public void Read(FrameInput input, Letterbox box)
    {
        input.ClearEvents();
        // A window that has not had the keyboard yet (just opened, or no window manager to give
        // it) counts as in front, so the app does not pause and resume while it starts.
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        hadFocus |= focused;
        input.Focused = (focused || !hadFocus) && !Raylib_cs.Raylib.IsWindowMinimized();

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        input.Pointer = Raylib_cs.Raylib.IsCursorOnScreen() ? box.ToLogicalInside(mouse) : null;
        if (MouseButtonQueue.Installed)
            ReadButtonEvents(input, box);
        else
        {
            input.PointerDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            input.PointerPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.PointerReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        input.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();

        // A modifier let go during this frame was still held for keys pressed before it.
        input.Shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        input.Control = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl)
            || Held(KeyboardKey.LeftSuper) || Held(KeyboardKey.RightSuper);
        // Presses come from the window's queue, so a key pressed and released within one frame
        // (a quick tap, a paste shortcut) is not lost; a modifier in the queue counts as held.
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper)
                input.Control = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift)
                input.Shift = true;
            else if (Map.TryGetValue(key, out var mapped))
                input.KeysPressed.Add(mapped);
        }
        foreach (var (from, to, repeats) in Keys)
        {
            if (repeats && Raylib_cs.Raylib.IsKeyPressedRepeat(from))
                input.KeysPressed.Add(to);
        }

        // Typed text arrives as Unicode codepoints already composed by the system's input method.
        for (var cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
            AddCodepoint(input.Typed, cp);
    }

    /// <summary>
    /// Takes the left button's presses and releases from the window's event queue: at most one
    /// press a frame (with the release before it and the one after it), so a press and release
    /// that came between two frames make a click, and a second click waiting behind them comes in
    /// the next frame instead of being lost.
    /// </summary>
    private void ReadButtonEvents(FrameInput input, Letterbox box)
    {
        bool pressed = false, released = false;
        while (MouseButtonQueue.TryPeek(out var e))
        {
            if (e.Button != (int)MouseButton.Left)
            {
                MouseButtonQueue.Dequeue();
                continue;
            }
            if (e.Action == MouseButtonQueue.Press)
            {
                if (pressed)
                    break;
                pressed = true;
                buttonDown = true;
                // The press lands where it happened, even when the pointer moved on within the frame.
                if (input.Pointer is not null)
                    input.Pointer = box.ToLogicalInside(e.Position) ?? input.Pointer;
            }
            else if (e.Action == MouseButtonQueue.Release)
            {
                if (released)
                    break;
                released = true;
                buttonDown = false;
            }
            MouseButtonQueue.Dequeue();
        }
        input.PointerPressed = pressed;
        input.PointerReleased = released;
        input.PointerDown = buttonDown;
    }

    private static bool Held(KeyboardKey key) => Raylib_cs.Raylib.IsKeyDown(key) || Raylib_cs.Raylib.IsKeyReleased(key);

    internal static void AddCodepoint(List<char> typed, int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF))
            return;
        if (codepoint < 0x10000)
        {
            typed.Add((char)codepoint);
            return;
        }
        var s = char.ConvertFromUtf32(codepoint);
        typed.Add(s[0]);
        typed.Add(s[1]);
    }
}
