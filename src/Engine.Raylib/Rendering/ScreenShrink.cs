namespace Engine.Raylib.Rendering;

/// <summary>
/// Scales a frame read back from the screen (blue, green, red, alpha bytes) into a texture's red, green, blue,
/// alpha bytes, filtered as a GPU's linear copy filters it: each target pixel samples the source at its centre,
/// weighting the four nearest source pixels, edges clamped. Rows keep their order.
/// </summary>
internal static class ScreenShrink
{
    public static void Scale(ReadOnlySpan<byte> bgra, int width, int height, Span<byte> rgba, int targetWidth, int targetHeight)
    {
        if (width <= 0 || height <= 0 || targetWidth <= 0 || targetHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Both pictures need at least one pixel.");
        if (bgra.Length < width * height * 4) throw new ArgumentException("The source is smaller than its size says.", nameof(bgra));
        if (rgba.Length < targetWidth * targetHeight * 4) throw new ArgumentException("The target is smaller than its size says.", nameof(rgba));
        if (width == 2 * targetWidth && height == 2 * targetHeight) Halve(bgra, width, rgba, targetWidth, targetHeight);
        else Linear(bgra, width, height, rgba, targetWidth, targetHeight);
    }

    // The overlay's picture is half the screen: every target pixel is the mean of a 2 × 2 square.
    private static void Halve(ReadOnlySpan<byte> src, int width, Span<byte> dst, int tw, int th)
    {
        int stride = width * 4;
        for (int y = 0; y < th; y++)
        {
            var top = src.Slice(2 * y * stride, stride);
            var bottom = src.Slice((2 * y + 1) * stride, stride);
            var row = dst.Slice(y * tw * 4, tw * 4);
            for (int x = 0; x < tw; x++)
            {
                int s = 8 * x, d = 4 * x;
                row[d] = (byte)((top[s + 2] + top[s + 6] + bottom[s + 2] + bottom[s + 6] + 2) >> 2);
                row[d + 1] = (byte)((top[s + 1] + top[s + 5] + bottom[s + 1] + bottom[s + 5] + 2) >> 2);
                row[d + 2] = (byte)((top[s] + top[s + 4] + bottom[s] + bottom[s + 4] + 2) >> 2);
                row[d + 3] = (byte)((top[s + 3] + top[s + 7] + bottom[s + 3] + bottom[s + 7] + 2) >> 2);
            }
        }
    }

    private static void Linear(ReadOnlySpan<byte> src, int width, int height, Span<byte> dst, int tw, int th)
    {
        float sx = (float)width / tw, sy = (float)height / th;
        for (int y = 0; y < th; y++)
        {
            float v = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, height - 1);
            int y0 = (int)v, y1 = Math.Min(y0 + 1, height - 1);
            float fy = v - y0;
            for (int x = 0; x < tw; x++)
            {
                float u = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, width - 1);
                int x0 = (int)u, x1 = Math.Min(x0 + 1, width - 1);
                float fx = u - x0;
                int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, e = (y1 * width + x1) * 4;
                int d = (y * tw + x) * 4;
                // Blue, green, red, alpha in; red, green, blue, alpha out.
                for (int k = 0; k < 4; k++)
                {
                    int from = k == 3 ? 3 : 2 - k;
                    float top = src[a + from] + (src[b + from] - src[a + from]) * fx;
                    float bottom = src[c + from] + (src[e + from] - src[c + from]) * fx;
                    dst[d + k] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }
}
