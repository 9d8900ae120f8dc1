using System.Collections;
using System.Numerics;

namespace PairMint.Engine.Routines;

/// <summary>
/// Small animations over game time, as routines: <c>StartRoutine(Tween.Scale(card, new(0, 1), 0.15f))</c>.
/// They stand still while the time scale is 0 and stop when the object is destroyed.
/// </summary>
public static class Tween
{
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.In => t * t,
        Ease.Out => 1 - (1 - t) * (1 - t),
        _ => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
    };

    public static IEnumerator Scale(SceneObject target, Vector2 to, float seconds, Ease ease = Ease.InOut)
    {
        var from = target.Scale;
        return Run(target, seconds, ease, t => target.Scale = Vector2.Lerp(from, to, t));
    }

    public static IEnumerator Fade(SceneObject target, float to, float seconds, Ease ease = Ease.InOut)
    {
        var from = target.Alpha;
        return Run(target, seconds, ease, t => target.Alpha = from + (to - from) * t);
    }

    public static IEnumerator Rotate(SceneObject target, float toDegrees, float seconds, Ease ease = Ease.InOut)
    {
        var from = target.Rotation;
        return Run(target, seconds, ease, t => target.Rotation = from + (toDegrees - from) * t);
    }

    /// <summary>Grows and shrinks the object by <paramref name="amount"/> (0.05 = 5%) every <paramref name="period"/> seconds, until stopped.</summary>
    public static IEnumerator Pulse(SceneObject target, float amount = 0.05f, float period = 1.2f)
    {
        var baseScale = target.Scale;
        var phase = 0.0;
        while (!target.IsDestroyed)
        {
            var clock = target.Engine?.Clock;
            phase += clock?.DeltaTime ?? 0;
            var k = 1 + amount * (float)Math.Sin(phase / period * Math.PI * 2);
            target.Scale = baseScale * k;
            yield return null;
        }
    }

    /// <summary>A card flip: squeeze to nothing across, call <paramref name="atMiddle"/> (swap the face), open again.</summary>
    public static IEnumerator Flip(SceneObject target, float seconds, Action atMiddle)
    {
        var s = target.Scale;
        yield return Scale(target, new Vector2(0, s.Y), seconds / 2, Ease.In);
        atMiddle();
        yield return Scale(target, s, seconds / 2, Ease.Out);
    }

    private static IEnumerator Run(SceneObject target, float seconds, Ease ease, Action<float> apply)
    {
        if (seconds <= 0)
        {
            apply(1);
            yield break;
        }
        var elapsed = 0.0;
        while (elapsed < seconds && !target.IsDestroyed)
        {
            yield return null;
            elapsed += target.Engine?.Clock.DeltaTime ?? seconds;
            apply(Apply(ease, (float)Math.Min(1, elapsed / seconds)));
        }
    }
}
