using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Game;

/// <summary>
/// One card of the matching game: its pair value (never 0; the two cards of a pair share it).
/// The card's own <see cref="Image"/> shows the back until it is turned; its first child
/// ("Face") holds the face picture.
/// </summary>
public sealed class Kart : Controller
{
    public int Value { get; set; }

    public Image CardImage => SceneObject.Require<Image>();

    public Button CardButton => SceneObject.Require<Button>();

    public Image FaceImage => SceneObject.GetChild(0).Require<Image>();
}
