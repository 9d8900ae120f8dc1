using System.Numerics;
using PairMint.Engine.Events;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A button: <see cref="OnClick"/> listeners run in order when it is clicked while interactable.
/// It draws a themed background with an optional label and icon, with hover, pressed and disabled
/// states. On an object that also has an <see cref="Image"/>, the image is the button's face: the
/// button tints it by state, the image's <see cref="Widget.TakesClicks"/> decides whether clicks
/// reach the button, and with the image disabled the button is neither drawn nor clickable. A button that is not interactable still catches clicks (nothing
/// below it receives them) but does not fire.
/// </summary>
public sealed class Button : Widget
{
    private TextLines lines = new();

    public Button() => TakesClicks = true;

    public GameEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public string? Text { get; set; }
    public Picture? Icon { get; set; }
    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;

    /// <summary>Font size of the label; 0 takes the theme's button text size.</summary>
    public float FontSize { get; set; }

    /// <summary>Background colour instead of the style's; hover and pressed derive from it.</summary>
    public Color? Tint { get; set; }

    public Color? TextColor { get; set; }

    /// <summary>Corner radius; negative takes the theme's.</summary>
    public float Radius { get; set; } = -1;

    /// <summary>Size of the icon; 0 fits it to the button's height.</summary>
    public float IconSize { get; set; }

    public override string? VisibleText => Text;

    internal Image? FaceImage => SceneObject.Get<Image>();

    internal override bool IsHitTarget => TakesClicks && FaceImage == null;

    internal override bool IsClickHandler => true;

    internal override bool IsInteractable => Interactable;

    public bool IsHovered => IsLive && Engine.Ui.Hovered == this;
    public bool IsPressed => IsLive && Engine.Ui.Pressed == this;

    /// <summary>
    /// Whether Enter presses this button while no button or input has the keyboard focus: the main
    /// answer of a screen or panel (a title screen's sign-in, an end panel's way back). Only a default
    /// button inside the layer that has the keyboard, and reachable, is pressed.
    /// </summary>
    public bool IsDefault { get; set; }

    /// <summary>Whether the keyboard focus is on this button (Tab), so Enter or Space presses it.</summary>
    public bool IsFocused => IsLive && Engine.Ui.FocusedButton == this;

    /// <summary>Gives this button the keyboard focus.</summary>
    public void Focus()
    {
        if (IsLive)
            Engine.Ui.FocusButton(this);
    }

    /// <summary>Whether the pointer can reach this button: it catches clicks itself, or through its enabled picture face.</summary>
    internal bool TakesPointer => FaceImage is { } face ? face.Enabled && face.TakesClicks : TakesClicks;

    internal override void Click(UiSystem ui)
    {
        if (Interactable)
            OnClick.Invoke();
    }

    /// <summary>
    /// Runs the click listeners as a click would (when interactable): on the engine's main thread
    /// context, also when called between frames, so that what a listener awaits comes back in a frame.
    /// </summary>
    public void PerformClick()
    {
        if (!Interactable || !Enabled)
            return;
        if (SceneObjectOrNull?.Engine is not { } engine)
        {
            OnClick.Invoke();
            return;
        }
        using var scope = engine.EnterMain();
        OnClick.Invoke();
    }

