using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>A frame read back from the screen, scaled into a copy's texture as a GPU's linear copy would scale it.</summary>
public class ScreenShrinkTests
{
    // One grey level per pixel (blue = green = red), alpha opaque, rows bottom first.
    private static byte[] Grey(params int[] levels)
    {
        var bgra = new byte[levels.Length * 4];
        for (int i = 0; i < levels.Length; i++)
        {
            bgra[4 * i] = bgra[4 * i + 1] = bgra[4 * i + 2] = (byte)levels[i];
            bgra[4 * i + 3] = 255;
        }
        return bgra;
    }

    private static int[] Shrunk(byte[] bgra, int width, int height, int tw, int th)
    {
        var rgba = new byte[tw * th * 4];
        ScreenShrink.Scale(bgra, width, height, rgba, tw, th);
        var levels = new int[tw * th];
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.True(rgba[4 * i] == rgba[4 * i + 1] && rgba[4 * i + 1] == rgba[4 * i + 2], $"pixel {i} is not grey");
            Assert.Equal(255, rgba[4 * i + 3]);
            levels[i] = rgba[4 * i];
        }
        return levels;
    }

    public static TheoryData<string, int, int, int[], int, int, int[]> Cases => new()
    {
        // The overlay's case: each pixel the mean of its 2 × 2 square, rounded to nearest.
        { "half: 4 x 2 into 2 x 1", 4, 2, new[] { 0, 10, 100, 200, 20, 30, 255, 1 }, 2, 1, new[] { 15, 139 } },
        { "half: a mean of 0.75 rounds up", 2, 2, new[] { 0, 1, 1, 1 }, 1, 1, new[] { 1 } },
        { "half keeps the rows' order", 2, 4, new[] { 0, 0, 0, 0, 200, 200, 200, 200 }, 1, 2, new[] { 0, 200 } },
        { "same size: a plain copy", 3, 1, new[] { 7, 8, 9 }, 3, 1, new[] { 7, 8, 9 } },
        // Three into two: centres at 0.25 and 1.75 source pixels.
        { "three into two", 3, 1, new[] { 0, 100, 200 }, 2, 1, new[] { 25, 175 } },
        // Edges clamp: a one-pixel picture stretched stays that pixel.
        { "one pixel stretched", 1, 1, new[] { 42 }, 2, 2, new[] { 42, 42, 42, 42 } },
        // An odd screen (541 wide) halved by integer division is not an exact half; halves round up, as the GPU does.
        { "odd width", 5, 1, new[] { 0, 50, 100, 150, 200 }, 2, 1, new[] { 38, 163 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_copy_samples_the_screen_as_a_linear_filter_does(string name, int w, int h, int[] screen, int tw, int th, int[] expected)
    {
        Assert.True(expected.SequenceEqual(Shrunk(Grey(screen), w, h, tw, th)), $"{name}: got {string.Join(", ", Shrunk(Grey(screen), w, h, tw, th))}");
    }

    [Fact]
    public void The_screen_s_blue_green_red_comes_out_as_red_green_blue()
    {
        var bgra = new byte[] { 10, 20, 30, 40, 10, 20, 30, 40, 10, 20, 30, 40, 10, 20, 30, 40 };
        foreach (var (tw, th) in new[] { (1, 1), (2, 2) })
        {
            var rgba = new byte[tw * th * 4];
            ScreenShrink.Scale(bgra, 2, 2, rgba, tw, th);
            Assert.Equal(new byte[] { 30, 20, 10, 40 }, rgba[..4]);
        }
    }

    [Theory]
    [InlineData(2, 2, 15, 1, 1, 4)]
    [InlineData(2, 2, 16, 1, 1, 3)]
    [InlineData(0, 2, 16, 1, 1, 4)]
    public void Buffers_smaller_than_their_sizes_are_refused(int w, int h, int source, int tw, int th, int target)
    {
        Assert.ThrowsAny<ArgumentException>(() => ScreenShrink.Scale(new byte[source], w, h, new byte[target], tw, th));
    }
}
