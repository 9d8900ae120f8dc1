using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// The look of every widget: palette, type sizes, corner radii and state colours. One instance per
/// engine (<see cref="EngineHost.Theme"/>); tune the defaults here.
/// </summary>
public sealed class Theme
{
    // Palette: deep night violet with a fresh mint accent and warm gold for points.
    public Color Background { get; set; } = Color.Hex("#1B1242");
    public Color Surface { get; set; } = Color.Hex("#261B5AE8");
    public Color SurfaceRaised { get; set; } = Color.Hex("#33276F");
    public Color Border { get; set; } = Color.Hex("#4A3D8F");
    public Color Accent { get; set; } = Color.Hex("#2FE0A5");
    public Color AccentText { get; set; } = Color.Hex("#04392A");
    public Color Gold { get; set; } = Color.Hex("#FFC93C");
    public Color Danger { get; set; } = Color.Hex("#FF5470");
    public Color Text { get; set; } = Color.Hex("#FFFFFF");
    public Color TextMuted { get; set; } = Color.Hex("#B5ABE3");

    // Type sizes in logical units.
    public float TitleSize { get; set; } = 36;
    public float HeadingSize { get; set; } = 28;
    public float BodySize { get; set; } = 22;
    public float SmallSize { get; set; } = 17;
    public float CaptionSize { get; set; } = 14;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    // Corner radii.
    public float RadiusSmall { get; set; } = 8;
    public float RadiusMedium { get; set; } = 14;
    public float RadiusLarge { get; set; } = 22;

    // Buttons (primary style); the other styles derive hover and pressed from their base colour.
    public Color ButtonNormal { get; set; } = Color.Hex("#2FE0A5");
    public Color ButtonHover { get; set; } = Color.Hex("#56EDBA");
    public Color ButtonPressed { get; set; } = Color.Hex("#22C98F");
    public Color ButtonDisabled { get; set; } = Color.Hex("#3A2F72");
    public Color ButtonText { get; set; } = Color.Hex("#04392A");
    public Color ButtonDisabledText { get; set; } = Color.Hex("#8479BD");
    public Color ButtonSecondary { get; set; } = Color.Hex("#4A3AA8");
    public Color ButtonSecondaryText { get; set; } = Color.Hex("#FFFFFF");
    public float ButtonRadius { get; set; } = 16;

    /// <summary>Height of the darker edge under filled buttons; a pressed button sinks into it.</summary>
    public float ButtonLip { get; set; } = 4;

    /// <summary>How much darker the lip is than the button (0..1 towards black).</summary>
    public float ButtonLipShade { get; set; } = 0.3f;

    /// <summary>Plate under a ghost (background-less) button while hovered or pressed.</summary>
    public Color GhostHover { get; set; } = Color.Hex("#FFFFFF14");
    public Color GhostPressed { get; set; } = Color.Hex("#FFFFFF24");
    public float ButtonTextSize { get; set; } = 22;

    /// <summary>Tints put over a picture button: normal, hover, pressed, disabled.</summary>
    public Color TintNormal { get; set; } = Color.White;
    public Color TintHover { get; set; } = Color.Hex("#F0F0F0");
    public Color TintPressed { get; set; } = Color.Hex("#C8C8C8");
    public Color TintDisabled { get; set; } = Color.Hex("#C8C8C880");

    // Text inputs.
    public Color InputBackground { get; set; } = Color.Hex("#160F3A");
    public Color InputBorder { get; set; } = Color.Hex("#43378A");
    public Color InputFocusBorder { get; set; } = Color.Hex("#2FE0A5");
    public Color Placeholder { get; set; } = Color.Hex("#7D72B3");
    public Color Caret { get; set; } = Color.Hex("#2FE0A5");
    public float InputPadding { get; set; } = 14;
    public Color InputFocusGlow { get; set; } = Color.Hex("#2FE0A540");

    /// <summary>Behind the text of an input while all of it is selected.</summary>
    public Color InputSelection { get; set; } = Color.Hex("#2FE0A559");

    // Keyboard focus on buttons: a ring a small gap outside the button, over the same glow as a focused input.
    public Color FocusRing { get; set; } = Color.Hex("#2FE0A5");
    public float FocusRingWidth { get; set; } = 2.5f;
    public float FocusRingGap { get; set; } = 3;

    // Pop-ups and overlays.
    public Color PopupCard { get; set; } = Color.Hex("#33267D");
    public Color PopupBorder { get; set; } = Color.Hex("#FFFFFF1A");
    public Color PopupShadow { get; set; } = Color.Hex("#000000A0");
    public float PopupShadowBlur { get; set; } = 28;
    public Color Dim { get; set; } = Color.Hex("#0A0620C8");
    public Color Overlay { get; set; } = Color.Hex("#140C36EB");
    public Color Spinner { get; set; } = Color.Hex("#2FE0A5");
    public Color SpinnerTrack { get; set; } = Color.Hex("#FFFFFF1F");
    public float SpinnerThickness { get; set; } = 6;

    // Sliders and scroll lists.
    public Color SliderTrack { get; set; } = Color.Hex("#160F3A");
    public Color SliderFill { get; set; } = Color.Hex("#2FE0A5");
    public Color SliderKnob { get; set; } = Color.Hex("#FFFFFF");
    public Color SliderKnobShadow { get; set; } = Color.Hex("#0000004D");
    public float SliderHeight { get; set; } = 10;
    public Color Scrollbar { get; set; } = Color.Hex("#FFFFFF33");
}
