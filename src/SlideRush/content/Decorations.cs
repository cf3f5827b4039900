/// <summary>The hero behind the home screen with its drifting clouds, and the hero of the level-failed screen.</summary>
public static class Decorations
{
    /// <summary>The colour of the player's racer.</summary>
    public static Color HeroColor => CharacterModel.Palette[0];

    /// <summary>Where the gameplay camera rests on the home screen: in front of the falling hero, looking back at it.</summary>
    public static readonly Vector3 HOME_CAMERA_POSITION = new(0f, 0.3f, 5.4f);
    public static readonly Vector3 HOME_CAMERA_ROTATION = new(2f, 180f, 0f);

    // Cloud places (x, y, z) and sizes, spread over the whole wrap height so the sky never empties.
    private static readonly (Vector3 Position, float Scale)[] CLOUDS =
    {
        (new(-3.4f, -7.2f, -6.0f), 0.8f), (new(3.6f, -5.6f, -8.0f), 1.0f), (new(-1.8f, -3.8f, -11.0f), 1.2f),
        (new(3.2f, -1.8f, -5.0f), 0.6f), (new(-3.8f, 0.2f, -8.5f), 0.9f), (new(1.8f, 2.0f, -12.0f), 1.3f),
        (new(-2.9f, 3.8f, -5.5f), 0.6f), (new(3.5f, 5.4f, -9.0f), 0.9f), (new(-0.6f, 7.0f, -10.0f), 1.1f),
        (new(2.6f, -6.6f, -1.5f), 0.35f), (new(-2.4f, 1.4f, -0.5f), 0.3f), (new(2.3f, 6.2f, -2.5f), 0.4f),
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
