using Kelvane.Common.Utils;

/// <summary>The count shared by the running-number components: one eased step from a start toward a target.</summary>
internal static class NumberCount
{
    public const TweenType EASE = TweenType.Sine_EaseOut;

    public static ActionEaseInterval NewStep(float duration) => new() { duration = duration, tweenType = EASE };

    /// <summary>
    /// The value shown at eased progress <paramref name="p"/>, rounded up. Worked in double precision and
    /// clamped, so counts near the ends of the integer range do not wrap.
    /// </summary>
    public static int At(float p, int from, int to)
    {
        double v = Math.Ceiling(Math.Clamp(p, 0f, 1f) * ((double)to - from) + from);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }
}
