/*
 * Maps a tween's linear progress to an eased share through one stateless switch, with the bounce
 * curve split into its own helper. Progress is clamped first, so the curves start at 0 and end at
 * 1, up to float rounding. The result itself is not clamped: the back and elastic curves leave
 * that range on the way.
 */
namespace Engine;

/// <summary>Easing curves: how a tween's progress (0 to 1) maps to the share of the change applied.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    /// <summary>The ease of a tween that sets none: quick start, soft landing.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump where they meet.
                return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = t - 1f;
                    return u * u * u + 1f;
                }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack:
                // Dips to about -0.1 near t = 0.42 before rising, so callers must accept a
                // negative share.
                return t * t * ((back + 1f) * t - back);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return u * u * ((back + 1f) * u + back) + 1f;
                }
            case Ease.OutElastic:
                // Without the exact end cases, t = 1 would give about 1.0005 and the tween would
                // miss its target.
                return t is 0f or 1f ? t : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce:
                return Bounce(t);
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1; each shift of t centres one on its low point, such as 0.75 at
    /// t = 1.5 / 2.75.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
