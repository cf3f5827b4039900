/// <summary>
/// A jump that a player can make on purpose: leave the slide over one edge at <see cref="TakeOff"/>,
/// turn the flight by <see cref="Turn"/> degrees (positive to the right) with a drag in the air, and
/// land on a lower stretch between <see cref="LandFrom"/> and <see cref="LandTo"/> along the slide.
/// </summary>
/// <param name="Side">+1 over the right edge (sub ratio 0), -1 over the left edge (sub ratio 1).</param>
public readonly record struct ShortCut(string Name, float TakeOff, int Side, float Turn, float LandFrom, float LandTo);

/// <summary>The shape of one level's slide: the anchors of its main path and the jumps designed into it.</summary>
public sealed class LevelShape
{
    public LevelShape(int level, IReadOnlyList<Vector3> anchors, IReadOnlyList<ShortCut> shortCuts, float seed)
    {
        Level = level;
        Anchors = anchors;
        ShortCuts = shortCuts;
        Seed = seed;
    }

    public int Level { get; }
    public IReadOnlyList<Vector3> Anchors { get; }
    public IReadOnlyList<ShortCut> ShortCuts { get; }
    /// <summary>Varies the scenery between levels.</summary>
    public float Seed { get; }

    public BezierPath ToBezier() => BezierPath.FromAnchors(Anchors);
}

/// <summary>
/// Lays a slide out piece by piece, like track pieces: straights and arcs, each with its own drop.
/// Heading 0 runs along +Z; positive turns go right (towards +X).
/// </summary>
public sealed class SlideBuilder
{
    // Anchors about this far apart keep the automatic handles round without bulging.
    private const float STEP = 2f;
    private const float MAX_ARC_STEP = 15f;

    private readonly List<Vector3> _anchors = new();
    private Vector3 _position;
    private float _heading;

    public SlideBuilder(Vector3 start, float heading = 0f)
    {
        _position = start;
        _heading = heading;
        _anchors.Add(start);
    }

    public Vector3 Position => _position;
    public float Heading => _heading;
    /// <summary>Length laid so far, measured along the anchors' ideal curve.</summary>
    public float Length { get; private set; }

    public SlideBuilder Straight(float length, float drop)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(length / STEP));
        var dir = Direction(_heading);
        var start = _position;
        for (int i = 1; i <= n; i++)
        {
            float f = (float)i / n;
            _position = start + dir * (length * f) - Vector3.UnitY * (drop * f);
            _anchors.Add(_position);
        }
        Length += MathF.Sqrt(length * length + drop * drop);
        return this;
    }

    /// <summary>An arc of <paramref name="degrees"/> (positive right) around a centre <paramref name="radius"/> away.</summary>
    public SlideBuilder Turn(float degrees, float radius, float drop)
    {
        float arc = MathF.Abs(degrees) * MathX.Deg2Rad * radius;
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Max(MathF.Abs(degrees) / MAX_ARC_STEP, arc / STEP)));
        float side = MathF.Sign(degrees);
        var centre = _position + Right(_heading) * (radius * side);
        float startHeading = _heading;
        float startY = _position.Y;
        for (int i = 1; i <= n; i++)
        {
            float f = (float)i / n;
            float h = startHeading + degrees * f;
            var p = centre - Right(h) * (radius * side);
            _position = new Vector3(p.X, startY - drop * f, p.Z);
            _anchors.Add(_position);
        }
        _heading = startHeading + degrees;
        Length += MathF.Sqrt(arc * arc + drop * drop);
        return this;
    }

    public List<Vector3> Anchors => _anchors;

    public static Vector3 Direction(float heading)
    {
        float r = heading * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static Vector3 Right(float heading)
    {
        float r = heading * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }
}

/// <summary>
/// The seven slides. Every level starts with a long calm straight (the racers line up on it) and
/// ends over the splash pool. Switchbacks put a lower leg about 3.6 units beside the one above it;
/// a loop sends the slide round and under itself. Both make room for jumps that skip a stretch.
/// </summary>
public static class LevelGeometry
{
    public const int LEVEL_COUNT = 7;
    /// <summary>Vertex spacing of the main path: fine enough for smooth bends, coarse enough for a light mesh.</summary>
    public const float PATH_SPACING = 0.5f;

