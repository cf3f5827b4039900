namespace Engine.Tweening;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; some overshoot between).</summary>
public static class EaseFunctions
{
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InBack: return (BACK + 1) * t * t * t - BACK * t * t;
            case Ease.OutBack: { float u = t - 1; return 1 + (BACK + 1) * u * u * u + BACK * u * u; }
            case Ease.InOutBack:
                {
                    float u = 2 * t;
                    if (u < 1) return u * u * ((BACK_IN_OUT + 1) * u - BACK_IN_OUT) / 2;
                    u -= 2;
                    return (u * u * ((BACK_IN_OUT + 1) * u + BACK_IN_OUT) + 2) / 2;
                }
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                {
                    const float c4 = 2 * MathF.PI / 3;
                    return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
                }
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
