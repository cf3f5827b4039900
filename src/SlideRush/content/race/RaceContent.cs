/// <summary>
/// Registers the race's content: the gameplay world, the two racers, the coin effect and the levels,
/// one file each in the assets' "levels" folder.
/// </summary>
public static class RaceContent
{
    public const string LEVELS_FOLDER = "levels";
    /// <summary>The plain's tiles: square, with their corner at their origin (the ground lays them from a corner).</summary>
    public const float TILE_SIZE = 60f;
    public const int TILES_ACROSS = 6;

    /// <summary>
    /// Reads every level file first, so a missing folder or a gap in the numbers stops start-up with
    /// the file's name; the levels found are the game's levels.
    /// </summary>
    public static void Register(World world, string assetsDir)
    {
        var levels = LevelSet.Load(Path.Combine(assetsDir, LEVELS_FOLDER));
        var r = world.Resources;
        r.RegisterAsset(LevelSet.RESOURCE, levels);
        r.RegisterInPieces(GameplayController.PATH_GAMEPLAY, GameplayPieces);
        r.Register(GameplayController.PATH_USER, RacerTemplates.User);
        r.Register(GameplayController.PATH_NPC, RacerTemplates.Npc);
        r.Register(GameplayController.PATH_EFFECT_MANAGER, EffectManagerTemplate);
        for (int level = 1; level <= levels.Count; level++)
        {
            int n = level;
            r.RegisterInPieces(string.Format(GameplayController.PATH_LEVEL, n), () => LevelTemplates.Pieces(levels, n, world.PrepareToDraw));
        }
    }

    /// <summary>The world: the racers' holder, the item factory, touch steering, the plain and the clouds.</summary>
    public static GameObject Gameplay()
    {
        GameObject? root = null;
        foreach (var made in GameplayPieces()) root = made ?? root;
        return root!;
    }

    /// <summary>What <see cref="Gameplay"/> builds, a piece at a time: null after each piece, the world last.</summary>
    public static IEnumerable<GameObject?> GameplayPieces()
    {
        // The clouds are milliseconds of arithmetic on nothing shared: made on a worker meanwhile.
        var clouds = Task.Run(Clouds);
        var root = GameObject.CreateTemplate("Gameplay");
        var world = root.AddComponent<GWorld>();
        world._tfPlayers = root.CreateChild("Players").Transform;

        var items = root.AddComponent<ItemController>();
        items._items.Add(new ItemConfig { Type = ItemType.Speed, Template = ItemTemplates.SpeedPad() });
        items._items.Add(new ItemConfig { Type = ItemType.Block, Template = ItemTemplates.Block() });
        items._items.Add(new ItemConfig { Type = ItemType.Coin, Template = ItemTemplates.Coin() });
        root.AddComponent<PlayerController>();
        yield return null;

        var ground = root.CreateChild("Ground");
        ground.Tag = "Ground";
        var terrain = ground.AddComponent<GTerrain>();
        terrain._templatePlanes = new List<GameObject> { Tile("Meadow", RaceLook.Plain, 0), Tile("MeadowStriped", RaceLook.Plain, 1), Tile("MeadowFlowers", RaceLook.PlainDeep, 2) };
        terrain._terrainSize = new Vector2(TILE_SIZE * TILES_ACROSS, TILE_SIZE * TILES_ACROSS);
        terrain._sizePlane = new Vector2(TILE_SIZE, TILE_SIZE);
        terrain._isGenerate = true;
        yield return null;

        // A frame waits for no worker: on a loaded machine this one held a frame for 8-15 ms.
        while (!clouds.IsCompleted) yield return ResourceStore.WAITING_ON_WORKER;
        var sky = root.CreateChild("Clouds");
        sky.AddComponent<MeshFilter>().Mesh = clouds.GetAwaiter().GetResult();
        sky.AddComponent<MeshRenderer>().Material = RaceLook.Lit("Cloud", UiKit.Hex("fbfdff"));
        yield return root;
    }

