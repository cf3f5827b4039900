/// <summary>The shape of one level's slide: the anchors of its main path and the jumps designed into it.</summary>
public sealed class LevelShape
{
    public LevelShape(int level, IReadOnlyList<Vector3> anchors, IReadOnlyList<ShortCut> shortCuts, float seed, string theme = SceneryTheme.MEADOW)
    {
        Level = level;
        Anchors = anchors;
        ShortCuts = shortCuts;
        Seed = seed;
        Theme = theme;
    }

    public int Level { get; }
    public IReadOnlyList<Vector3> Anchors { get; }
    public IReadOnlyList<ShortCut> ShortCuts { get; }
    /// <summary>Varies the scenery between levels.</summary>
    public float Seed { get; }
    /// <summary>The kind of land around the slide: one of <see cref="SceneryTheme.ALL"/>.</summary>
    public string Theme { get; }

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
/// Lays out a level's slide from its file's pieces. Every slide is lifted so that it ends at
/// <see cref="END_HEIGHT"/>, where its splash pool sits on the hill's foot.
/// </summary>
public static class LevelGeometry
{
    /// <summary>Vertex spacing of the main path: fine enough for smooth bends, coarse enough for a light mesh.</summary>
    public const float PATH_SPACING = 0.5f;
    public const float END_HEIGHT = 4.5f;

    public static LevelShape FromFile(int level, LevelFile file)
    {
        var pieces = file.Slide ?? throw new LevelLoadException($"level file \"{file.Source}\", field \"Slide\": is missing; a level needs its slide's pieces");
        var b = new SlideBuilder(Vector3.Zero);
        foreach (var piece in pieces)
        {
            if (piece.Kind == SlidePieceKind.Arc) b.Turn(piece.Degrees, piece.Radius, piece.Drop);
            else b.Straight(piece.Length, piece.Drop);
        }
        float lift = END_HEIGHT - b.Position.Y;
        var anchors = b.Anchors.Select(a => a + Vector3.UnitY * lift).ToList();
        return new LevelShape(level, anchors, file.ShortCuts, file.Scenery.Seed, file.Scenery.Theme);
    }
}
