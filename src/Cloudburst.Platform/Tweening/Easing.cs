/*
 * Turns a tween's elapsed fraction into the blend factor that TweenEngine applies between start
 * and end values; stateless, so one curve serves any number of tweens.
 */
namespace Cloudburst.Platform.Tweening;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic, InOutSine, InOutExpo, OutBack }

/// <summary>The easing curves: each maps progress 0..1 to eased progress, 0 → 0 and 1 → 1.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1. OutBack overshoots past 1 before settling.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // InOutExpo needs these exact ends: its formula gives 2^-10 / 2, about 0.0005, at t = 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                // The halves meet at 0.5: there u = 1, giving 1 - 0.5.
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * 0.5f; }
            case Ease.OutCubic:
                { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    // At t = 0.5, u = -0.5 gives about 1.088; path tweens clamp that to 1.
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }
            default: return t;
        }
    }
}
