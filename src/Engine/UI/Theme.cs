using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// The look of every widget: palette, type sizes, corner radii and state colours. One instance per
/// engine (<see cref="EngineHost.Theme"/>); tune the defaults here.
/// </summary>
public sealed class Theme
{
    // Palette: a dark, calm base with a mint accent and warm gold for points.
    public Color Background { get; set; } = Color.Hex("#0E1628");
    public Color Surface { get; set; } = Color.Hex("#16213A");
    public Color SurfaceRaised { get; set; } = Color.Hex("#1E2B49");
    public Color Border { get; set; } = Color.Hex("#2C3B5E");
    public Color Accent { get; set; } = Color.Hex("#3DDC97");
    public Color AccentText { get; set; } = Color.Hex("#06281A");
    public Color Gold { get; set; } = Color.Hex("#F5C04E");
    public Color Danger { get; set; } = Color.Hex("#F0616D");
    public Color Text { get; set; } = Color.Hex("#EEF2FA");
    public Color TextMuted { get; set; } = Color.Hex("#8E9BB8");

    // Type sizes in logical units.
    public float TitleSize { get; set; } = 36;
    public float HeadingSize { get; set; } = 28;
    public float BodySize { get; set; } = 22;
    public float SmallSize { get; set; } = 17;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    // Corner radii.
    public float RadiusSmall { get; set; } = 8;
    public float RadiusMedium { get; set; } = 14;
    public float RadiusLarge { get; set; } = 22;

    // Buttons (primary style); the other styles derive hover and pressed from their base colour.
    public Color ButtonNormal { get; set; } = Color.Hex("#3DDC97");
    public Color ButtonHover { get; set; } = Color.Hex("#5FE6AC");
    public Color ButtonPressed { get; set; } = Color.Hex("#2BB87C");
    public Color ButtonDisabled { get; set; } = Color.Hex("#2E3A55");
    public Color ButtonText { get; set; } = Color.Hex("#06281A");
    public Color ButtonDisabledText { get; set; } = Color.Hex("#6F7C99");
    public Color ButtonSecondary { get; set; } = Color.Hex("#24335A");
    public Color ButtonSecondaryText { get; set; } = Color.Hex("#EEF2FA");
    public float ButtonRadius { get; set; } = 14;
    public float ButtonTextSize { get; set; } = 22;

    /// <summary>Tints put over a picture button: normal, hover, pressed, disabled.</summary>
    public Color TintNormal { get; set; } = Color.White;
    public Color TintHover { get; set; } = Color.Hex("#F0F0F0");
    public Color TintPressed { get; set; } = Color.Hex("#C8C8C8");
    public Color TintDisabled { get; set; } = Color.Hex("#C8C8C880");

    // Text inputs.
    public Color InputBackground { get; set; } = Color.Hex("#111B30");
    public Color InputBorder { get; set; } = Color.Hex("#2C3B5E");
    public Color InputFocusBorder { get; set; } = Color.Hex("#3DDC97");
    public Color Placeholder { get; set; } = Color.Hex("#5F6C8A");
    public Color Caret { get; set; } = Color.Hex("#3DDC97");
    public float InputPadding { get; set; } = 14;

    // Pop-ups and overlays.
    public Color PopupCard { get; set; } = Color.Hex("#1A2642");
    public Color PopupBorder { get; set; } = Color.Hex("#33466F");
    public Color Dim { get; set; } = Color.Hex("#050A14B8");
    public Color Overlay { get; set; } = Color.Hex("#0E1628E6");
    public Color Spinner { get; set; } = Color.Hex("#3DDC97");
    public Color SpinnerTrack { get; set; } = Color.Hex("#FFFFFF1F");
    public float SpinnerThickness { get; set; } = 6;

    // Sliders and scroll lists.
    public Color SliderTrack { get; set; } = Color.Hex("#24335A");
    public Color SliderFill { get; set; } = Color.Hex("#3DDC97");
    public Color SliderKnob { get; set; } = Color.Hex("#EEF2FA");
    public float SliderHeight { get; set; } = 10;
    public Color Scrollbar { get; set; } = Color.Hex("#FFFFFF33");
}
