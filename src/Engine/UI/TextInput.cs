using System.Numerics;
using System.Text;
using PairMint.Engine.Events;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A one-line text input: click to focus, type, Backspace/Delete, arrows, Home/End, Ctrl+V to
/// paste, Ctrl+A to select all (typing, deleting or pasting then replaces it), Ctrl+Backspace to
/// delete the word before the caret, a length limit, a placeholder, <see cref="OnSubmit"/> on
/// Enter, Tab to the next input. <see cref="OnValueChanged"/> follows every edit.
/// </summary>
public sealed class TextInput : Widget
{
    private string text = "";
    private string? masked;
    private float scrollX;
    private bool allSelected;

    public TextInput() => TakesClicks = true;

    public string Text
    {
        get => text;
        set
        {
            var v = Clip(Sanitize(value ?? ""));
            if (v == text)
                return;
            text = v;
            masked = null;
            allSelected = false;
            Caret = Math.Min(Caret, text.Length);
            OnValueChanged.Invoke(text);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the input holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Shows dots instead of the characters.</summary>
    public bool Password { get; set; }

    public float FontSize { get; set; }

    /// <summary>Caret position as a character index into <see cref="Text"/>.</summary>
    public int Caret { get; private set; }

    public bool IsFocused => IsLive && Engine.Ui.Focused == this;

    /// <summary>Whether the whole text is selected (Ctrl+A), so the next edit replaces it.</summary>
    public bool HasSelection => allSelected && text.Length > 0;

    /// <summary>Selects the whole text and puts the caret at its end.</summary>
    public void SelectAll()
    {
        allSelected = text.Length > 0;
        MoveCaret(text.Length);
    }

    public GameEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public GameEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Raised with the text when the input loses focus.</summary>
    public GameEvent<string> OnEndEdit { get; private set; } = new();

    public override string? VisibleText => text.Length > 0 ? Shown : Placeholder;

    internal override bool IsClickHandler => true;

    internal override bool IsInteractable => Interactable;

    internal double CaretMovedAt;

    public void Focus()
    {
        if (IsLive)
            Engine.Ui.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused)
            Engine.Ui.SetFocus(null);
    }

    internal override void Click(UiSystem ui)
    {
        if (Interactable)
        {
            ui.SetFocus(this);
            allSelected = false;
            MoveCaret(text.Length);
        }
    }

    /// <summary>Drops the selected text (all of it), without raising <see cref="OnValueChanged"/>; true if there was any.</summary>
    private bool CutSelection()
    {
        if (!HasSelection)
        {
            allSelected = false;
            return false;
        }
        allSelected = false;
        text = "";
        masked = null;
        MoveCaret(0);
        return true;
    }

    /// <summary>Inserts text at the caret, dropping what does not fit the limit.</summary>
    public void Insert(string value)
    {
        var add = Sanitize(value);
        if (add.Length == 0)
            return;
        var cut = CutSelection();
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - text.Length;
            if (room <= 0)
            {
                if (cut)
                    OnValueChanged.Invoke(text);
                return;
            }
            if (add.Length > room)
                add = add[..SafeCut(add, room)];
        }
        text = text.Insert(Caret, add);
        masked = null;
        MoveCaret(Caret + add.Length);
        OnValueChanged.Invoke(text);
    }

    internal void Type(char c)
    {
        if (char.IsControl(c))
            return;
        // A character outside the basic plane arrives as two halves; insert it whole or not at all.
        if (char.IsHighSurrogate(c))
        {
            pendingHigh = c;
            return;
        }
        string add;
        if (char.IsLowSurrogate(c))
        {
            if (pendingHigh == '\0')
                return;
            add = new string([pendingHigh, c]);
            pendingHigh = '\0';
        }
        else
        {
            pendingHigh = '\0';
            add = c.ToString();
        }
        var cut = CutSelection();
        if (CharacterLimit > 0 && text.Length + add.Length > CharacterLimit)
        {
            if (cut)
                OnValueChanged.Invoke(text);
            return;
        }
        text = text.Insert(Caret, add);
        masked = null;
        MoveCaret(Caret + add.Length);
        OnValueChanged.Invoke(text);
    }

