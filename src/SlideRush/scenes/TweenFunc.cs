namespace Kelvane.Common.Utils;

public enum TweenType
{
    CUSTOM_EASING = -1,
    Linear = 0,
    Sine_EaseIn = 1,
    Sine_EaseOut = 2,
    Sine_EaseInOut = 3,
    Quad_EaseIn = 4,
    Quad_EaseOut = 5,
    Quad_EaseInOut = 6,
    Cubic_EaseIn = 7,
    Cubic_EaseOut = 8,
    Cubic_EaseInOut = 9,
    Quart_EaseIn = 10,
    Quart_EaseOut = 11,
    Quart_EaseInOut = 12,
    Quint_EaseIn = 13,
    Quint_EaseOut = 14,
    Quint_EaseInOut = 15,
    Expo_EaseIn = 16,
    Expo_EaseOut = 17,
    Expo_EaseInOut = 18,
    Circ_EaseIn = 19,
    Circ_EaseOut = 20,
    Circ_EaseInOut = 21,
    Elastic_EaseIn = 22,
    Elastic_EaseOut = 23,
    Elastic_EaseInOut = 24,
    Back_EaseIn = 25,
    Back_EaseOut = 26,
    Back_EaseInOut = 27,
    Bounce_EaseIn = 28,
    Bounce_EaseOut = 29,
    Bounce_EaseInOut = 30,
    TWEEN_EASING_MAX = 10000,
}

/// <summary>Easing curves over a progress from 0 to 1, all in single precision.</summary>
public static class TweenFunc
{
    private const float PI = MathF.PI;
    private const float HALF_PI = MathF.PI / 2f;
    private const float TWO_PI = MathF.PI * 2f;
    private const float BACK = 1.70158f;

    public static float tweenTo(float time, TweenType type, float[]? easingParam)
    {
        switch (type)
        {
            case TweenType.CUSTOM_EASING: return customEase(time, easingParam);
            case TweenType.Linear: return linear(time);
            case TweenType.Sine_EaseIn: return sineEaseIn(time);
            case TweenType.Sine_EaseOut: return sineEaseOut(time);
            case TweenType.Sine_EaseInOut: return sineEaseInOut(time);
            case TweenType.Quad_EaseIn: return quadEaseIn(time);
            case TweenType.Quad_EaseOut: return quadEaseOut(time);
            case TweenType.Quad_EaseInOut: return quadEaseInOut(time);
            case TweenType.Cubic_EaseIn: return cubicEaseIn(time);
            case TweenType.Cubic_EaseOut: return cubicEaseOut(time);
            case TweenType.Cubic_EaseInOut: return cubicEaseInOut(time);
            case TweenType.Quart_EaseIn: return quartEaseIn(time);
            case TweenType.Quart_EaseOut: return quartEaseOut(time);
            case TweenType.Quart_EaseInOut: return quartEaseInOut(time);
            case TweenType.Quint_EaseIn: return quintEaseIn(time);
            case TweenType.Quint_EaseOut: return quintEaseOut(time);
            case TweenType.Quint_EaseInOut: return quintEaseInOut(time);
            case TweenType.Expo_EaseIn: return expoEaseIn(time);
            case TweenType.Expo_EaseOut: return expoEaseOut(time);
            case TweenType.Expo_EaseInOut: return expoEaseInOut(time);
            case TweenType.Circ_EaseIn: return circEaseIn(time);
            case TweenType.Circ_EaseOut: return circEaseOut(time);
            case TweenType.Circ_EaseInOut: return circEaseInOut(time);
            case TweenType.Elastic_EaseIn: return elasticEaseIn(time, Period(easingParam));
            case TweenType.Elastic_EaseOut: return elasticEaseOut(time, Period(easingParam));
            case TweenType.Elastic_EaseInOut: return elasticEaseInOut(time, Period(easingParam));
            case TweenType.Back_EaseIn: return backEaseIn(time);
            case TweenType.Back_EaseOut: return backEaseOut(time);
            case TweenType.Back_EaseInOut: return backEaseInOut(time);
            case TweenType.Bounce_EaseIn: return bounceEaseIn(time);
            case TweenType.Bounce_EaseOut: return bounceEaseOut(time);
            case TweenType.Bounce_EaseInOut: return bounceEaseInOut(time);
            default: return sineEaseInOut(time);
        }
    }

    private static float Period(float[]? easingParam) => easingParam != null ? easingParam[0] : 0.3f;

    public static float linear(float time) => time;

    public static float sineEaseIn(float time) => -1f * MathF.Cos(time * HALF_PI) + 1f;
    public static float sineEaseOut(float time) => MathF.Sin(time * HALF_PI);
    public static float sineEaseInOut(float time) => -0.5f * (MathF.Cos(PI * time) - 1f);

    public static float quadEaseIn(float time) => time * time;
    public static float quadEaseOut(float time) => -1f * time * (time - 2f);

    public static float quadEaseInOut(float time)
    {
        time *= 2f;
        if (time < 1f) return 0.5f * time * time;
        time -= 1f;
        return -0.5f * (time * (time - 2f) - 1f);
    }

    public static float cubicEaseIn(float time) => time * time * time;

    public static float cubicEaseOut(float time)
    {
        time -= 1f;
        return time * time * time + 1f;
    }

    public static float cubicEaseInOut(float time)
    {
        time *= 2f;
        if (time < 1f) return 0.5f * time * time * time;
        time -= 2f;
        return 0.5f * (time * time * time + 2f);
    }

    public static float quartEaseIn(float time) => time * time * time * time;

    public static float quartEaseOut(float time)
    {
        time -= 1f;
        return -(time * time * time * time - 1f);
    }

