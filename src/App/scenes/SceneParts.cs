using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Scenes;

/// <summary>Small pieces the screens' content trees share.</summary>
public static class SceneParts
{
    /// <summary>The button, with <paramref name="action"/> called on each click: written inside an initialiser tree.</summary>
    public static Button Bind(Button button, Action action)
    {
        button.OnClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// A pop-up card's row of buttons along its bottom edge, <paramref name="bottom"/> above it: of one width, a small gap
    /// apart, filling the card but for its margins, in the order given.
    /// </summary>
    public static void AddButtonRow(SceneObject card, float width, float bottom,
        IReadOnlyList<(string Name, string Text, ButtonStyle Style, Action Action)> buttons)
    {
        if (buttons.Count == 0)
            return;
        const float gap = 14f;
        var each = (width - 64 - gap * (buttons.Count - 1)) / buttons.Count;
        for (var i = 0; i < buttons.Count; i++)
        {
            var (buttonName, text, style, action) = buttons[i];
            var x = -((width - 64) / 2) + each / 2 + i * (each + gap);
            card.Children.Add(new SceneObject(buttonName)
            {
                Layout = Layout.Anchored(Anchor.Bottom, each, 58, x, -bottom),
                Controllers = { Bind(new Button { Text = text, Style = style, FontSize = 22 }, action) },
            });
        }
    }
}