    private static readonly LevelShape?[] _shapes = new LevelShape?[LEVEL_COUNT];

    public static LevelShape Get(int level)
    {
        if (level < 1 || level > LEVEL_COUNT) throw new ArgumentOutOfRangeException(nameof(level), level, $"Levels run from 1 to {LEVEL_COUNT}.");
        return _shapes[level - 1] ??= Build(level);
    }

    private static LevelShape Build(int level) => level switch
    {
        1 => Level1(),
        2 => Level2(),
        3 => Level3(),
        4 => Level4(),
        5 => Level5(),
        6 => Level6(),
        _ => Level7(),
    };

    /// <summary>Every slide ends this high above the plain, so its pool sits on the hill's foot.</summary>
    public const float END_HEIGHT = 4.5f;
    /// <summary>Switchback turns: adjacent legs run twice this apart, centre to centre.</summary>
    public const float HAIRPIN_RADIUS = 1.8f;

    private static LevelShape Level1()
    {
        var b = Start();
        b.Turn(50, 8, 1.2f).Turn(-50, 8, 1.2f);
        b.Straight(16, 3.5f);
        b.Turn(-90, 6, 1.5f).Straight(6, 0.4f);
        Zigzag(b, 2, 14, right: true);
        b.Turn(-90, 6, 1f).Straight(10, 1f);
        b.Turn(60, 7, 1f).Turn(-60, 7, 1f);
        return Finish(1, b, 11, new ShortCut[]
        {
            new("switchback", 80, +1, 30, 104, 118),
        });
    }

    private static LevelShape Level2()
    {
        var b = Start();
        b.Turn(-45, 9, 1.2f).Turn(45, 9, 1.2f);
        LoopUnder(b, right: true);
        b.Turn(-90, 7, 1.5f).Straight(12, 3f);
        b.Turn(90, 6, 1.2f);
        Zigzag(b, 2, 14, right: false);
        b.Turn(90, 6, 1f);
        return Finish(2, b, 23, new ShortCut[]
        {
            new("loop", 55.5f, -1, -30, 90, 100),
            new("switchback", 140, -1, -30, 158, 173),
        });
    }

    private static LevelShape Level3()
    {
        var b = Start();
        b.Turn(60, 8, 1.5f).Straight(12, 3f).Turn(-60, 8, 1.5f).Straight(6, 0.4f);
        Zigzag(b, 3, 14, right: false);
        b.Turn(-90, 6, 1f).Straight(10, 2.5f).Turn(90, 6, 1f);
        b.Turn(45, 6, 1f).Turn(-45, 6, 1f);
        return Finish(3, b, 37, new ShortCut[] {
            new("first switchback", 70, -1, -30, 89, 104),
            new("second switchback", 92, +1, 30, 110, 124),
        });
    }

    private static LevelShape Level4()
    {
        var b = Start();
        b.Turn(-30, 10, 0.8f).Straight(10, 2.5f).Turn(30, 10, 0.8f);
        LoopUnder(b, right: false);
        b.Turn(-90, 6, 1.2f);
        b.Turn(70, 5, 1f).Turn(-70, 5, 1f).Straight(8, 2.5f);
        Zigzag(b, 2, 14, right: true);
        b.Turn(-90, 6, 1f).Straight(10, 2f).Turn(-90, 6, 1f);
        return Finish(4, b, 41, new ShortCut[] {
            new("loop", 60.5f, +1, 0, 94, 104),
            new("switchback", 140, +1, 30, 161, 178),
        });
    }

