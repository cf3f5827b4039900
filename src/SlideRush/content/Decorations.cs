/// <summary>The hero behind the home screen with its drifting clouds, and the hero of the level-failed screen.</summary>
public static class Decorations
{
    /// <summary>The colour of the player's racer.</summary>
    public static Color HeroColor => CharacterModel.Palette[0];

    /// <summary>Where the gameplay camera rests on the home screen: in front of the falling hero, looking back at it.</summary>
    public static readonly Vector3 HOME_CAMERA_POSITION = new(0f, 0.9f, 7.2f);
    public static readonly Vector3 HOME_CAMERA_ROTATION = new(6f, 180f, 0f);

    // Cloud places (x, y, z) and sizes, spread over the whole wrap height so the sky never empties.
    private static readonly (Vector3 Position, float Scale)[] CLOUDS =
    {
        (new(-2.6f, -7.0f, -3.0f), 1.0f), (new(2.4f, -5.2f, -5.0f), 1.3f), (new(-1.2f, -3.1f, -7.5f), 1.6f),
        (new(3.1f, -1.4f, -2.0f), 0.8f), (new(-3.4f, 0.6f, -4.5f), 1.2f), (new(1.6f, 2.2f, -8.0f), 1.8f),
        (new(-2.2f, 3.9f, -1.5f), 0.7f), (new(2.9f, 5.3f, -4.0f), 1.1f), (new(-0.4f, 6.8f, -6.5f), 1.4f),
        (new(1.2f, -6.2f, 1.8f), 0.5f), (new(-1.6f, 1.6f, 2.4f), 0.45f), (new(2.0f, 7.4f, 1.0f), 0.6f),
    };

    public static void Register(World world)
    {
        world.Resources.Register("Decorates/Home", Home);
        world.Resources.Register("Decorates/Result", Result);
    }

    private static GameObject? _hero;

    /// <summary>The hero model template both decorations clone.</summary>
    public static GameObject Hero() => _hero is { IsDestroyed: false } ? _hero : _hero = CharacterModel.Build(null, "Hero", HeroColor);

    public static GameObject Home()
    {
        var root = GameObject.CreateTemplate("HomeDecorate");
        var deco = root.AddComponent<HomeDecorate>();
        deco._templateHero = Hero();
        deco._speedCloud = 0.02f;
        var material = new Material(Shader.Find(GameShaders.LIT)) { Name = "Cloud", Color = UiKit.Hex("fbfdff") };
        var clouds = root.CreateChild("Clouds");
        for (int i = 0; i < CLOUDS.Length; i++)
        {
            var (position, scale) = CLOUDS[i];
            var cloud = clouds.CreateChild("Cloud" + (i + 1));
            cloud.Transform.LocalPosition = position;
            cloud.Transform.LocalRotation = MathX.Euler(0, (i * 47) % 360 - 180, 0);
            cloud.Transform.LocalScale = new Vector3(scale, scale, scale);
            cloud.AddComponent<MeshFilter>().Mesh = CloudMesh(i % 4);
            cloud.AddComponent<MeshRenderer>().Material = material;
            deco._tfClouds.Add(cloud.Transform);
        }
        return root;
    }

    public static GameObject Result()
    {
        var root = GameObject.CreateTemplate("ResultDecorate");
        root.Layer = UiKit.UILayer;
        root.AddComponent<ResultDecorate>()._templateHero = Hero();
        return root;
    }

    private static readonly Mesh?[] _cloudMeshes = new Mesh?[4];

    private static Mesh CloudMesh(int variant) => _cloudMeshes[variant] ??= Meshes.Cloud(17 + variant * 31, 4 + variant % 3);
}
