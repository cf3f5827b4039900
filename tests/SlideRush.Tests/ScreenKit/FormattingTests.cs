/*
 * Checks number formatting, capitalising and the control points of a curve, by comparing the
 * results of static helpers with fixed values. The cases sit at the borders where behaviour
 * changes: a trillion, the ends of the long range, an empty string and a curve of no length.
 */
using System.Globalization;

namespace SlideRush.Tests.ScreenKit;

public class FormattingTests
{
    /// <summary>
    /// From 1,000,000,000,000 up the value is divided by a billion and cut, not rounded:
    /// 1,234,567,890,123 reads "1,234 B". Negative numbers are written in full whatever their size,
    /// and the prefix goes before the minus sign. long.MinValue is the hard case, since its
    /// negation does not fit a long.
    /// </summary>
    [Theory]
    [InlineData(0L, "P", "P0")]
    [InlineData(999L, "", "999")]
    [InlineData(1000L, "", "1,000")]
    [InlineData(1234567L, "", "1,234,567")]
    [InlineData(-1234567L, "P", "P-1,234,567")]
    [InlineData(-1L, "", "-1")]
    [InlineData(999_999_999_999L, "", "999,999,999,999")]
    [InlineData(1_000_000_000_000L, "$", "$1,000 B")]
    [InlineData(1_234_567_890_123L, "", "1,234 B")]
    [InlineData(long.MaxValue, "", "9,223,372,036 B")]
    [InlineData(long.MinValue, "", "-9,223,372,036,854,775,808")]
    public void FormatNumber_groups_by_threes_and_shows_billions_from_a_trillion(long money, string prefix, string expected)
    {
        Assert.Equal(expected, TextUtils.FormatNumber(money, prefix));
    }

    [Fact]
    public void FormatNumber_uses_a_comma_whatever_the_locale()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German groups digits with a dot, so formatting by the current culture would show
            // here. The old culture is restored in finally, or it could leak into later tests on
            // this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,234,567", TextUtils.FormatNumber(1234567));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    [InlineData("hELLO", "Hello")]
    [InlineData("a", "A")]
    [InlineData("", "")]
    public void FirstCharToUpper_raises_the_first_and_lowers_the_rest(string input, string expected)
    {
        Assert.Equal(expected, input.FirstCharToUpper());
    }

    [Fact]
    public void GetPaths_bows_to_the_right_of_the_way_from_start_to_end()
    {
        var sou = new Vector3(0, 0, 0);
        var des = new Vector3(10, 0, 0);
        var p = MathUtils.GetPaths(sou, des, 2);

        // The result starts with the end point, followed by the control near the start and the one
        // near the end; the start itself is not in it.
        Assert.Equal(des, p[0]);
        // The side point is at (5, -10): both controls lean toward it, one unit from their ends.
        var toSide = Vector3.Normalize(new Vector3(5, -10, 0));
        AssertNear(sou + toSide, p[1]);
        AssertNear(des + Vector3.Normalize(new Vector3(-5, -10, 0)), p[2]);
    }

    [Fact]
    public void GetPaths_of_equal_points_is_a_curve_of_no_length_with_no_NaN()
    {
        var a = new Vector3(3, 4, 5);
        // Equal points leave no direction to normalise, and dividing by that zero length would
        // give NaN. Every returned point must be the shared position instead.
        var p = MathUtils.GetPaths(a, a);
        Assert.All(p, v => Assert.Equal(a, v));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
    }
}
