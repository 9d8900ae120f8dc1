using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>What a widget draws with: the list, the theme, text metrics, and the opacity and scale inherited from its parents.</summary>
public sealed class DrawContext
{
    internal DrawContext(EngineHost engine, DrawList list)
    {
        Engine = engine;
        List = list;
    }

    public EngineHost Engine { get; }
    public DrawList List { get; internal set; }
    public Theme Theme => Engine.Theme;
    public ITextMeasurer Measurer => Engine.TextMeasurer;
    public GameClock Clock => Engine.Clock;

    /// <summary>Opacity of the widget's object (its own times its parents').</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Uniform scale applied to font sizes (the smaller of the accumulated x and y scale).</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Rotation of the widget's object in degrees.</summary>
    public float Rotation { get; internal set; }

    /// <summary>The clip in force (the screen when nothing clips).</summary>
    public Rect Clip { get; internal set; }

    public Color Fade(Color c) => Alpha >= 1f ? c : c.WithAlpha(Alpha);
}