    private char pendingHigh;

    internal void HandleKey(Key key, bool control, UiSystem ui)
    {
        if (HasSelection && key is Rendering.Key.Backspace or Rendering.Key.Delete or Rendering.Key.X)
        {
            if (key == Rendering.Key.X)
            {
                if (!control || Password)
                    return;
                ui.Engine.Clipboard.SetText(text);
            }
            CutSelection();
            OnValueChanged.Invoke(text);
            return;
        }
        if (key is Rendering.Key.Left or Rendering.Key.Right or Rendering.Key.Home or Rendering.Key.End && HasSelection)
        {
            // Leaving a selection with an arrow puts the caret at that end of it.
            allSelected = false;
            MoveCaret(key is Rendering.Key.Left or Rendering.Key.Home ? 0 : text.Length);
            return;
        }
        switch (key)
        {
            case Rendering.Key.A when control:
                SelectAll();
                break;
            case Rendering.Key.Backspace when control && Caret > 0:
            {
                var from = WordStartBefore(Caret);
                text = text.Remove(from, Caret - from);
                masked = null;
                MoveCaret(from);
                OnValueChanged.Invoke(text);
                break;
            }
            case Rendering.Key.Backspace when Caret > 0:
            {
                var n = Caret >= 2 && char.IsLowSurrogate(text[Caret - 1]) && char.IsHighSurrogate(text[Caret - 2]) ? 2 : 1;
                text = text.Remove(Caret - n, n);
                masked = null;
                MoveCaret(Caret - n);
                OnValueChanged.Invoke(text);
                break;
            }
            case Rendering.Key.Delete when Caret < text.Length:
            {
                var n = Caret + 1 < text.Length && char.IsHighSurrogate(text[Caret]) && char.IsLowSurrogate(text[Caret + 1]) ? 2 : 1;
                text = text.Remove(Caret, n);
                masked = null;
                MoveCaret(Caret);
                OnValueChanged.Invoke(text);
                break;
            }
            case Rendering.Key.Left when Caret > 0:
                MoveCaret(Caret - (Caret >= 2 && char.IsLowSurrogate(text[Caret - 1]) ? 2 : 1));
                break;
            case Rendering.Key.Right when Caret < text.Length:
                MoveCaret(Caret + (char.IsHighSurrogate(text[Caret]) && Caret + 1 < text.Length ? 2 : 1));
                break;
            case Rendering.Key.Home:
                MoveCaret(0);
                break;
            case Rendering.Key.End:
                MoveCaret(text.Length);
                break;
            case Rendering.Key.V when control:
                string clip;
                try
                {
                    clip = ui.Engine.Clipboard.GetText() ?? "";
                }
                catch (Exception ex)
                {
                    ui.Engine.Log.Warning($"Clipboard could not be read: {ex.Message}");
                    clip = "";
                }
                Insert(clip);
                break;
            case Rendering.Key.C when control && !Password:
                ui.Engine.Clipboard.SetText(text);
                break;
            case Rendering.Key.Enter:
                OnSubmit.Invoke(text);
                break;
        }
    }

    internal void EndEdit()
    {
        allSelected = false;
        OnEndEdit.Invoke(text);
    }

    /// <summary>
    /// Where Ctrl+Backspace deletes back to: over spaces, then a run of letters and digits (or a
    /// run of other marks such as "@" or "."). A password goes back to its start, its words unseen.
    /// </summary>
    private int WordStartBefore(int caret)
    {
        if (Password)
            return 0;
        var i = caret;
        while (i > 0 && char.IsWhiteSpace(text[i - 1]))
            i--;
        if (i == 0)
            return 0;
        var word = IsWordChar(text[i - 1]);
        while (i > 0 && !char.IsWhiteSpace(text[i - 1]) && IsWordChar(text[i - 1]) == word)
            i--;
        return i;
    }

