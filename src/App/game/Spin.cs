using PairMint.Engine;

namespace PairMint.App.Game;

/// <summary>A decoration that turns its object; it stands still while game time is paused.</summary>
public sealed class Spin : Controller
{
    /// <summary>Degrees per second.</summary>
    public float speed { get; set; } = 40;

    protected override void Update() => SceneObject.Rotation = (SceneObject.Rotation + speed * Clock.DeltaTime) % 360;
}
