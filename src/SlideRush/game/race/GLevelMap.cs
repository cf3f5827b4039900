/// <summary>One level: the slide's main path, the level data and the items placed on the slide.</summary>
public class GLevelMap : Component
{
    internal PathCreator Path = null!;
    internal TextAsset? _levelAsset;
    /// <summary>How far lanes 0 and 1 lie from the middle, and how much higher they sit.</summary>
    internal float _laneHalfWidth = 0.44f;
    internal float _laneRise = 0.2f;
    private LevelData _levelData = null!;
    private SlideMeshCreator? _meshCreator;
    private readonly List<ItemBase> _currentItems = new();
    /// <summary>The template's large meshes, which every copy shares.</summary>
    internal LevelMeshes? _meshes;

    public LevelData Data => _levelData;
    public LevelMeshes? Meshes => _meshes;

    private bool _entered;

    protected override void Awake()
    {
        _meshes?.Enter();
        _entered = _meshes != null;
    }

    protected override void OnDestroy()
    {
        if (_entered) _meshes!.Leave();
        _entered = false;
    }

    /// <summary>The items on the slide that the user has not collected.</summary>
    public IReadOnlyList<ItemBase> CurrentItems => _currentItems;

    /// <summary>
    /// Reads the level text and builds the slide mesh. A broken text, or an item off the slide, raises
    /// a <see cref="LevelLoadException"/>.
    /// </summary>
    public void Setup()
    {
        if (_levelAsset == null) throw new LevelLoadException($"\"{GameObject.Name}\" has no level text.");
        var file = LevelDataReader.Read(_levelAsset.Text, _levelAsset.Name);
        if (Path != null) file.CheckDistances(Path.Path.Length);
        _levelData = file.Data;
        if (Path == null) return;
        _meshCreator = Path.GetComponent<SlideMeshCreator>();
        _meshCreator?.TriggerUpdate();
    }

    public void GenerateItems(ItemController itemController, bool replay)
    {
        foreach (var old in _currentItems)
            if (old != null && old.IsAlive) GameObject.Destroy(old.GameObject);
        _currentItems.Clear();

        var path = Path.Path;
        foreach (var data in _levelData.Items!)
        {
            var item = itemController.CreateItem(data.Type, Transform).GetComponent<ItemBase>()
                ?? throw new InvalidOperationException($"The item template for {data.Type} has no ItemBase.");
            // Past the end of the slide wraps round to its start.
            var point = path.GetPointAtDistance(data.Position, EndOfPathInstruction.Loop);
            var rotation = path.GetRotationAtDistance(data.Position, EndOfPathInstruction.Loop);
            point += Vector3.Transform(LaneOffset(data.Lane), rotation);
            item.Setup(data, point, rotation);
            _currentItems.Add(item);
        }
    }

    /// <summary>
    /// Where a lane lies from the slide's centre line, in the slide's own frame: lane 0 on the right
    /// (+x), as a racer's sub ratio, and higher towards the lips as the trough curves up.
    /// </summary>
    public Vector3 LaneOffset(float lane)
    {
        float across = (lane - 0.5f) * 2f;
        return new Vector3(-across * _laneHalfWidth, _laneRise * across * across, 0f);
    }

    // By reference: List.Remove would build the type's equality comparer at the race's first item, mid-race.
    public void CollectItem(ItemBase item)
    {
        for (int i = 0; i < _currentItems.Count; i++)
        {
            if (!ReferenceEquals(_currentItems[i], item)) continue;
            _currentItems.RemoveAt(i);
            return;
        }
    }

    public float GetLength() => Path == null ? 0f : Path.Path.Length;

    /// <summary>The level's shared slide with the materials it is drawn with, once built; null before.</summary>
    public PrepareList? SlideToDraw()
    {
        var creator = Path?.GetComponent<SlideMeshCreator>();
        if (_meshes == null || _meshes.Slide.VertexCount == 0 || creator?.Materials() is not Material[] materials) return null;
        var list = new PrepareList();
        list.Add(_meshes.Slide, materials);
        return list;
    }

    public float Distance => GetLength();
}

/// <summary>The root of the gameplay world: holds the racers.</summary>
public class GWorld : Component
{
    internal Component? _virtualCamera;
    internal Transform _tfPlayers = null!;

    public void SetPlayerParent(Transform player) => player.SetParent(_tfPlayers);

    public void SetCameraTarget(Transform target) { }
}

/// <summary>The ground around the slide, tiled from random plane templates when it starts.</summary>
public class GTerrain : Component
{
    internal List<GameObject> _templatePlanes = new();
    internal Vector2 _terrainSize;
    internal Vector2 _sizePlane;
    internal bool _isGenerate;

    /// <summary>Columns and rows of tiles: the size ratios rounded to the nearest whole number, halves to even.</summary>
    public static (int Columns, int Rows) GetGridSize(Vector2 terrainSize, Vector2 sizePlane)
    {
        if (sizePlane.X <= 0f || sizePlane.Y <= 0f) return (0, 0);
        return ((int)MathF.Round(terrainSize.X / sizePlane.X, MidpointRounding.ToEven),
                (int)MathF.Round(terrainSize.Y / sizePlane.Y, MidpointRounding.ToEven));
    }

    protected override void Start()
    {
        if (!_isGenerate) return;
        if (_templatePlanes.Count == 0)
        {
            Log.Warning($"\"{GameObject.Name}\" has no ground tiles to place.");
            return;
        }
        // Tiles far off come into view mid-race: the meshes they share go to the GPU now, not then.
        foreach (var template in _templatePlanes) World.PrepareToDraw(template);
        var (columns, rows) = GetGridSize(_terrainSize, _sizePlane);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                var template = _templatePlanes[World.Random.Range(0, _templatePlanes.Count)];
                var tile = GameObject.Instantiate(template, Transform);
                tile.Transform.LocalPosition = new Vector3(
                    _sizePlane.X * j - _terrainSize.X / 2f, 0f, _sizePlane.Y * i - _terrainSize.Y / 2f);
                tile.Transform.LocalScale = Vector3.One;
            }
        }
    }
}
