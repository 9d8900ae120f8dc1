using System.Diagnostics.CodeAnalysis;
using PairMint.Engine;

namespace PairMint.App.Game;

/// <summary>A decoration that turns its object; it stands still while game time is paused.</summary>
public sealed class Spin : Controller
{
    /// <summary>Degrees per second.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public float speed { get; set; } = 40;

    protected override void Update() => SceneObject.Rotation = (SceneObject.Rotation + speed * Clock.DeltaTime) % 360;
}