    public static float quartEaseInOut(float time)
    {
        time *= 2f;
        if (time < 1f) return 0.5f * time * time * time * time;
        time -= 2f;
        return -0.5f * (time * time * time * time - 2f);
    }

    public static float quintEaseIn(float time) => time * time * time * time * time;

    public static float quintEaseOut(float time)
    {
        time -= 1f;
        return time * time * time * time * time + 1f;
    }

    public static float quintEaseInOut(float time)
    {
        time *= 2f;
        if (time < 1f) return 0.5f * time * time * time * time * time;
        time -= 2f;
        return 0.5f * (time * time * time * time * time + 2f);
    }

    // Ends at 0.999 rather than 1: the game's tuned animations expect that curve.
    public static float expoEaseIn(float time) => time == 0f ? 0f : MathF.Pow(2f, 10f * (time - 1f)) - 0.001f;

    public static float expoEaseOut(float time) => time == 1f ? 1f : 1f - MathF.Pow(2f, -10f * time);

    public static float expoEaseInOut(float time)
    {
        time /= 0.5f;
        if (time < 1f) return 0.5f * MathF.Pow(2f, 10f * (time - 1f));
        return 0.5f * (-MathF.Pow(2f, -10f * (time - 1f)) + 2f);
    }

    public static float circEaseIn(float time) => -1f * (MathF.Sqrt(1f - time * time) - 1f);

    public static float circEaseOut(float time)
    {
        time -= 1f;
        return MathF.Sqrt(1f - time * time);
    }

    public static float circEaseInOut(float time)
    {
        time *= 2f;
        if (time < 1f) return -0.5f * (MathF.Sqrt(1f - time * time) - 1f);
        time -= 2f;
        return 0.5f * (MathF.Sqrt(1f - time * time) + 1f);
    }

    public static float elasticEaseIn(float time, float period)
    {
        if (time == 0f || time == 1f) return time;
        float s = period / 4f;
        time -= 1f;
        return -MathF.Pow(2f, 10f * time) * MathF.Sin((time - s) * TWO_PI / period);
    }

    public static float elasticEaseOut(float time, float period)
    {
        if (time == 0f || time == 1f) return time;
        float s = period / 4f;
        return MathF.Pow(2f, -10f * time) * MathF.Sin((time - s) * TWO_PI / period) + 1f;
    }

    public static float elasticEaseInOut(float time, float period)
    {
        if (time == 0f || time == 1f) return time;
        time *= 2f;
        if (period == 0f) period = 0.3f * 1.5f;
        float s = period / 4f;
        time -= 1f;
        if (time < 0f) return -0.5f * MathF.Pow(2f, 10f * time) * MathF.Sin((time - s) * TWO_PI / period);
        return MathF.Pow(2f, -10f * time) * MathF.Sin((time - s) * TWO_PI / period) * 0.5f + 1f;
    }

    public static float backEaseIn(float time) => time * time * ((BACK + 1f) * time - BACK);

    public static float backEaseOut(float time)
    {
        time -= 1f;
        return time * time * ((BACK + 1f) * time + BACK) + 1f;
    }

    public static float backEaseInOut(float time)
    {
        const float s = BACK * 1.525f;
        time *= 2f;
        if (time < 1f) return time * time * ((s + 1f) * time - s) / 2f;
        time -= 2f;
        return time * time * ((s + 1f) * time + s) / 2f + 1f;
    }

    public static float bounceTime(float time)
    {
        // Thresholds compared in double precision, as the curve was first written.
        if (time < 1 / 2.75)
            return 7.5625f * time * time;
        if (time < 2 / 2.75)
        {
            time -= 1.5f / 2.75f;
            return 7.5625f * time * time + 0.75f;
        }
        if (time < 2.5 / 2.75)
        {
            time -= 2.25f / 2.75f;
            return 7.5625f * time * time + 0.9375f;
        }
        time -= 2.625f / 2.75f;
        return 7.5625f * time * time + 0.984375f;
    }

    public static float bounceEaseIn(float time) => 1f - bounceTime(1f - time);
    public static float bounceEaseOut(float time) => bounceTime(time);

    public static float bounceEaseInOut(float time)
    {
        if (time < 0.5f)
        {
            time *= 2f;
            return (1f - bounceTime(1f - time)) * 0.5f;
        }
        return bounceTime(time * 2f - 1f) * 0.5f + 0.5f;
    }

    /// <summary>A cubic Bézier over entries 1, 3, 5 and 7 of the parameters (at least 8 entries).</summary>
    public static float customEase(float time, float[]? easingParam)
    {
        if (easingParam == null) return time;
        return bezieratFunction(easingParam[1], easingParam[3], easingParam[5], easingParam[7], time);
    }

    public static float easeIn(float time, float rate) => MathF.Pow(time, rate);
    public static float easeOut(float time, float rate) => MathF.Pow(time, 1f / rate);

    public static float easeInOut(float time, float rate)
    {
        time *= 2f;
        if (time < 1f) return 0.5f * MathF.Pow(time, rate);
        return 1f - 0.5f * MathF.Pow(2f - time, rate);
    }

    public static float quadraticIn(float time) => quadEaseIn(time);
    public static float quadraticOut(float time) => quadEaseOut(time);
    public static float quadraticInOut(float time) => quadEaseInOut(time);

    public static float bezieratFunction(float a, float b, float c, float d, float t)
        => MathF.Pow(1f - t, 3f) * a + 3f * t * MathF.Pow(1f - t, 2f) * b + 3f * MathF.Pow(t, 2f) * (1f - t) * c + MathF.Pow(t, 3f) * d;
}
