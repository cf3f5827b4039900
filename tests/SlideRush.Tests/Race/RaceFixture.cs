using Kelvane.Common.UI;

namespace SlideRush.Tests.Race;

/// <summary>Small hand-built race pieces: paths, racers, items, and the gameplay templates.</summary>
internal static class RaceBuild
{
    public const int FPS = 60;
    public const float SUB_PATH_LENGTH = 2f;

    public static World NewWorld(int seed = 1) => new(new ManualClock { AutoStep = 1.0 / FPS }, seed);

    /// <summary>A straight path from <paramref name="from"/> to <paramref name="to"/> on a new object.</summary>
    public static PathCreator StraightPath(GameObject obj, Vector3 from, Vector3 to, float spacing = 0.1f)
    {
        var path = obj.AddComponent<PathCreator>();
        var d = (to - from) / 3f;
        path.BezierPath = new BezierPath(new[] { from, from + d, to - d, to });
        path.VertexSpacing = spacing;
        return path;
    }

    public static PathCreator StraightPath(World world, Vector3 from, Vector3 to, float spacing = 0.1f)
        => StraightPath(new GameObject("MainPath", world), from, to, spacing);

    /// <summary>
    /// A racer: the root with the racer component, a sub path across the slide (local x from +1 to -1,
    /// so ratio 0 is on the right), the model, and a collision volume with its collider listener.
    /// </summary>
    public static T Racer<T>(GameObject root, bool brain = false) where T : GCharacter, new()
    {
        var racer = root.AddComponent<T>();
        if (brain) root.AddComponent<GNPCBrain>();
        racer._subPath = StraightPath(root.CreateChild("SubPath"), new Vector3(1, 0, 0), new Vector3(-1, 0, 0));
        var model = root.CreateChild("Model");
        racer._tfModel = model.Transform;
        var volume = model.CreateChild("Collider");
        volume.AddComponent<SphereCollider>().Radius = 0.3f;
        volume.AddComponent<GCollider>();
        return racer;
    }

    public static T Racer<T>(World world, string name = "Racer", bool brain = false) where T : GCharacter, new()
        => Racer<T>(new GameObject(name, world), brain);

    /// <summary>A racer set up on a main path and already sliding at a steady speed (no tween running).</summary>
    public static T SlidingRacer<T>(World world, PathCreator main, float at, float speed = 0f) where T : GCharacter, new()
    {
        var racer = Racer<T>(world);
        racer.Setup(new PlayerData("Racer", 6f), at, main);
        racer._state = PlayerState.Sliding;
        racer._speed = speed;
        return racer;
    }

    public static GameObject ItemTemplate(ItemType type)
    {
        var root = GameObject.CreateTemplate(type.ToString());
        root.Tag = "Item";
        var item = root.AddComponent<ItemBase>();
        item._model = root.CreateChild("Model").Transform;
        root.AddComponent<SphereCollider>().Radius = 0.25f;
        return root;
    }

    public static string LevelJson(int id, int bots, string items = "") =>
        "{ \"ID\": " + id + ", \"BotPlayers\": [" +
        string.Join(",", Enumerable.Range(0, bots).Select(i => $"{{ \"Name\": \"Bot{i}\", \"Speed\": {5 + i} }}")) +
        "], \"Items\": [" + items + "] }";
}

/// <summary>
/// A race scene: the game scene (game flow, UI manager, sound) plus the gameplay templates, so a
/// race controller can be set up exactly as the game flow does it.
/// </summary>
internal sealed class RaceScene : IDisposable
{
    public readonly GameScene Game;
    public readonly List<List<RankData>> Completed = new();
    public readonly List<float> Failed = new();
    public GameplayController Controller = null!;
    public readonly InputHelper Input;

    private readonly Dictionary<int, (string Json, float Length)> _levels = new();

    public RaceScene()
    {
        Game = new GameScene(flow: true);
        // The profile and the camera without the state machine: the tests drive the race themselves.
        Game.Flow.Enabled = false;
        Input = new GameObject("InputHelper", World).AddComponent<InputHelper>();
        var r = World.Resources;
        r.Register(GameplayController.PATH_GAMEPLAY, Gameplay);
        r.Register(GameplayController.PATH_USER, () => RacerTemplate<GUser>("User", brain: false));
        r.Register(GameplayController.PATH_NPC, () => RacerTemplate<GCharacter>("NPC", brain: true));
        r.Register(GameplayController.PATH_EFFECT_MANAGER, EffectManagerTemplate);
    }

