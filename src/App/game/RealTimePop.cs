using System.Numerics;
using PairMint.Engine;

namespace PairMint.App.Game;

/// <summary>
/// Pops its object in when it is shown: a quick grow and fade-in on real time, so end-of-game
/// panels animate while game time stands still.
/// </summary>
public sealed class RealTimePop : Controller
{
    public float Seconds { get; set; } = 0.28f;

    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply(0);
    }

    protected override void Update()
    {
        if (elapsed >= Seconds)
            return;
        elapsed += Clock.RealDeltaTime;
        Apply(Math.Min(1, elapsed / Seconds));
    }

    private void Apply(float t)
    {
        // Ease out with a small overshoot.
        var s = 1 + 2.2f * MathF.Pow(t - 1, 3) + 1.2f * MathF.Pow(t - 1, 2);
        SceneObject.Scale = new Vector2(0.8f + 0.2f * s);
        SceneObject.Alpha = Math.Clamp(t * 1.6f, 0, 1);
    }
}
