using System.Numerics;
using PairMint.Engine;

namespace PairMint.App.Game;

/// <summary>A short sparkle where a matched card vanishes: grows, turns and fades, then removes itself.</summary>
public sealed class MatchBurst : Controller
{
    public float Seconds { get; set; } = 0.45f;

    private float elapsed;

    protected override void OnEnable() => elapsed = 0;

    protected override void Update()
    {
        elapsed += Clock.DeltaTime;
        var t = Math.Min(1, elapsed / Seconds);
        SceneObject.Scale = new Vector2(0.5f + 0.9f * t);
        SceneObject.Rotation = 90 * t;
        SceneObject.Alpha = 1 - t * t;
        if (t >= 1)
            Destroy(SceneObject);
    }
}
