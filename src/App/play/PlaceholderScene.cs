/*
 * Makes a simple screen out of nothing but a title. For returns an action that, run with a scene,
 * adds the background, the title, a short notice and a button. The button and the back key share
 * one local function, which loads the main scene.
 */
using PairMint.App.Game;
using PairMint.Engine;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.App.Play;

/// <summary>A plain stand-in for a screen that is not built yet, with the way back to the menu.</summary>
public static class PlaceholderScene
{
    /// <summary>
    /// Nothing is built until the returned action runs; each run creates new objects and reads the
    /// theme from the scene it is given.
    /// </summary>
    public static Action<Scene> For(string title) => scene =>
    {
        var theme = scene.Engine.Theme;
        var back = new Button { Text = "Back to menu", FontSize = 26, Radius = 32 };
        void BackToMenu() => scene.Engine.Scenes.Load(MainScene.Name);
        back.OnClick.AddListener(BackToMenu);
        scene.Add(new SceneObject("Placeholder")
        {
            Controllers = { new Image { Picture = GameArt.Background, TakesClicks = false }, new BackKeyAction { Action = BackToMenu } },
            Children =
            {
                new SceneObject("PlaceholderTitle")
                {
                    // The three rows share the centre anchor and differ in the last offset: -60, 0
                    // and 90.
                    Layout = Layout.Anchored(Anchor.Center, 480, 60, 0, -60),
                    Controllers = { new Label { Text = title, FontSize = theme.TitleSize, Align = TextAlign.Center, Color = theme.Text } },
                },
                new SceneObject("PlaceholderText")
                {
                    Layout = Layout.Anchored(Anchor.Center, 440, 40, 0, 0),
                    Controllers = { new Label { Text = "Coming soon.", FontSize = theme.BodySize, Align = TextAlign.Center, Color = theme.TextMuted } },
                },
                new SceneObject("BackButton") { Layout = Layout.Anchored(Anchor.Center, 320, 68, 0, 90), Controllers = { back } },
            },
        });
    };
}