    /// <summary>One square of the plain, with its collider's top at the plain's height.</summary>
    private static GameObject Tile(string name, Color color, int pattern)
    {
        var tile = GameObject.CreateTemplate(name);
        tile.Tag = "Ground";
        var mesh = Meshes.Box(TILE_SIZE, 1f, TILE_SIZE);
        var shifted = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < shifted.Length; i++) shifted[i] = mesh.Vertices[i] + new Vector3(TILE_SIZE / 2f, -0.5f + LevelTemplates.PLAIN_Y, TILE_SIZE / 2f);
        mesh.Vertices = shifted;
        mesh.RecalculateBounds();
        tile.AddComponent<MeshFilter>().Mesh = mesh;
        var material = RaceLook.Lit(name, Color.White);
        material.MainTexture = MeadowTexture(color, pattern);
        material.MainTextureScale = new Vector2(6f, 6f);
        // The hills stand on the plain and hide most of it: drawn after them, it is shaded only where it shows.
        material.Queue = 1;
        tile.AddComponent<MeshRenderer>().Material = material;
        var box = tile.AddComponent<BoxCollider>();
        box.Center = new Vector3(TILE_SIZE / 2f, LevelTemplates.PLAIN_Y - 0.5f, TILE_SIZE / 2f);
        box.Size = new Vector3(TILE_SIZE, 1f, TILE_SIZE);
        return tile;
    }

    private static Texture2D MeadowTexture(Color color, int pattern)
    {
        const int S = 32;
        var tex = new Texture2D(S, S) { Name = "Meadow" + pattern, FilterMode = FilterMode.Bilinear, Repeat = true };
        var rnd = new Random(101 + pattern);
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                float n = (float)rnd.NextDouble() * 0.06f;
                var c = Color.Lerp(color, RaceLook.GrassLight, n);
                // Mown stripes on one kind of tile, specks of flowers on another.
                if (pattern == 1 && (x / 8) % 2 == 0) c = Color.Lerp(c, RaceLook.GrassLight, 0.12f);
                if (pattern == 2 && rnd.NextDouble() < 0.03) c = Color.Lerp(c, UiKit.Hex("fff7c2"), 0.25f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Soft clouds in a wide ring, high over the hills, as one mesh.</summary>
    private static Mesh Clouds()
    {
        var b = new MeshBuilder();
        var rnd = new Random(5);
        var variants = new[] { Meshes.Cloud(17, 4), Meshes.Cloud(48, 5), Meshes.Cloud(79, 6), Meshes.Cloud(110, 5) };
        for (int i = 0; i < 28; i++)
        {
            float angle = i / 28f * MathF.PI * 2f + (float)rnd.NextDouble() * 0.2f;
            float radius = 60f + (float)rnd.NextDouble() * 70f;
            float height = 22f + (float)rnd.NextDouble() * 30f;
            float scale = 2.5f + (float)rnd.NextDouble() * 3f;
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(angle * 2.3f)
                * Matrix4x4.CreateTranslation(MathF.Sin(angle) * radius, height, 40f + MathF.Cos(angle) * radius);
            b.Append(variants[i % variants.Length], m);
        }
        return b.ToMesh("Clouds", flat: true);
    }

    /// <summary>
    /// The coin effect: a screen canvas over the play screen whose coin flies to the counter. The coin
    /// hangs under a plain node, so the canvas's layout never moves it; the effect places it itself.
    /// </summary>
    public static GameObject EffectManagerTemplate()
    {
        var root = GameObject.CreateTemplate("EffectManager");
        var effects = root.AddComponent<EffectManager>();
        var canvasObject = root.CreateChild("CoinLayer", rect: true);
        canvasObject.Layer = UiKit.UILayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.SortingOrder = 20;
        canvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<UICanvasCamera>();

        var flying = canvasObject.CreateChild("Flying");
        flying.Layer = UiKit.UILayer;
        var coin = UiKit.Coin(flying, "Coin", 84, new Vector2(0.5f, 0.5f), Vector2.Zero);
        coin.AddComponent<FreeRect>();
        coin.SetActive(false);
        effects._templateCoin = coin.Transform;
        RaceEffectParts(root);
        return root;
    }

    /// <summary>The race's particle systems, all drawn with one material so they batch into one draw.</summary>
    private static void RaceEffectParts(GameObject root)
    {
        var fx = root.AddComponent<RaceEffects>();
        var material = RaceLook.Particle();
        ParticleSystem System(string name, int capacity, Vector3 gravity, float drag, ParticleRender render = ParticleRender.Billboard, float stretch = 0f)
        {
            var ps = root.CreateChild(name).AddComponent<ParticleSystem>();
            ps.Capacity = capacity;
            ps.Material = material;
            ps.Gravity = gravity;
            ps.Drag = drag;
            ps.Render = render;
            ps.Stretch = stretch;
            return ps;
        }
        fx._water = System("Water", 768, new Vector3(0f, -7f, 0f), 0.6f);
        fx._clouds = System("Clouds", 128, new Vector3(0f, 0.5f, 0f), 2.6f);
        fx._sparks = System("Sparks", 128, new Vector3(0f, -3f, 0f), 3f, ParticleRender.Stretched, 0.06f);
        fx._streaks = System("Streaks", 256, Vector3.Zero, 0f, ParticleRender.Stretched, 0.09f);
    }
}

/// <summary>
/// A rectangle that is sized once and then left alone: its parent is not a rectangle, so no layout
/// moves it, and whatever places it keeps it where it was put.
/// </summary>
public sealed class FreeRect : Component
{
    protected override void Awake()
    {
        if (Transform is not RectTransform rt) return;
        var keep = rt.LocalPosition;
        rt.Layout(new Rect(0f, 0f, 0f, 0f));
        rt.LocalPosition = keep;
        rt.LayoutChildren();
    }
}
