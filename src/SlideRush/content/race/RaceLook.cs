/// <summary>The race's materials and the small textures drawn in code for them.</summary>
public static class RaceLook
{
    public static readonly Color SlideInside = UiKit.Hex("e4f4ff");
    public static readonly Color SlideLip = UiKit.Hex("ffc928");
    public static readonly Color SlideOutside = UiKit.Hex("ff7a2e");
    public static readonly Color Grass = UiKit.Hex("7fcf4e");
    public static readonly Color GrassDeep = UiKit.Hex("3f9e3a");
    public static readonly Color GrassLight = UiKit.Hex("9bd65f");
    public static readonly Color Dirt = UiKit.Hex("d8c48a");
    public static readonly Color Plain = UiKit.Hex("6cc24a");
    public static readonly Color PlainDeep = UiKit.Hex("5db63f");

    public static Material Lit(string name, Color color) => new(Shader.Find(GameShaders.LIT)) { Name = name, Color = color };

    public static Material Unlit(string name, Color color) => new(Shader.Find(GameShaders.UNLIT)) { Name = name, Color = color };

    /// <summary>The inside of the slide: warm plastic with pale lips and soft bands one unit apart, so speed shows.</summary>
    public static Material Road()
    {
        var m = Lit("SlideRoad", Color.White);
        m.MainTexture = _roadTexture ??= RoadTexture();
        return m;
    }

    /// <summary>The outside and the walls of the slide.</summary>
    public static Material Underside() => Lit("SlideOutside", SlideOutside);

    /// <summary>The water running down the slide; its flow is one texture unit per world unit, as the road's bands.</summary>
    public static Material Water(float slideLength)
    {
        var m = new Material(Shader.Find(GameShaders.WATER))
        {
            Name = "SlideWater",
            Color = Color.White,
            Transparent = true,
            DoubleSided = true,
            MainTextureScale = new Vector2(1f, slideLength),
        };
        return m;
    }

    /// <summary>Still water of the splash pool.</summary>
    public static Material Pool() => new(Shader.Find(GameShaders.WATER))
    {
        Name = "PoolWater",
        Color = UiKit.Hex("d8f4ff"),
        Transparent = true,
        MainTextureScale = new Vector2(1f, 4f),
    };

    /// <summary>Soft round particles coloured by their vertices: spray, splashes, puffs, sparks and streaks.</summary>
    public static Material Particle() => new(Shader.Find(GameShaders.PARTICLE))
    {
        Name = "Particles",
        Color = Color.White,
        Transparent = true,
        DoubleSided = true,
    };

    /// <summary>Ground coloured by its vertices.</summary>
    public static Material Ground() => Lit("Ground", Color.White);

    private static Texture2D? _roadTexture;

    private static Texture2D RoadTexture()
    {
        const int W = 32, H = 32;
        var tex = new Texture2D(W, H) { Name = "SlideRoad", FilterMode = FilterMode.Bilinear, Repeat = true };
        for (int y = 0; y < H; y++)
        {
            // A soft lighter band across the slide once per repeat.
            float v = (float)y / H;
            float band = MathF.Max(0f, 1f - MathF.Abs(v - 0.5f) * 8f);
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W;
                float edge = MathF.Abs(u - 0.5f) * 2f;
                // Lips (the outer fifth on each side) are pale; the trough is warm, a shade deeper in the middle.
                var inside = Color.Lerp(SlideInside, UiKit.Hex("bfe4ff"), MathF.Max(0f, 1f - edge * 1.6f));
                var c = edge > 0.78f ? SlideLip : Color.Lerp(inside, SlideLip, MathX.Clamp01((edge - 0.68f) * 10f));
                c = Color.Lerp(c, UiKit.Hex("ffffff"), band * 0.35f * (edge < 0.78f ? 1f : 0f));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
