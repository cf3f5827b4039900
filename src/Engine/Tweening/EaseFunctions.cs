namespace Engine.Tweening;

/// <summary>The easing curves, in the order of the game's own curve numbers (Linear 0 to InOutBounce 30).</summary>
public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc, InElastic, OutElastic, InOutElastic, InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// The one table of easing curves that the engine's tweens and the game's eased timers share: progress
/// 0..1 in, eased progress out, all in single precision. <see cref="Curve"/> is the curve as written
/// (some do not end exactly at 0 and 1); <see cref="Evaluate"/>, for tweens, pins both ends.
/// </summary>
public static class EaseFunctions
{
    public const float DEFAULT_ELASTIC_PERIOD = 0.3f;

    private const float PI = MathF.PI;
    private const float HALF_PI = MathF.PI / 2f;
    private const float TWO_PI = MathF.PI * 2f;
    private const float BACK = 1.70158f;

    /// <summary>For tweens: 0 at or before the start, 1 at or after the end, the curve between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return Curve(ease, t);
    }

    /// <summary>The curve's value at <paramref name="t"/>; <paramref name="period"/> shapes the elastic curves.</summary>
    public static float Curve(Ease ease, float t, float period = DEFAULT_ELASTIC_PERIOD) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => InSine(t),
        Ease.OutSine => OutSine(t),
        Ease.InOutSine => InOutSine(t),
        Ease.InQuad => InQuad(t),
        Ease.OutQuad => OutQuad(t),
        Ease.InOutQuad => InOutQuad(t),
        Ease.InCubic => InCubic(t),
        Ease.OutCubic => OutCubic(t),
        Ease.InOutCubic => InOutCubic(t),
        Ease.InQuart => InQuart(t),
        Ease.OutQuart => OutQuart(t),
        Ease.InOutQuart => InOutQuart(t),
        Ease.InQuint => InQuint(t),
        Ease.OutQuint => OutQuint(t),
        Ease.InOutQuint => InOutQuint(t),
        Ease.InExpo => InExpo(t),
        Ease.OutExpo => OutExpo(t),
        Ease.InOutExpo => InOutExpo(t),
        Ease.InCirc => InCirc(t),
        Ease.OutCirc => OutCirc(t),
        Ease.InOutCirc => InOutCirc(t),
        Ease.InElastic => InElastic(t, period),
        Ease.OutElastic => OutElastic(t, period),
        Ease.InOutElastic => InOutElastic(t, period),
        Ease.InBack => InBack(t),
        Ease.OutBack => OutBack(t),
        Ease.InOutBack => InOutBack(t),
        Ease.InBounce => InBounce(t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => InOutBounce(t),
        _ => t,
    };

    public static float InSine(float t) => -1f * MathF.Cos(t * HALF_PI) + 1f;
    public static float OutSine(float t) => MathF.Sin(t * HALF_PI);
    public static float InOutSine(float t) => -0.5f * (MathF.Cos(PI * t) - 1f);

    public static float InQuad(float t) => t * t;
    public static float OutQuad(float t) => -1f * t * (t - 2f);

    public static float InOutQuad(float t)
    {
        t *= 2f;
        if (t < 1f) return 0.5f * t * t;
        t -= 1f;
        return -0.5f * (t * (t - 2f) - 1f);
    }

    public static float InCubic(float t) => t * t * t;

    public static float OutCubic(float t)
    {
        t -= 1f;
        return t * t * t + 1f;
    }

    public static float InOutCubic(float t)
    {
        t *= 2f;
        if (t < 1f) return 0.5f * t * t * t;
        t -= 2f;
        return 0.5f * (t * t * t + 2f);
    }

    public static float InQuart(float t) => t * t * t * t;

    public static float OutQuart(float t)
    {
        t -= 1f;
        return -(t * t * t * t - 1f);
    }

    public static float InOutQuart(float t)
    {
        t *= 2f;
        if (t < 1f) return 0.5f * t * t * t * t;
        t -= 2f;
        return -0.5f * (t * t * t * t - 2f);
    }

    public static float InQuint(float t) => t * t * t * t * t;

    public static float OutQuint(float t)
    {
        t -= 1f;
        return t * t * t * t * t + 1f;
    }

    public static float InOutQuint(float t)
    {
        t *= 2f;
        if (t < 1f) return 0.5f * t * t * t * t * t;
        t -= 2f;
        return 0.5f * (t * t * t * t * t + 2f);
    }

    // Ends at 0.999 rather than 1: the game's tuned animations expect that curve.
    public static float InExpo(float t) => t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)) - 0.001f;

    public static float OutExpo(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    /// <summary>No special case at either end: it starts just above 0 and ends just below 1.</summary>
    public static float InOutExpo(float t)
    {
        t /= 0.5f;
        if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
        return 0.5f * (-MathF.Pow(2f, -10f * (t - 1f)) + 2f);
    }

    public static float InCirc(float t) => -1f * (MathF.Sqrt(1f - t * t) - 1f);

    public static float OutCirc(float t)
    {
        t -= 1f;
        return MathF.Sqrt(1f - t * t);
    }

    public static float InOutCirc(float t)
    {
        t *= 2f;
        if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
        t -= 2f;
        return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
    }

    public static float InElastic(float t, float period)
    {
        if (t == 0f || t == 1f) return t;
        float s = period / 4f;
        t -= 1f;
        return -MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TWO_PI / period);
    }

    public static float OutElastic(float t, float period)
    {
        if (t == 0f || t == 1f) return t;
        float s = period / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TWO_PI / period) + 1f;
    }

    /// <summary>A period of 0 means 0.45 here.</summary>
    public static float InOutElastic(float t, float period)
    {
        if (t == 0f || t == 1f) return t;
        t *= 2f;
        if (period == 0f) period = 0.3f * 1.5f;
        float s = period / 4f;
        t -= 1f;
        if (t < 0f) return -0.5f * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TWO_PI / period);
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TWO_PI / period) * 0.5f + 1f;
    }

    public static float InBack(float t) => t * t * ((BACK + 1f) * t - BACK);

    public static float OutBack(float t)
    {
        t -= 1f;
        return t * t * ((BACK + 1f) * t + BACK) + 1f;
    }

    public static float InOutBack(float t)
    {
        const float S = BACK * 1.525f;
        t *= 2f;
        if (t < 1f) return t * t * ((S + 1f) * t - S) / 2f;
        t -= 2f;
        return t * t * ((S + 1f) * t + S) / 2f + 1f;
    }

    /// <summary>The bounce every bounce curve is made of.</summary>
    public static float BounceTime(float t)
    {
        // Thresholds compared in double precision, as the curve was first written.
        if (t < 1 / 2.75)
            return 7.5625f * t * t;
        if (t < 2 / 2.75)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5 / 2.75)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    public static float InBounce(float t) => 1f - BounceTime(1f - t);
    public static float OutBounce(float t) => BounceTime(t);

    public static float InOutBounce(float t)
    {
        if (t < 0.5f)
        {
            t *= 2f;
            return (1f - BounceTime(1f - t)) * 0.5f;
        }
        return BounceTime(t * 2f - 1f) * 0.5f + 0.5f;
    }

    /// <summary>The cubic Bézier (1−t)³·a + 3t(1−t)²·b + 3t²(1−t)·c + t³·d.</summary>
    public static float Bezier(float a, float b, float c, float d, float t)
        => MathF.Pow(1f - t, 3f) * a + 3f * t * MathF.Pow(1f - t, 2f) * b + 3f * MathF.Pow(t, 2f) * (1f - t) * c + MathF.Pow(t, 3f) * d;
}