    internal Color CurrentTint(DrawContext ctx)
    {
        var t = ctx.Theme;
        if (!Interactable)
            return t.TintDisabled;
        if (IsPressed)
            return t.TintPressed;
        return IsHovered ? t.TintHover : t.TintNormal;
    }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        // With a picture face, the face draws first and then asks for the label and icon (DrawContent),
        // whatever order the two were added in; with the face switched off the button shows nothing.
        if (FaceImage == null)
            DrawContent(ctx, rect, hasFace: false);
    }

    internal void DrawContent(DrawContext ctx, Rect rect, bool hasFace)
    {
        var t = ctx.Theme;
        var radius = Radius >= 0 ? Radius : t.ButtonRadius;
        Color textColor;
        if (IsFocused)
            DrawFocusRing(ctx, rect, radius);
        if (!hasFace && Style != ButtonStyle.Ghost)
        {
            // A darker lip under the face gives the button depth; pressing sinks the face into it.
            var background = Background(t);
            var lip = Interactable ? Math.Min(t.ButtonLip * ctx.Scale, rect.Height / 4) : 0;
            var sink = Interactable && IsPressed ? lip * 0.75f : 0;
            var face = new Rect(rect.X, rect.Y + sink, rect.Width, rect.Height - lip);
            if (lip > 0)
                ctx.List.FillRect(new Rect(rect.X, rect.Y + sink, rect.Width, rect.Height - sink), ctx.Fade(background.Lerp(Color.Black, t.ButtonLipShade)), radius);
            ctx.List.FillRect(face, ctx.Fade(background), radius);
            rect = face;
        }
        else if (!hasFace && Interactable && (IsPressed || IsHovered))
        {
            // A ghost button shows a faint plate under the pointer.
            ctx.List.FillRect(rect, ctx.Fade(IsPressed ? t.GhostPressed : t.GhostHover), radius);
        }
        textColor = TextColor ?? (!Interactable ? t.ButtonDisabledText
            : Style == ButtonStyle.Primary && Tint == null && !hasFace ? t.ButtonText
            : t.ButtonSecondaryText);
        if (!Interactable && TextColor != null)
            textColor = textColor.WithAlpha(0.5f);
        textColor = ctx.Fade(textColor);

        var size = FontSize > 0 ? FontSize : t.ButtonTextSize;
        var scale = Math.Max(ctx.Scale, 0.001f);
        var hasText = !string.IsNullOrEmpty(Text);
        var iconSize = Icon == null ? 0 : IconSize > 0 ? IconSize * ctx.Scale : Math.Min(rect.Height * 0.6f, rect.Width * 0.8f);
        var gap = hasText && Icon != null ? 10 * ctx.Scale : 0;
        if (hasText)
            lines.Update(Text!, size, Math.Max(0, (rect.Width - iconSize - gap) / scale - 16), true, ctx.Measurer);
        var textWidth = hasText ? lines.MaxWidth * scale : 0;
        var contentWidth = iconSize + gap + textWidth;
        var x = rect.X + (rect.Width - contentWidth) / 2;
        if (Icon != null)
        {
            var tint = ctx.Fade(Interactable ? Color.White : t.TintDisabled);
            ctx.List.Picture(Icon, new Rect(x, rect.Y + (rect.Height - iconSize) / 2, iconSize, iconSize), tint);
        }
        if (hasText)
        {
            var textRect = new Rect(x + iconSize + gap, rect.Y, textWidth, rect.Height);
            lines.Draw(ctx.List, textRect, size, size * t.LineSpacing, textColor, TextAlign.Center, VerticalAlign.Middle, scale);
        }
    }

    /// <summary>A soft glow like a focused input's, with a crisp ring a small gap outside the button.</summary>
    private static void DrawFocusRing(DrawContext ctx, Rect rect, float radius)
    {
        var t = ctx.Theme;
        var gap = t.FocusRingGap * ctx.Scale;
        var width = Math.Max(1, t.FocusRingWidth * ctx.Scale);
        var ring = rect.Inflate(gap + width / 2);
        if (t.InputFocusGlow.A > 0)
            ctx.List.StrokeRect(ring.Inflate(width / 2 + 1.5f), ctx.Fade(t.InputFocusGlow), 4, radius + gap + width + 1.5f);
        if (t.FocusRing.A > 0)
            ctx.List.StrokeRect(ring, ctx.Fade(t.FocusRing), width, radius + gap + width / 2);
    }

    private Color Background(Theme t)
    {
        if (!Interactable)
            return t.ButtonDisabled;
        var pressed = IsPressed;
        var hover = IsHovered;
        if (Tint == null && Style == ButtonStyle.Primary)
            return pressed ? t.ButtonPressed : hover ? t.ButtonHover : t.ButtonNormal;
        var baseColor = Tint ?? (Style == ButtonStyle.Danger ? t.Danger : t.ButtonSecondary);
        return pressed ? baseColor.Lerp(Color.Black, 0.18f) : hover ? baseColor.Lerp(Color.White, 0.12f) : baseColor;
    }

    protected override void OnCopied()
    {
        lines = new TextLines();
        OnClick = OnClick.Copy();
    }

}
