/*
 * Maps a progress value to an eased one, either through a curve chosen at run time or through a
 * named method. tweenTo takes a TweenType and sends it to the custom Bézier, to the engine's curve
 * table, or to a sine fallback. The named methods mostly pass straight to EaseFunctions, while
 * easeIn, easeOut and easeInOut compute power curves here from a rate. Nothing is stored between
 * calls, so a result depends only on the arguments.
 */
using Engine.Tweening;

namespace Kelvane.Common.Utils;

/// <summary>
/// Values 0 to 30 are cast straight to the engine's Ease, so their numbers and order must keep
/// matching that enum. CUSTOM_EASING and TWEEN_EASING_MAX lie outside that range and never reach
/// the cast.
/// </summary>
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

/// <summary>
/// The game's easing curves over a progress from 0 to 1, by the names the game's code uses. The curves
/// themselves are the engine's table, which the engine's tweens share.
/// </summary>
public static class TweenFunc
{
    public static float tweenTo(float time, TweenType type, float[]? easingParam)
    {
        // This test has to come before the range check: CUSTOM_EASING is -1, which the check below
        // would turn into the sine curve.
        if (type == TweenType.CUSTOM_EASING) return customEase(time, easingParam);
        // The curve numbers are the engine's; anything outside them eases in and out.
        if (type < TweenType.Linear || type > TweenType.Bounce_EaseInOut) return sineEaseInOut(time);
        // The period is worked out for each curve in the table, not just the elastic ones, so a
        // parameter array that is passed must have at least one entry even for Linear.
        return EaseFunctions.Curve((Ease)(int)type, time, Period(easingParam));
    }

    /// <summary>
    /// Entry 0 is the elastic period; only a null array selects the engine's default, and a 0 in
    /// the array is passed on as 0.
    /// </summary>
    private static float Period(float[]? easingParam) => easingParam != null ? easingParam[0] : EaseFunctions.DEFAULT_ELASTIC_PERIOD;

    public static float linear(float time) => time;

    public static float sineEaseIn(float time) => EaseFunctions.InSine(time);
    public static float sineEaseOut(float time) => EaseFunctions.OutSine(time);
    public static float sineEaseInOut(float time) => EaseFunctions.InOutSine(time);

    public static float quadEaseIn(float time) => EaseFunctions.InQuad(time);
    public static float quadEaseOut(float time) => EaseFunctions.OutQuad(time);
    public static float quadEaseInOut(float time) => EaseFunctions.InOutQuad(time);

    public static float cubicEaseIn(float time) => EaseFunctions.InCubic(time);
    public static float cubicEaseOut(float time) => EaseFunctions.OutCubic(time);
    public static float cubicEaseInOut(float time) => EaseFunctions.InOutCubic(time);

    public static float quartEaseIn(float time) => EaseFunctions.InQuart(time);
    public static float quartEaseOut(float time) => EaseFunctions.OutQuart(time);
    public static float quartEaseInOut(float time) => EaseFunctions.InOutQuart(time);

    public static float quintEaseIn(float time) => EaseFunctions.InQuint(time);
    public static float quintEaseOut(float time) => EaseFunctions.OutQuint(time);
    public static float quintEaseInOut(float time) => EaseFunctions.InOutQuint(time);

    public static float expoEaseIn(float time) => EaseFunctions.InExpo(time);
    public static float expoEaseOut(float time) => EaseFunctions.OutExpo(time);
    public static float expoEaseInOut(float time) => EaseFunctions.InOutExpo(time);

    public static float circEaseIn(float time) => EaseFunctions.InCirc(time);
    public static float circEaseOut(float time) => EaseFunctions.OutCirc(time);
    public static float circEaseInOut(float time) => EaseFunctions.InOutCirc(time);

    /// <summary>The period is used as given: no default here.</summary>
    public static float elasticEaseIn(float time, float period) => EaseFunctions.InElastic(time, period);
    public static float elasticEaseOut(float time, float period) => EaseFunctions.OutElastic(time, period);
    /// <summary>A period of 0 means 0.45.</summary>
    public static float elasticEaseInOut(float time, float period) => EaseFunctions.InOutElastic(time, period);

    public static float backEaseIn(float time) => EaseFunctions.InBack(time);
    public static float backEaseOut(float time) => EaseFunctions.OutBack(time);
    public static float backEaseInOut(float time) => EaseFunctions.InOutBack(time);

    public static float bounceTime(float time) => EaseFunctions.BounceTime(time);
    public static float bounceEaseIn(float time) => EaseFunctions.InBounce(time);
    public static float bounceEaseOut(float time) => EaseFunctions.OutBounce(time);
    public static float bounceEaseInOut(float time) => EaseFunctions.InOutBounce(time);

    /// <summary>A cubic Bézier over entries 1, 3, 5 and 7 of the parameters (at least 8 entries).</summary>
    public static float customEase(float time, float[]? easingParam)
    {
        // Without parameters the custom curve is linear.
        if (easingParam == null) return time;
        // Only the odd entries are read; the even ones have no effect on the result.
        return bezieratFunction(easingParam[1], easingParam[3], easingParam[5], easingParam[7], time);
    }

    /// <summary>
    /// A rate above 1 starts slowly: time 0.5 with rate 2 gives 0.25. A rate of 1 returns time
    /// unchanged.
    /// </summary>
    public static float easeIn(float time, float rate) => MathF.Pow(time, rate);
    /// <summary>
    /// The inverse of easeIn for the same rate: time 0.25 with rate 2 gives 0.5, and easeIn turns
    /// 0.5 back into 0.25.
    /// </summary>
    public static float easeOut(float time, float rate) => MathF.Pow(time, 1f / rate);

    /// <summary>
    /// Joins two power curves at the middle, where both give 0.5. Time should stay within 0 to 1:
    /// outside it a base becomes negative, and MathF.Pow returns NaN for a negative base with a
    /// fractional rate.
    /// </summary>
    public static float easeInOut(float time, float rate)
    {
        time *= 2f;
        // First half: time 0.25 with rate 2 doubles to 0.5 and gives 0.5 * 0.25 = 0.125.
        if (time < 1f) return 0.5f * MathF.Pow(time, rate);
        // Second half, the first one mirrored: time 0.75 with rate 2 doubles to 1.5 and gives 1 -
        // 0.5 * 0.25 = 0.875.
        return 1f - 0.5f * MathF.Pow(2f - time, rate);
    }

    public static float quadraticIn(float time) => quadEaseIn(time);
    public static float quadraticOut(float time) => quadEaseOut(time);
    public static float quadraticInOut(float time) => quadEaseInOut(time);

    public static float bezieratFunction(float a, float b, float c, float d, float t) => EaseFunctions.Bezier(a, b, c, d, t);
}