    public World World => Game.World;
    public GUser User => Controller.UserPlayer;
    public int Coin => Game.Flow.Coin;

    public void Dispose() => Game.Dispose();

    /// <summary>Registers "Gameplay/Levels/Level_{id}": a straight slide along +Z of the given length.</summary>
    public void AddLevel(int id, string json, float length = 120f)
    {
        _levels[id] = (json, length);
        World.Resources.Register(string.Format(GameplayController.PATH_LEVEL, id), () => LevelTemplate(id));
    }

    /// <summary>Creates the race controller and sets it up as the game flow does.</summary>
    public GameplayController Start(int level)
    {
        var holder = new GameObject("GameplayController", World);
        Controller = holder.AddComponent<GameplayController>();
        Controller.Setup(level, Completed.Add, Failed.Add);
        return Controller;
    }

    /// <summary>Starts the play routine and runs frames until the countdown has let the racers go.</summary>
    public void Play()
    {
        Controller.PlayGame();
        Assert.True(World.RunUntil(() => Controller.IsPlaying, 600), "the race never started");
    }

    private GameObject LevelTemplate(int id)
    {
        var (json, length) = _levels[id];
        var root = GameObject.CreateTemplate($"Level_{id}");
        var map = root.AddComponent<GLevelMap>();
        var pathObj = root.CreateChild("Path");
        map.Path = RaceBuild.StraightPath(pathObj, Vector3.Zero, new Vector3(0, 0, length), spacing: 1f);
        var mesh = pathObj.AddComponent<SlideMeshCreator>();
        mesh.pathCreator = map.Path;
        map._levelAsset = new TextAsset($"levels/level_{id}", json);
        return root;
    }

    private static GameObject Gameplay()
    {
        var root = GameObject.CreateTemplate("Gameplay");
        var world = root.AddComponent<GWorld>();
        world._tfPlayers = root.CreateChild("Players").Transform;
        var items = root.AddComponent<ItemController>();
        foreach (var type in Enum.GetValues<ItemType>())
            items._items.Add(new ItemConfig { Type = type, Template = RaceBuild.ItemTemplate(type) });
        root.AddComponent<PlayerController>();
        var ground = root.CreateChild("Ground");
        ground.Tag = "Ground";
        ground.AddComponent<GTerrain>();
        return root;
    }

    private static GameObject RacerTemplate<T>(string name, bool brain) where T : GCharacter, new()
    {
        var root = GameObject.CreateTemplate(name);
        var racer = RaceBuild.Racer<T>(root, brain);
        racer._tfModel.GameObject.AddComponent<Animator>();
        var label = root.CreateChild("Name", rect: true);
        racer._textName = label.AddComponent<Text>();
        if (name == "NPC") racer._tfModel.GetChild(0).GameObject.Tag = "NPC";
        return root;
    }

    private static GameObject EffectManagerTemplate()
    {
        var root = GameObject.CreateTemplate("EffectManager");
        var effects = root.AddComponent<EffectManager>();
        var canvas = root.CreateChild("Canvas", rect: true);
        canvas.Layer = LayerMask.UI;
        canvas.AddComponent<Canvas>();
        var coin = canvas.CreateChild("Coin", rect: true);
        coin.Layer = LayerMask.UI;
        coin.AddComponent<Image>();
        coin.SetActive(false);
        effects._templateCoin = coin.Transform;
        return root;
    }
}

/// <summary>Records what a racer reports.</summary>
internal sealed class RecordingController : IGameController
{
    public readonly List<string> Calls = new();
    public void OnFinishRoad(GCharacter character) => Calls.Add("Finish");
    public void OnGround(GCharacter character) => Calls.Add("Ground");
    public void CollectCoin(Vector3 itemPos) => Calls.Add("Coin");
    public void CollectItem(ItemBase item) => Calls.Add("Item");
}

/// <summary>Records what a collision volume reports.</summary>
internal sealed class RecordingCollider : ICollider
{
    public readonly List<string> Calls = new();
    public void OnTriggerNPC(GCharacter character) => Calls.Add("NPC");
    public void OnTriggerRoad() => Calls.Add("Road");
    public void OnTriggerGround() => Calls.Add("Ground");
    public void OnTriggerItem(ItemBase item) => Calls.Add("Item");
}
