/*
 * Tests numbers that count toward a target, as text and as digit images, and the digit images on
 * their own. RunningText and DigitImages build the component under test in a fresh KitScene; the
 * tests then set a start value, call Run and step frames while reading CurrentValue. The two
 * counters differ when a new target arrives midway: the text one goes on from the value shown, the
 * bitmap one counts again from its first start.
 */
using System.Globalization;

namespace SlideRush.Tests.ScreenKit;

public class NumberDisplayTests
{
    private static (KitScene Scene, NumberRunText Run, Text Text) RunningText(float duration = 0.5f)
    {
        var s = new KitScene();
        var go = s.Place("coins", new Vector2(300, 100)).GameObject;
        var text = go.AddComponent<Text>();
        var run = go.AddComponent<NumberRunText>();
        run._duration = duration;
        return (s, run, text);
    }

    [Fact]
    public void Zero_reads_0_not_an_empty_text()
    {
        var (_, run, text) = RunningText();
        run.SetCurrentValue(0);
        Assert.Equal("0", text.Value);
    }

    [Fact]
    public void A_count_starts_at_the_shown_value_rises_rounded_up_and_ends_exactly_on_the_target()
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var (s, run, text) = RunningText(0.5f);
            run.SetCurrentValue(0);
            run.Run(100);
            var shown = new List<int> { run.CurrentValue };
            // The count lasts 0.5 s, or 30 frames. The ten extra frames show that it stays on the
            // target once there.
            for (int i = 0; i < 40; i++)
            {
                s.Frames(1);
                // After the first frame the value is 100 * sin(pi / 60) = 5.23, which rounds up to
                // 6.
                shown.Add(run.CurrentValue);
            }

            // The start call's step counts no time.
            Assert.Equal(0, shown[0]);
            for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1]);
            Assert.Equal(100, shown[^1]);
            Assert.Equal("100", text.Value);
            // One frame in, a sine ease-out over 30 frames has covered sin(pi/60) of the way.
            Assert.Equal((int)Math.Ceiling(100 * Math.Sin(Math.PI / 60)), shown[1]);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_new_target_mid_count_restarts_from_the_value_shown_then()
    {
        var (s, run, _) = RunningText(0.5f);
        run.SetCurrentValue(0);
        run.Run(1000);
        s.Frames(10);
        int midway = run.CurrentValue;
        // Ten of 30 frames along a sine ease-out is about half the way, near 500. Excluding both
        // ends makes sure the count is truly under way before the target changes.
        Assert.InRange(midway, 1, 999);

        run.Run(0);
        s.Frames(1);
        // Counting down from where it stood, not from the old start.
        Assert.True(run.CurrentValue <= midway);
        s.Frames(40);
        Assert.Equal(0, run.CurrentValue);
    }

    /// <summary>
    /// From int.MinValue to int.MaxValue is 4,294,967,295, more than an int can hold, and a float
    /// rounds int.MaxValue up to 2,147,483,648. Arithmetic in either type could wrap or overshoot,
    /// which the range check would catch in any of the frames.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Counts_near_the_ends_of_the_integer_range_stay_between_start_and_target(int from, int to)
    {
        var (s, run, _) = RunningText(0.2f);
        run.SetCurrentValue(from);
        run.Run(to);
        long lo = Math.Min(from, to), hi = Math.Max(from, to);
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            Assert.InRange(run.CurrentValue, lo, hi);
        }
        Assert.Equal(to, run.CurrentValue);
    }

    private static (KitScene Scene, BitmapNumberUI Number, List<Image> Digits) DigitImages(int digitCount)
    {
        var s = new KitScene();
        var holder = s.Place("number", new Vector2(600, 200));
        var sample = s.Place("digit", new Vector2(10, 10), parent: holder).GameObject.AddComponent<Image>();
        // The sample serves as the pattern for the digit images and must not be seen itself.
        sample.GameObject.SetActive(false);
        var number = holder.GameObject.AddComponent<BitmapNumberUI>();
        number._digitCount = digitCount;
        number._numberImageSample = sample;
        // Width 40 + d ties each sprite's size to its digit, so the size check below also tells
        // which sprite was used.
        number._numberSprites = Enumerable.Range(0, 10)
            .Select(d => new Sprite($"d{d}") { NativeSize = new Vector2(40 + d, 60) }).ToArray();
        // Awake ran when the component was added, before the fields were set, as a template's would not.
        var clone = GameObject.Instantiate(holder.GameObject).GetComponent<BitmapNumberUI>()!;
        // The clone is returned, not the object built above: it wakes with its fields already
        // filled in and makes its images from them.
        return (s, clone, clone._numberImages);
    }

    /// <summary>
    /// Three digits cap the value at 999, and a negative one shows as 0. Asking for 12 images is
    /// itself limited by MAX_DIGITS, which still leaves room for the ten digits of int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(3, 1500, "999")]
    [InlineData(3, 42, "42")]
    [InlineData(3, -7, "0")]
    [InlineData(3, 0, "0")]
    [InlineData(12, int.MaxValue, "2147483647")]
    public void Digit_images_show_the_clamped_number_one_sprite_each(int digitCount, int value, string shown)
    {
        var (_, number, digits) = DigitImages(digitCount);
        number.ShowNumber(value);

        Assert.Equal(shown, number.ShownText);
        Assert.Equal(Math.Min(digitCount, BitmapNumberUI.MAX_DIGITS), digits.Count);
        for (int i = 0; i < digits.Count; i++)
        {
            // Digits fill the images from the first one on and the rest are hidden: 42 in three
            // images uses 0 and 1 and switches 2 off.
            bool active = i < shown.Length;
            Assert.Equal(active, digits[i].GameObject.ActiveSelf);
            if (!active) continue;
            Assert.Equal($"d{shown[i]}", digits[i].Sprite!.Name);
            // The image must take its sprite's native width, not keep the sample's 10: a "7" is 47
            // wide.
            Assert.Equal(40 + (shown[i] - '0'), ((RectTransform)digits[i].Transform).SizeDelta.X);
        }
    }

    [Fact]
    public void A_running_bitmap_number_keeps_its_first_start_when_the_target_changes()
    {
        var (s, number, _) = DigitImages(4);
        var run = number.GameObject.AddComponent<NumberRunBitmapText>();
        run._duration = 0.5f;
        run.SetCurrentValue(0);
        run.Run(1000);
        s.Frames(10);
        Assert.InRange(run.CurrentValue, 1, 999);

        // Fresh timing toward 2000, still counted from 0: at its first step it is back at 0.
        run.Run(2000);
        s.Frames(1);
        Assert.Equal(0, run.CurrentValue);
        // At 0.5 s the new count needs 30 frames, so 40 are enough to reach 2000.
        s.Frames(40);
        Assert.Equal(2000, run.CurrentValue);
        Assert.Equal("2000", number.ShownText);
    }
}
