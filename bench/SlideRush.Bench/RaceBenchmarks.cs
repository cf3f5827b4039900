using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Engine.Timing;

namespace SlideRush.Bench;

/// <summary>
/// The race headless: one frame with the user, 5 computer racers and 60 items on a 300-unit winding
/// slide with the app services running and the ad manager, its banner poller and a loaded banner beside
/// it, every ring spraying (at most 0.1 ms, no allocation when steady), a frame with splashes, puffs,
/// sparks and speed lines going off, the frame's draw list with its particles, loading such a level
/// (at most 20 ms), the slide mesh build alone and the closest-distance query that landings use.
/// </summary>
[MemoryDiagnoser]
public class RaceBenchmarks
{
    private const int BOTS = 5;
    private const int ITEMS = 60;
    private const float SPACING = 0.5f;
    // Racers run the first stretch again and again; the items wait further down, so a steady frame picks nothing up.
    private const float LAP_END = 140f;
    private const float ITEMS_FROM = 160f;

    private World _world = null!;
    private Kelvane.GameOps.KelvaneApp _hub = null!;
    private GameObject _levelTemplate = null!;
    private ItemController _items = null!;
    private GLevelMap _map = null!;
    private readonly List<GCharacter> _racers = new();
    private Vector3 _query;
    private LocalAds.LocalAdNetwork _adNetwork = null!;
    private Kelvane.GameOps.AdManager _ads = null!;
    private RaceEffects _effects = null!;
    private int _impactFrame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock { AutoStep = 1.0 / 60 }, seed: 1);
        // The race runs beside the app services, as in the game: the hub's date check, the analytics agent
        // waiting on its client, the ad manager's banner poller.
        _hub = BenchServices.Start(_world);
        _levelTemplate = LevelTemplate();
        _items = new GameObject("Items", _world).AddComponent<ItemController>();
        foreach (var type in Enum.GetValues<ItemType>())
            _items._items.Add(new ItemConfig { Type = type, Template = ItemTemplate(type) });
        _items.Setup();

        _map = LoadLevelMap();
        var players = new GameObject("Players", _world);
        var path = _map.Path;
        var user = Racer<GUser>(players, "User", brain: false);
        user.Setup(new PlayerData("Player", C.GameConfig.MaxSpeed), 2f, path);
        _racers.Add(user);
        // The flight's shadow and landing marker ride with the user, as in the game.
        var marks = user.GameObject.AddComponent<FlightMarks>();
        marks._racer = user;
        marks._shadow = Mark(user.GameObject, "FlightShadow");
        marks._slideMarker = Mark(user.GameObject, "LandingRing");
        marks._groundMarker = Mark(user.GameObject, "LandingCross");
        for (int i = 0; i < BOTS; i++)
        {
            var bot = Racer<GCharacter>(players, "NPC", brain: true);
            bot.Setup(_map.Data.BotPlayers![i], 5f + 6 * i, path);
            _racers.Add(bot);
        }
        // The race's particles, as the game has them: one shared set, every racer watched for its effects.
        _effects = GameObject.Instantiate(RaceContent.EffectManagerTemplate(), players.Transform).GetComponent<RaceEffects>()!;
        foreach (var r in _racers)
        {
            var fx = r.GameObject.AddComponent<RacerEffects>();
            fx._racer = r;
            fx._speedLines = r is GUser;
        }
        var camera = user.GameObject.CreateChild("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = RacerTemplates.CAMERA_POSITION;
        camera.Transform.LocalRotation = MathX.Euler(RacerTemplates.CAMERA_ROTATION);
        _world.RunFrames(10);
        foreach (var r in _racers) r.Ready();
        _query = path.Path.GetPointAtDistance(211f) + new Vector3(0.7f, 1.5f, -0.4f);
        AddAds();
        // Past the start: tweens, routines and contact lists at their working size.
        _world.RunFrames(600);
        var list = _world.Drawing.Build(_world);
        bool sprayDrawn = false;
        foreach (var c in list.Commands) sprayDrawn |= c.Kind == DrawCommandKind.Particles && c.Length > 0;
        if (!sprayDrawn) throw new InvalidOperationException("The race's spray is not in the draw list.");
    }

    /// <summary>The hub's ad manager with a banner loaded; the banner does not refresh during a run.</summary>
    private void AddAds()
    {
        _adNetwork = (LocalAds.LocalAdNetwork)Kelvane.GameOps.AdNetworks.Of(_world)!;
        _adNetwork.Settings = new LocalAds.LocalAdSettings { InitDelay = 0.1, Latency = 0.2, BannerRefresh = 0 };
        _ads = (Kelvane.GameOps.AdManager)_hub.AdManager!;
        _ads.RequestBanner();
        if (!_world.RunUntil(() => _ads.IsBannerAdActive, 600)) throw new InvalidOperationException("The banner never loaded.");
    }

    [GlobalCleanup]
    public void Cleanup() => _adNetwork.Dispose();

    [Benchmark]
    public void RaceFrame()
    {
        _world.Frame();
        if (_racers[0].CurrentDistance < LAP_END && !AnyPast(LAP_END)) return;
        foreach (var r in _racers)
        {
            r._mainDistance = r._initPos;
            r._state = PlayerState.Sliding;
        }
    }

    /// <summary>A race frame with the user in the air: the shadow and the foreseen landing are worked out too.</summary>
    [Benchmark]
    public void FlightFrame()
    {
        var user = _racers[0];
        if (user.State != PlayerState.Flying)
        {
            // Off over the edge from the middle of the first stretch, again and again.
            user._mainDistance = 60f;
            user._state = PlayerState.Sliding;
            user._subRatioPath = -0.01f;
            ((GUser)user)._hasControl = true;
        }
        RaceFrame();
    }

    /// <summary>A race frame with impacts going off: every 20th frame a splash, a puff, a bump's sparks and a pad's burst with its speed lines.</summary>
    [Benchmark]
    public void ImpactFrame()
    {
        if (++_impactFrame % 20 == 0)
        {
            var at = _racers[1]._tfModel.Position;
            _effects.Splash(at);
            _effects.Puff(at + Vector3.UnitX);
            _effects.Hit(at - Vector3.UnitX);
            _effects.PadBurst(at, _racers[1].Transform.Rotation);
            _effects.SpeedLines(_racers[0]._tfModel.Position, _racers[0].Transform.Rotation, 40);
        }
        RaceFrame();
    }

    /// <summary>The draw list of a race frame seen from the user's camera, its particles laid out as one batch.</summary>
    [Benchmark]
    public int RaceDrawList() => _world.Drawing.Build(_world).CommandCount;

    private static Transform Mark(GameObject parent, string name)
    {
        var mark = parent.CreateChild(name);
        mark.SetActive(false);
        return mark.Transform;
    }

    private bool AnyPast(float distance)
    {
        foreach (var r in _racers)
            if (r.CurrentDistance >= distance) return true;
        return false;
    }

    /// <summary>A level as the race controller loads it: path, slide mesh, collider tree and items.</summary>
    [Benchmark]
    public int LoadLevel()
    {
        var map = LoadLevelMap();
        int items = map.CurrentItems.Count;
        GameObject.DestroyImmediate(map.GameObject);
        return items;
    }

    [Benchmark]
    public void BuildSlideMesh() => _map.Path.GetComponent<SlideMeshCreator>()!.TriggerUpdate();

    [Benchmark]
    public float ClosestDistance() => _map.Path.Path.GetClosestDistanceAlongPath(_query);

    private GLevelMap LoadLevelMap()
    {
        var level = GameObject.Instantiate(_levelTemplate);
        var map = level.GetComponent<GLevelMap>()!;
        map.Setup();
        map.GenerateItems(_items, false);
        // Contacts query the tree; build it now, as the first race frame would.
        _ = map.Path.GetComponent<SlideMeshCreator>()!.MeshHolder!.GetComponent<MeshCollider>()!.WorldBounds;
        return map;
    }

    private static GameObject LevelTemplate()
    {
        var root = GameObject.CreateTemplate("Level");
        var map = root.AddComponent<GLevelMap>();
        var pathObj = root.CreateChild("Path");
        var path = pathObj.AddComponent<PathCreator>();
        // A winding, falling slide about 300 units long.
        var anchors = new List<Vector3>();
        for (int i = 0; i <= 12; i++)
            anchors.Add(new Vector3(MathF.Sin(i * 0.9f) * 12f, -i * 3f, i * 24f));
        path.BezierPath = BezierPath.FromAnchors(anchors);
        path.VertexSpacing = SPACING;
        map.Path = path;
        var slide = pathObj.AddComponent<SlideMeshCreator>();
        slide.pathCreator = path;
        slide.parentRoad = root.Transform;
        map._levelAsset = new TextAsset("levels/bench", LevelJson(path.Path.Length));
        return root;
    }

    private static string LevelJson(float length)
    {
        var sb = new StringBuilder("{ \"ID\": 1, \"BotPlayers\": [");
        for (int i = 0; i < BOTS; i++)
            sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"Name\": \"Bot{i}\", \"Speed\": {5 + i * 0.5f} }}");
        sb.Append("], \"Items\": [");
        float step = (length - ITEMS_FROM - 5f) / ITEMS;
        for (int i = 0; i < ITEMS; i++)
        {
            var type = (ItemType)(i % 3);
            sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"{{ \"Type\": \"{type}\", \"Position\": {ITEMS_FROM + i * step}, \"Data\": [{(type == ItemType.Block ? -2 : 2)}] }}");
        }
        return sb.Append("] }").ToString();
    }

    private static GameObject ItemTemplate(ItemType type)
    {
        var root = GameObject.CreateTemplate(type.ToString());
        root.Tag = "Item";
        var item = root.AddComponent<ItemBase>();
        item._model = root.CreateChild("Model").Transform;
        root.AddComponent<SphereCollider>().Radius = 0.3f;
        return root;
    }

    private T Racer<T>(GameObject parent, string tag, bool brain) where T : GCharacter, new()
    {
        var root = parent.CreateChild(tag);
        var racer = root.AddComponent<T>();
        if (brain) root.AddComponent<GNPCBrain>();
        var sub = root.CreateChild("SubPath").AddComponent<PathCreator>();
        sub.BezierPath = new BezierPath(new[] { new Vector3(1, 0.4f, 0), new Vector3(0.3f, 0f, 0), new Vector3(-0.3f, 0f, 0), new Vector3(-1, 0.4f, 0) });
        racer._subPath = sub;
        var model = root.CreateChild("Model");
        racer._tfModel = model.Transform;
        var volume = model.CreateChild("Collider");
        volume.Tag = tag;
        volume.AddComponent<SphereCollider>().Radius = 0.3f;
        volume.AddComponent<GCollider>();
        return racer;
    }
}