    private static LevelShape Level5()
    {
        var b = Start();
        b.Turn(40, 8, 1f).Turn(-40, 8, 1f).Straight(6, 0.4f);
        Zigzag(b, 3, 13, right: true);
        b.Turn(90, 6, 1f).Straight(8, 2f).Turn(-90, 6, 1f);
        LoopUnder(b, right: true);
        b.Turn(90, 6, 1.2f).Straight(10, 3f).Turn(-60, 6, 1f).Turn(60, 6, 1f);
        return Finish(5, b, 53, new ShortCut[] {
            new("first switchback", 52, +1, 30, 70, 84),
            new("second switchback", 72, -1, -30, 90, 103),
            new("loop", 134.5f, -1, 0, 168, 178),
        });
    }

    private static LevelShape Level6()
    {
        var b = Start();
        b.Straight(12, 3.5f);
        LoopUnder(b, right: false);
        b.Turn(-90, 6, 1.2f).Turn(60, 5, 1f).Turn(-60, 5, 1f).Straight(6, 0.4f);
        Zigzag(b, 3, 12, right: false);
        b.Turn(-90, 6, 1f).Straight(10, 3.5f).Turn(90, 6, 1f);
        LoopUnder(b, right: true);
        b.Turn(90, 6, 1.2f);
        return Finish(6, b, 67, new ShortCut[] {
            new("first loop", 52.5f, -1, 0, 82, 92),
            new("first switchback", 130, -1, -30, 146, 159),
            new("second switchback", 148, +1, 30, 164, 176),
            new("second loop", 212.5f, -1, -30, 247, 257),
        });
    }

    private static LevelShape Level7()
    {
        var b = Start();
        b.Turn(30, 8, 1f).Turn(-30, 8, 1f).Straight(6, 0.4f);
        Zigzag(b, 4, 12, right: true);
        b.Turn(-90, 6, 1f).Straight(8, 3f).Turn(-90, 6, 1f);
        b.Turn(-70, 5, 1f).Turn(70, 5, 1f).Straight(6, 2.5f);
        LoopUnder(b, right: false);
        b.Turn(-90, 6, 1.2f).Straight(8, 3f).Straight(6, 0.4f);
        Zigzag(b, 2, 12, right: true);
        b.Turn(-90, 6, 1f);
        return Finish(7, b, 79, new ShortCut[] {
            new("first switchback", 50, +1, 30, 67, 79),
            new("second switchback", 70, -1, -30, 84, 97),
            new("third switchback", 88, +1, 30, 102, 114),
            new("loop", 167.5f, +1, 30, 202, 212),
            new("last switchback", 240, +1, 30, 258, 272),
        });
    }

    /// <summary>The calm start straight: the racers line up on its first 26 units.</summary>
    private static SlideBuilder Start()
    {
        var b = new SlideBuilder(Vector3.Zero);
        b.Straight(34, 2.5f);
        return b;
    }

    /// <summary>The last straight into the pool; the whole slide is lifted so that it ends at <see cref="END_HEIGHT"/>.</summary>
    private static LevelShape Finish(int level, SlideBuilder b, float seed, ShortCut[] shortCuts)
    {
        b.Straight(14, 1.2f);
        float lift = END_HEIGHT - b.Position.Y;
        var anchors = b.Anchors.Select(a => a + Vector3.UnitY * lift).ToList();
        return new LevelShape(level, anchors, shortCuts, seed);
    }

    /// <summary>
    /// Legs joined by tight half turns, each leg beside the last and a little lower: a racer that leaps
    /// from one leg to the next skips the rest of its leg, the turn and most of the next leg.
    /// </summary>
    private static void Zigzag(SlideBuilder b, int legs, float legLength, bool right)
    {
        for (int i = 0; i < legs; i++)
        {
            if (i > 0) b.Turn((right == (i % 2 == 1)) ? 180 : -180, HAIRPIN_RADIUS, 0.5f);
            b.Straight(legLength, 0.35f);
        }
    }

    /// <summary>
    /// Three quarters of a circle that ends passing under its own way in: the vertical gap at the
    /// crossing leaves room for the camera behind a racer below.
    /// </summary>
    private static void LoopUnder(SlideBuilder b, bool right)
    {
        const float RADIUS = 4.5f;
        b.Straight(16, 1f).Turn(right ? 270 : -270, RADIUS, 4f).Straight(18, 1f);
    }
}
