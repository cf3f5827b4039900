using System.Text.RegularExpressions;

/// <summary>
/// The levels the game ships: one file "Level_N.json" per level in the levels folder, numbered from
/// 1 with no gap. Their number is the game's highest level. The files are read at start; each is
/// checked whole when its level is built, so a broken one fails that level only.
/// </summary>
public sealed partial class LevelSet
{
    public const string FILE_PATTERN = "Level_*.json";

    private readonly string[] _texts;
    private readonly string[] _sources;
    private readonly LevelShape?[] _shapes;
    // Shapes being read on a worker with their paths laid, taken into _shapes when first asked for.
    private readonly Task<(LevelShape Shape, BezierPath Bezier, VertexPath Path)>?[] _reading;
    // Paths laid with a shape read ahead, for the next build of the level to take.
    private readonly (BezierPath Bezier, VertexPath Path)?[] _laid;

    private LevelSet(string[] texts, string[] sources)
    {
        _texts = texts;
        _sources = sources;
        _shapes = new LevelShape?[texts.Length];
        _reading = new Task<(LevelShape, BezierPath, VertexPath)>?[texts.Length];
        _laid = new (BezierPath, VertexPath)?[texts.Length];
    }

    /// <summary>Where the race content registers the set it loaded.</summary>
    public const string RESOURCE = "Levels/Set";

    private static readonly Lazy<LevelSet> _shipped = new(() => Load(Path.Combine(AppContext.BaseDirectory, "assets", RaceContent.LEVELS_FOLDER)));

    /// <summary>The levels beside the program, as shipped.</summary>
    public static LevelSet Shipped => _shipped.Value;

    /// <summary>The set a world's content was loaded with; the shipped one when it registered none.</summary>
    public static LevelSet Of(World world) => world.Resources.LoadAsset<LevelSet>(RESOURCE) ?? Shipped;

    public int Count => _texts.Length;

    /// <summary>Reads the folder's level files; a folder with none, or with a gap in the numbers, is an error naming the missing file.</summary>
    public static LevelSet Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Level folder not found: {folder}");
        var numbered = new SortedDictionary<int, string>();
        foreach (var file in Directory.GetFiles(folder, FILE_PATTERN))
        {
            var match = LevelNumber().Match(Path.GetFileName(file));
            if (match.Success && int.TryParse(match.Groups[1].Value, out int n) && n >= 1) numbered[n] = file;
        }
        if (numbered.Count == 0) throw new FileNotFoundException($"No level files (Level_1.json, ...) in {folder}");
        var texts = new string[numbered.Count];
        var sources = new string[numbered.Count];
        for (int level = 1; level <= numbered.Count; level++)
        {
            if (!numbered.TryGetValue(level, out var file))
            {
                string missing = Path.Combine(folder, $"Level_{level}.json");
                throw new FileNotFoundException($"Level file not found: {missing} (the levels run from 1 with no gap)", missing);
            }
            texts[level - 1] = System.IO.File.ReadAllText(file);
            sources[level - 1] = $"{RaceContent.LEVELS_FOLDER}/{Path.GetFileName(file)}";
        }
        return new LevelSet(texts, sources);
    }

    public string Text(int level) => _texts[Index(level)];

    /// <summary>The file's name as errors give it, "levels/Level_3.json".</summary>
    public string Source(int level) => _sources[Index(level)];

    /// <summary>The level's whole file, read and checked.</summary>
    public LevelFile File(int level) => LevelDataReader.Read(Text(level), Source(level));

    /// <summary>The level's slide and short cuts, kept once read. A file that is not a valid level raises its error here, read ahead or not.</summary>
    public LevelShape Shape(int level)
    {
        int i = Index(level);
        if (_shapes[i] is LevelShape shape) return shape;
        if (_reading[i] is { } reading)
        {
            _reading[i] = null;
            var (read, bezier, path) = reading.GetAwaiter().GetResult();
            _laid[i] = (bezier, path);
            return _shapes[i] = read;
        }
        return _shapes[i] = LevelGeometry.FromFile(level, File(level));
    }

    /// <summary>
    /// Starts reading the level's shape on a worker and laying its path (milliseconds each), for a build of the
    /// level soon after.
    /// </summary>
    public void ReadAhead(int level)
    {
        int i = Index(level);
        if (_shapes[i] != null || _reading[i] != null) return;
        string text = Text(level), source = Source(level);
        _reading[i] = Task.Run(() =>
        {
            var shape = LevelGeometry.FromFile(level, LevelDataReader.Read(text, source));
            var bezier = shape.ToBezier();
            return (shape, bezier, new VertexPath(bezier, null, LevelGeometry.PATH_SPACING));
        });
    }

    /// <summary>The path laid on the worker that read the level's shape, once; null when there is none to take.</summary>
    public (BezierPath Bezier, VertexPath Path)? TakeLaidPath(int level)
    {
        int i = Index(level);
        var laid = _laid[i];
        _laid[i] = null;
        return laid;
    }

    /// <summary>Whether <see cref="Shape"/> answers without waiting for a worker.</summary>
    public bool IsShapeReady(int level)
    {
        int i = Index(level);
        return _shapes[i] != null || _reading[i] is not { IsCompleted: false };
    }

    private int Index(int level)
    {
        if (level < 1 || level > Count) throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels run from 1 to {Count}.");
        return level - 1;
    }

    [GeneratedRegex(@"^Level_(\d+)\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelNumber();
}
