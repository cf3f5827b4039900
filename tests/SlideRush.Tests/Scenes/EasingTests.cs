/*
 * Pins down the easing code: the timers that turn time steps into progress, and the TweenFunc
 * curves that turn progress into a value. The timers are driven by hand through Step, and the
 * curves are called through tweenTo, which picks one by TweenType and takes optional parameters.
 * The expected numbers follow from the formulas, so a changed constant or a swapped curve shows up
 * here.
 */
using Kelvane.Common.Utils;

namespace SlideRush.Tests.Scenes;

public class EasingTests
{
    [Fact]
    public void A_linear_timer_starts_at_zero_whatever_the_first_step_and_finishes_at_its_duration()
    {
        var ease = new ActionEaseInterval { duration = 1f, tweenType = TweenType.Linear };
        var values = new List<float>();
        var finished = new List<bool>();
        // The first step only starts the timer, so its 5 seconds are not counted. Four steps of
        // 0.25 then reach the duration of 1, and the sixth shows that the value stays at 1.
        foreach (float dt in new[] { 5f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f })
        {
            values.Add(ease.Step(dt));
            finished.Add(ease.IsFinished);
        }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f }, values);
        Assert.Equal(new[] { false, false, false, false, true, true }, finished);

        // After Reset the next step is a first step again and gives 0, whatever its length.
        ease.Reset();
        Assert.Equal(0f, ease.Step(0.5f));
        Assert.False(ease.IsFinished);
    }

    [Theory]
    [InlineData(TweenType.Linear, 0f)]
    [InlineData(TweenType.Sine_EaseOut, 0f)]
    [InlineData(TweenType.Expo_EaseInOut, 0.00048828125f)]
    public void A_zero_duration_timer_shows_the_curve_at_zero_and_is_finished_at_once(TweenType type, float expected)
    {
        var ease = new ActionEaseInterval { duration = 0f, tweenType = type };
        // The result is the curve's value at progress 0, which need not be 0: the exponential
        // in-out curve gives half of 2 to the power -10, or 0.00048828125.
        Assert.Equal(expected, ease.Step(1f), 6);
        Assert.True(ease.IsFinished);
    }

    [Fact]
    public void The_unused_repeat_action_steps_like_the_interval()
    {
        var ease = new ActionRepeatForever { duration = 2f, tweenType = TweenType.Quad_EaseIn };
        // Again the first step gives 0. The second is halfway through the 2 seconds, and 0.5
        // squared is 0.25; the third reaches the end.
        Assert.Equal(0f, ease.Step(1f));
        Assert.Equal(0.25f, ease.Step(1f), 6);
        Assert.Equal(1f, ease.Step(1f), 6);
        Assert.True(ease.IsFinished);
    }

    [Theory]
    [InlineData(TweenType.Linear, 0.3f, 0.3f)]
    [InlineData(TweenType.Sine_EaseIn, 0.3f, 0.10899348f)]
    [InlineData(TweenType.Sine_EaseOut, 0.5f, 0.70710678f)]
    [InlineData(TweenType.Sine_EaseInOut, 0.5f, 0.5f)]
    [InlineData(TweenType.Quad_EaseIn, 0.5f, 0.25f)]
    [InlineData(TweenType.Quad_EaseOut, 0.5f, 0.75f)]
    [InlineData(TweenType.Quad_EaseInOut, 0.3f, 0.18f)]
    [InlineData(TweenType.Quad_EaseInOut, 0.7f, 0.82f)]
    [InlineData(TweenType.Cubic_EaseIn, 0.5f, 0.125f)]
    [InlineData(TweenType.Cubic_EaseOut, 0.5f, 0.875f)]
    [InlineData(TweenType.Cubic_EaseInOut, 0.7f, 0.892f)]
    [InlineData(TweenType.Quart_EaseIn, 0.5f, 0.0625f)]
    [InlineData(TweenType.Quart_EaseOut, 0.5f, 0.9375f)]
    [InlineData(TweenType.Quart_EaseInOut, 0.7f, 0.9352f)]
    [InlineData(TweenType.Quint_EaseIn, 0.5f, 0.03125f)]
    [InlineData(TweenType.Quint_EaseOut, 0.5f, 0.96875f)]
    [InlineData(TweenType.Quint_EaseInOut, 0.7f, 0.96112f)]
    [InlineData(TweenType.Expo_EaseIn, 0f, 0f)]
    [InlineData(TweenType.Expo_EaseIn, 0.5f, 0.03025f)]
    [InlineData(TweenType.Expo_EaseIn, 1f, 0.999f)]
    [InlineData(TweenType.Expo_EaseOut, 0.5f, 0.96875f)]
    [InlineData(TweenType.Expo_EaseOut, 1f, 1f)]
    [InlineData(TweenType.Expo_EaseInOut, 0f, 0.00048828125f)]
    [InlineData(TweenType.Expo_EaseInOut, 0.5f, 0.5f)]
    [InlineData(TweenType.Expo_EaseInOut, 1f, 0.99951171875f)]
    [InlineData(TweenType.Circ_EaseIn, 0.5f, 0.1339746f)]
    [InlineData(TweenType.Circ_EaseOut, 0.5f, 0.8660254f)]
    [InlineData(TweenType.Circ_EaseInOut, 0.3f, 0.1f)]
    [InlineData(TweenType.Elastic_EaseIn, 0.7f, 0.125f)]
    [InlineData(TweenType.Elastic_EaseIn, 1f, 1f)]
    [InlineData(TweenType.Elastic_EaseOut, 0.3f, 0.875f)]
    [InlineData(TweenType.Elastic_EaseOut, 0f, 0f)]
    [InlineData(TweenType.Elastic_EaseInOut, 0.3f, -0.015625f)]
    [InlineData(TweenType.Back_EaseIn, 0.5f, -0.0876975f)]
    [InlineData(TweenType.Back_EaseOut, 0.5f, 1.0876975f)]
    [InlineData(TweenType.Back_EaseInOut, 0.3f, -0.07883348f)]
    [InlineData(TweenType.Bounce_EaseIn, 0.3f, 0.069375f)]
    [InlineData(TweenType.Bounce_EaseOut, 0.5f, 0.765625f)]
    [InlineData(TweenType.Bounce_EaseOut, 0.95f, 0.98453125f)]
    [InlineData(TweenType.Bounce_EaseInOut, 0.3f, 0.045f)]
    [InlineData(TweenType.Bounce_EaseInOut, 0.8f, 0.88625f)]
    [InlineData(TweenType.CUSTOM_EASING, 0.4f, 0.4f)]
    public void Curves_give_the_values_of_their_formulas(TweenType type, float t, float expected)
    {
        // Null parameters make a curve use its defaults, and the custom curve returns the progress
        // unchanged. Some curves miss their ends: the exponential ease-in subtracts 0.001, so it
        // gives 0.03125 - 0.001 = 0.03025 at 0.5 and 0.999 at 1.
        Assert.Equal(expected, TweenFunc.tweenTo(t, type, null), 5);
    }

    [Fact]
    public void Each_curve_number_is_the_curve_of_the_same_name_in_the_table_the_engine_tweens_share()
    {
        foreach (var type in Enum.GetValues<TweenType>())
        {
            // These two name no fixed curve, so they have no partner in the engine's table.
            if (type is TweenType.CUSTOM_EASING or TweenType.TWEEN_EASING_MAX) continue;
            // "Sine_EaseInOut" is the engine's "InOutSine".
            var parts = type.ToString().Split('_');
            // Linear is handled apart because it has no underscore, and parts[1] would be out of
            // range.
            string engineName = type == TweenType.Linear ? "Linear" : parts[1].Replace("Ease", "") + parts[0];
            // The cast goes by number, so inserting or reordering a member in either enum breaks
            // the match. A number the engine's enum lacks prints as digits and fails as well.
            Assert.Equal(engineName, ((Engine.Tweening.Ease)(int)type).ToString());
        }
    }

    [Theory]
    [InlineData(31)]
    [InlineData(-2)]
    [InlineData((int)TweenType.TWEEN_EASING_MAX)]
    public void Unknown_curve_types_ease_in_and_out_like_a_sine(int type)
    {
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 0.9f })
            Assert.Equal(TweenFunc.sineEaseInOut(t), TweenFunc.tweenTo(t, (TweenType)type, null));
    }

    [Fact]
    public void Elastic_curves_take_their_period_from_the_first_parameter_or_default_to_0_3()
    {
        Assert.Equal(TweenFunc.elasticEaseOut(0.4f, 0.3f), TweenFunc.tweenTo(0.4f, TweenType.Elastic_EaseOut, null));
        Assert.Equal(TweenFunc.elasticEaseOut(0.4f, 0.5f), TweenFunc.tweenTo(0.4f, TweenType.Elastic_EaseOut, new[] { 0.5f }));
        // Shows that the period does change the result; otherwise the two checks above could not
        // tell which period was used.
        Assert.NotEqual(TweenFunc.elasticEaseOut(0.4f, 0.3f), TweenFunc.elasticEaseOut(0.4f, 0.5f));
        // In-out replaces a zero period by 0.45.
        Assert.Equal(TweenFunc.elasticEaseInOut(0.3f, 0.45f), TweenFunc.tweenTo(0.3f, TweenType.Elastic_EaseInOut, new[] { 0f }), 6);
    }

    [Fact]
    public void A_custom_curve_is_a_bezier_over_the_odd_parameters()
    {
        // The values in use are 0, 0.1, 0.9 and 1, at indexes 1, 3, 5 and 7. The nines between
        // them would throw the result far off if they were read.
        var p = new[] { 9f, 0f, 9f, 0.1f, 9f, 0.9f, 9f, 1f };
        float t = 0.25f;
        // The cubic Bezier formula over those four values: at 0.25 the terms are 0, 0.0421875,
        // 0.1265625 and 0.015625, together 0.184375.
        float expected = MathF.Pow(1 - t, 3) * 0f + 3 * t * MathF.Pow(1 - t, 2) * 0.1f + 3 * t * t * (1 - t) * 0.9f + t * t * t * 1f;
        Assert.Equal(expected, TweenFunc.tweenTo(t, TweenType.CUSTOM_EASING, p), 6);
    }

    [Theory]
    [InlineData(0.5f, 2f, 0.25f, 0.70710678f, 0.5f)]
    [InlineData(0.25f, 2f, 0.0625f, 0.5f, 0.125f)]
    [InlineData(0.75f, 3f, 0.421875f, 0.9085603f, 0.9375f)]
    public void Rate_curves_raise_the_progress_to_the_rate(float t, float rate, float easeIn, float easeOut, float easeInOut)
    {
        // Ease-in is t to the rate and ease-out is t to 1/rate. In-out joins two halves at 0.5:
        // for 0.25 and rate 2 it is 0.5 * 0.5^2 = 0.125, and for 0.75 and rate 3 it is 1 - 0.5 *
        // 0.5^3 = 0.9375.
        Assert.Equal(easeIn, TweenFunc.easeIn(t, rate), 5);
        Assert.Equal(easeOut, TweenFunc.easeOut(t, rate), 5);
        Assert.Equal(easeInOut, TweenFunc.easeInOut(t, rate), 5);
    }
}