    // Surrogate halves count as word characters, so a pair is never split.
    private static bool IsWordChar(char c) =>
        char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c)
        || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    private void MoveCaret(int to)
    {
        Caret = Math.Clamp(to, 0, text.Length);
        if (IsLive)
            CaretMovedAt = Engine.Clock.RealTime;
    }

    private string Shown => Password ? masked ??= new string('•', text.Length) : text;

    private string Clip(string value) =>
        CharacterLimit > 0 && value.Length > CharacterLimit ? value[..SafeCut(value, CharacterLimit)] : value;

    private static int SafeCut(string s, int n) => n > 0 && n < s.Length && char.IsLowSurrogate(s[n]) ? n - 1 : n;

    /// <summary>One line: line breaks and tabs become nothing or a space, other control characters go.</summary>
    private static string Sanitize(string value)
    {
        var clean = true;
        foreach (var c in value)
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        if (clean)
            return value;
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c == '\t')
                sb.Append(' ');
            else if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString();
    }

    private const float CaretWidth = 2;

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var t = ctx.Theme;
        var focused = IsFocused;
        if (focused && t.InputFocusGlow.A > 0)
            ctx.List.StrokeRect(rect.Inflate(2.5f), ctx.Fade(t.InputFocusGlow), 4, t.RadiusSmall + 2.5f);
        ctx.List.FillRect(rect, ctx.Fade(t.InputBackground), t.RadiusSmall);
        ctx.List.StrokeRect(rect, ctx.Fade(focused ? t.InputFocusBorder : t.InputBorder), focused ? 2 : 1.5f, t.RadiusSmall);
        var size = (FontSize > 0 ? FontSize : t.BodySize) * ctx.Scale;
        var pad = t.InputPadding;
        var inner = new Rect(rect.X + pad, rect.Y, Math.Max(0, rect.Width - 2 * pad), rect.Height);
        var shown = Shown;
        var y = rect.Y + (rect.Height - size) / 2;
        ctx.List.PushClip(inner.Intersect(ctx.Clip));
        if (shown.Length == 0)
        {
            scrollX = 0;
            // While focused the caret stands before the placeholder, not over its first letter.
            if (Placeholder.Length > 0)
                ctx.List.Text(Placeholder, new Vector2(inner.X + (focused ? CaretWidth + 3 : 0), y), size, ctx.Fade(t.Placeholder));
        }
        else
        {
            var caretX = ctx.Measurer.Measure(shown.AsSpan(0, Math.Min(Caret, shown.Length)), size).X;
            if (caretX - scrollX > inner.Width - 2)
                scrollX = caretX - inner.Width + 2;
            if (caretX - scrollX < 0)
                scrollX = caretX;
            if (focused && HasSelection)
            {
                var width = ctx.Measurer.Measure(shown, size).X;
                ctx.List.FillRect(new Rect(inner.X - scrollX, y - 2, width, size + 4), ctx.Fade(t.InputSelection), 3);
            }
            ctx.List.Text(shown, new Vector2(inner.X - scrollX, y), size, ctx.Fade(Interactable ? t.Text : t.TextMuted));
        }
        if (focused && ((ctx.Clock.RealTime - CaretMovedAt) % 1.0) < 0.6)
        {
            var cx = shown.Length == 0 ? 0 : ctx.Measurer.Measure(shown.AsSpan(0, Math.Min(Caret, shown.Length)), size).X - scrollX;
            ctx.List.FillRect(new Rect(inner.X + cx, y - 2, CaretWidth, size + 4), ctx.Fade(t.Caret));
        }
        ctx.List.PopClip();
    }

    protected override void OnCopied()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnSubmit = OnSubmit.Copy();
        OnEndEdit = OnEndEdit.Copy();
        masked = null;
    }
}
