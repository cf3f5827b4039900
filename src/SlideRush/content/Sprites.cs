/// <summary>Small images drawn in code: the rank badges and a round coin sprite.</summary>
public static class Sprites
{
    private const int SIZE = 128;

    private static Sprite? _gold, _silver, _plain, _coin, _shine;

    /// <summary>A gold medal for the winner: a gold rim, a shiny cream face and a ribbon notch.</summary>
    public static Sprite BadgeGold => _gold ??= Medal("BadgeGold", UiKit.Hex("ffb300"), UiKit.Hex("ffd54f"), UiKit.Hex("fff4cc"));
    /// <summary>A silver medal for the runner-up.</summary>
    public static Sprite BadgeSilver => _silver ??= Medal("BadgeSilver", UiKit.Hex("8fa3ae"), UiKit.Hex("cfd9df"), UiKit.Hex("f6f9fb"));
    /// <summary>A plain soft-blue disc for every other rank.</summary>
    public static Sprite BadgePlain => _plain ??= Medal("BadgePlain", UiKit.Hex("8cc9ee"), UiKit.Hex("bfe3f7"), UiKit.Hex("e8f5fd"));
    /// <summary>A gold coin face, for shop entries.</summary>
    public static Sprite Coin => _coin ??= Medal("Coin", UiKit.Hex("e69500"), UiKit.Hex("ffc928"), UiKit.Hex("ffe88a"));

    /// <summary>Soft rays of warm light fading out from the centre, for a wheel that turns behind a prize.</summary>
    public static Sprite Shine => _shine ??= Rays("Shine", 14, new Color(1f, 0.97f, 0.78f));

    private static Sprite Rays(string name, int rays, Color color)
    {
        const int size = 256;
        var tex = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Bilinear };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                float a = MathF.Atan2(dy, dx);
                // A smooth band: each ray is widest at its middle and fades at its sides.
                float band = 0.5f + 0.5f * MathF.Cos(a * rays);
                float ray = Math.Clamp((band - 0.35f) / 0.3f, 0f, 1f);
                float fade = Math.Clamp(1f - r, 0f, 1f);
                float glow = Math.Clamp(1f - r * 2.2f, 0f, 1f) * 0.55f;
                float alpha = Math.Clamp(ray * fade * fade * 0.95f + glow, 0f, 0.95f);
                tex.SetPixel(x, y, color with { A = alpha });
            }
        }
        tex.Apply();
        return new Sprite(name, tex) { NativeSize = new Vector2(size, size) };
    }

    /// <summary>
    /// Concentric anti-aliased discs: the rim, a ring and the face, with a light from the top left
    /// so the badge reads as a rounded metal disc.
    /// </summary>
    public static Sprite Medal(string name, Color rim, Color ring, Color face)
    {
        var tex = new Texture2D(SIZE, SIZE) { Name = name, FilterMode = FilterMode.Bilinear };
        float c = (SIZE - 1) / 2f;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (SIZE / 2f);
                // Rows run from the top, so a smaller y is higher up.
                float light = 1f + 0.18f * (-(dx + dy) / SIZE);
                Color col = d < 0.62f ? face : d < 0.8f ? ring : rim;
                col = new Color(Math.Clamp(col.R * light, 0, 1), Math.Clamp(col.G * light, 0, 1), Math.Clamp(col.B * light, 0, 1));
                // A thin darker line between the ring and the face gives it an embossed edge.
                if (MathF.Abs(d - 0.62f) < 0.025f) col = Color.Lerp(col, rim, 0.6f);
                float alpha = Math.Clamp((1f - d) * SIZE / 2f, 0f, 1f);
                // A small shine on the face.
                float sx = x - SIZE * 0.36f, sy = y - SIZE * 0.3f;
                if (sx * sx / 300f + sy * sy / 90f < 1f) col = Color.Lerp(col, Color.White, 0.55f);
                tex.SetPixel(x, y, col with { A = alpha });
            }
        }
        tex.Apply();
        return new Sprite(name, tex) { NativeSize = new Vector2(SIZE, SIZE) };
    }
}
