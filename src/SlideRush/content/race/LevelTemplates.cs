/// <summary>
/// The level templates "Gameplay/Levels/Level_N": the main path with its slide builder and level
/// text, the hill under the slide, the supports, the trees, the start and finish arches and the
/// splash pool the racers fly into at the end.
/// </summary>
public static class LevelTemplates
{
    /// <summary>Height of the plain the hills stand on (the world's ground tiles).</summary>
    public const float PLAIN_Y = 0f;
    public const float POOL_RADIUS = 2.6f;
    /// <summary>How far the pool's water lies below the end of the main path.</summary>
    public const float POOL_DEPTH = 0.7f;
    private const float POOL_AHEAD = 2.1f;
    private const float GATE_HEIGHT = 3.4f;
    private const float START_GATE_AT = 12f;
    private const float START_GATE_HEIGHT = 1.9f;

    /// <summary>Builds a level from its file; a file that is not a valid level raises a <see cref="LevelLoadException"/>.</summary>
    public static GameObject Build(LevelSet levels, int level)
    {
        GameObject? root = null;
        foreach (var made in Pieces(levels, level)) root = made ?? root;
        return root!;
    }

    /// <summary>
    /// Builds a level a piece at a time, each a few milliseconds of work: null after each piece, the level last.
    /// The pieces do what <see cref="Build"/> does, in the same order, so the level is the same.
    /// </summary>
    /// <param name="drawSoon">
    /// Told of each square of scenery once it is made, so a window can upload it and let go of its arrays while
    /// the rest is built, rather than hold every square's at once beside the last level.
    /// </param>
    public static IEnumerable<GameObject?> Pieces(LevelSet levels, int level, Action<GameObject>? drawSoon = null)
    {
        // A frame waits for no worker (a loaded machine's is slow): the pieces yield until the shape is read.
        while (!levels.IsShapeReady(level)) yield return ResourceStore.WAITING_ON_WORKER;
        var shape = levels.Shape(level);
        yield return null;
        var root = GameObject.CreateTemplate($"Level_{level}");
        var map = root.AddComponent<GLevelMap>();
        map._levelAsset = new TextAsset(levels.Source(level), levels.Text(level));

        var pathObject = root.CreateChild("Path");
        var pathCreator = pathObject.AddComponent<PathCreator>();
        pathCreator.VertexSpacing = LevelGeometry.PATH_SPACING;
        // Laid with the same spacing where the shape was read ahead; laid here otherwise.
        if (levels.TakeLaidPath(level) is var (bezier, laid)) pathCreator.UsePath(bezier, laid);
        else pathCreator.BezierPath = shape.ToBezier();
        map.Path = pathCreator;
        var path = pathCreator.Path;
        yield return null;

        var meshes = new LevelMeshes();
        map._meshes = meshes;
        var slide = pathObject.AddComponent<SlideMeshCreator>();
        slide.pathCreator = pathCreator;
        slide.shared = meshes;
        slide.roadMaterial = RaceLook.Road();
        slide.undersideMaterial = RaceLook.Underside();
        slide.waterMaterial = RaceLook.Water(path.Length);

        var end = path.GetPoint(path.NumPoints - 1);
        var endDirection = Flat(path.GetTangent(path.NumPoints - 1));
        var poolCentre = end + endDirection * POOL_AHEAD;
        float water = end.Y - POOL_DEPTH;
        poolCentre.Y = water;
        var look = SceneryLook.For(shape.Theme);
        var ground = new LevelGround(path, PLAIN_Y, poolCentre, POOL_RADIUS, water - 0.6f, look);
        yield return null;

        (Mesh Visual, Mesh Collision)? built = null;
        foreach (var piece in ground.BuildMeshesInPieces((int)shape.Seed))
        {
            if (piece != null) built = piece;
            else yield return null;
        }
        var (hill, hillCollision) = built!.Value;
        // Racers collide with the plainer copy: the one drawn is only drawn.
        hill.DrawnOnly = true;
        meshes.Add(hill);
        meshes.Add(hillCollision);
        var hillObject = root.CreateChild("Hill");
        hillObject.Tag = "Ground";
        hillObject.AddComponent<MeshFilter>().Mesh = hill;
        hillObject.AddComponent<MeshRenderer>().Material = RaceLook.Ground();
        hillObject.AddComponent<MeshCollider>().SharedMesh = hillCollision;
        // The ground's collision tree is the race's to query from its first frame. Its build is one piece of
        // 3-7 ms that reads only this mesh, so a worker makes it while the scenery is laid.
        var hillTree = Task.Run(() => MeshCollider.PrepareTree(hillCollision));
        yield return null;

        Pool(root, poolCentre);
        foreach (var _ in Scenery(root, path, ground, shape, look, meshes, drawSoon)) yield return null;
        // Low and a little way down the slide, so the race camera sees the whole arch over the grid.
        Gate(root, path, START_GATE_AT, "StartArch", finish: false, START_GATE_HEIGHT);
        Gate(root, path, path.Length - 3.5f, "FinishArch", finish: true, GATE_HEIGHT);
        yield return null;
        // The slide each race of the level lays along this path, and its collision tree, made ahead of the race.
        slide.BuildShared();
        yield return null;
        MeshCollider.PrepareTree(meshes.Slide);
        // Collisions read the trees from now on, each with its own copy of the triangles: the slide's arrays are
        // the window's to let go once uploaded, the ground's collision copy is never drawn.
        meshes.Slide.DrawnOnly = true;
        while (!hillTree.IsCompleted) yield return ResourceStore.WAITING_ON_WORKER;
        // A failure on the worker is the build's, as it was when the tree was built here.
        hillTree.GetAwaiter().GetResult();
        hillCollision.LetGoOfArrays();
        yield return root;
    }

    private static Vector3 Flat(Vector3 v) => MathX.SafeNormalize(new Vector3(v.X, 0f, v.Z));

    private static void Pool(GameObject root, Vector3 centre)
    {
        var pool = root.CreateChild("Pool");
        pool.Tag = "Ground";
        pool.Transform.LocalPosition = centre;
        pool.AddComponent<MeshFilter>().Mesh = Meshes.Disc(POOL_RADIUS, 32);
        pool.AddComponent<MeshRenderer>().Material = RaceLook.Pool();
        var box = pool.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.15f, 0f);
        box.Size = new Vector3(POOL_RADIUS * 2f, 0.3f, POOL_RADIUS * 2f);

        var rim = pool.CreateChild("Rim");
        rim.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        rim.AddComponent<MeshFilter>().Mesh = Meshes.Torus(POOL_RADIUS + 0.1f, 0.2f, 40, 8, stripes: 12);
        rim.AddComponent<MeshRenderer>().Materials = new[] { RaceLook.Lit("RimA", Color.White), RaceLook.Lit("RimB", UiKit.Hex("ff5a4e")) };
        var floor = pool.CreateChild("Floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
        floor.AddComponent<MeshFilter>().Mesh = Meshes.Disc(POOL_RADIUS + 0.2f, 32);
        floor.AddComponent<MeshRenderer>().Material = RaceLook.Lit("PoolTiles", UiKit.Hex("5fd0f2"));
    }

    /// <summary>An arch over the slide: two posts and a banner, striped at the start, chequered at the finish.</summary>
    private static void Gate(GameObject root, VertexPath path, float distance, string name, bool finish, float height)
    {
        var gate = root.CreateChild(name);
        var p = path.GetPointAtDistance(distance, EndOfPathInstruction.Stop);
        var forward = Flat(path.GetDirectionAtDistance(distance, EndOfPathInstruction.Stop));
        gate.Transform.LocalPosition = p;
        gate.Transform.LocalRotation = MathX.LookRotation(forward, Vector3.UnitY);

        var post = RaceLook.Lit("ArchPost", Color.White);
        foreach (float side in new[] { -1f, 1f })
        {
            var column = gate.CreateChild(side < 0 ? "PostL" : "PostR");
            column.Transform.LocalPosition = new Vector3(side * 0.85f, height / 2f - 0.2f, 0f);
            column.AddComponent<MeshFilter>().Mesh = Meshes.Cylinder(0.07f, height + 0.6f, 10);
            column.AddComponent<MeshRenderer>().Material = post;
            var ball = gate.CreateChild(side < 0 ? "BallL" : "BallR");
            ball.Transform.LocalPosition = new Vector3(side * 0.85f, height + 0.18f, 0f);
            ball.AddComponent<MeshFilter>().Mesh = _ball ??= Meshes.Sphere(0.12f, 10, 7);
            ball.AddComponent<MeshRenderer>().Material = RaceLook.Lit("ArchBall", finish ? UiKit.Hex("ff5a4e") : UiKit.Green);
        }
        var banner = gate.CreateChild("Banner");
        banner.Transform.LocalPosition = new Vector3(0f, height, 0f);
        banner.AddComponent<MeshFilter>().Mesh = _banner ??= Meshes.Box(1.8f, 0.34f, 0.05f);
        var material = RaceLook.Lit(finish ? "FinishBanner" : "StartBanner", Color.White);
        material.MainTexture = finish ? _chequer ??= Chequer() : _stripes ??= Stripes();
        banner.AddComponent<MeshRenderer>().Material = material;
    }

    private static Texture2D Chequer()
    {
        var tex = new Texture2D(16, 4) { Name = "Chequer", FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? UiKit.Hex("22252b") : Color.White);
        tex.Apply();
        return tex;
    }

    private static Texture2D Stripes()
    {
        var tex = new Texture2D(16, 1) { Name = "StartStripes", FilterMode = FilterMode.Point };
        for (int x = 0; x < 16; x++) tex.SetPixel(x, 0, (x / 2) % 2 == 0 ? UiKit.Green : Color.White);
        tex.Apply();
        return tex;
    }

    // Supports and scenery tries between two pauses of a build in pieces: each run is about a millisecond.
    private const int SUPPORTS_A_PIECE = 12;
    private const int TRIES_A_PIECE = 100;

    /// <summary>
    /// Supports under the slide, trees, bushes, rocks and flowers, merged into one mesh coloured by part for each
    /// square of the ground (added to the level's meshes); pauses between pieces of the work.
    /// </summary>
    private static IEnumerable<object?> Scenery(GameObject root, VertexPath path, LevelGround ground, LevelShape shape, SceneryLook look, LevelMeshes meshes, Action<GameObject>? drawSoon)
    {
        var b = new SceneryCells();
        EnsureParts();

        // Supports: a post from the ground to the slide's underside, where nothing lower is in the way.
        b.SubMesh = 0;
        int supports = 0;
        for (float d = 6f; d < path.Length - 2f; d += 4f)
        {
            if (++supports % SUPPORTS_A_PIECE == 0) yield return null;
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            float top = p.Y + 0.05f;
            float bottom = ground.HeightAt(p.X, p.Z) - 0.1f;
            if (top - bottom < 0.35f || SlideBelow(path, d, p)) continue;
            var m = Matrix4x4.CreateScale(1f, top - bottom, 1f) * Matrix4x4.CreateTranslation(p.X, (top + bottom) / 2f, p.Z);
            b.At(p.X, p.Z);
            b.Append(_postMesh!, m);
            b.Append(_capMesh!, Matrix4x4.CreateTranslation(p.X, top - 0.02f, p.Z));
        }

        var rnd = new Random((int)shape.Seed * 7919 + 17);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < path.NumPoints; i += 8)
        {
            var p = path.GetPoint(i);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        const float MARGIN = 22f;
        float area = (maxX - minX + 2 * MARGIN) * (maxZ - minZ + 2 * MARGIN);
        int tries = (int)(area / 18f);
        for (int t = 0; t < tries; t++)
        {
            if (t % TRIES_A_PIECE == 0) yield return null;
            float x = minX - MARGIN + (float)rnd.NextDouble() * (maxX - minX + 2 * MARGIN);
            float z = minZ - MARGIN + (float)rnd.NextDouble() * (maxZ - minZ + 2 * MARGIN);
            float near = ground.DistanceToSlide(x, z, MARGIN + 2f);
            // Clear of the slide and the camera behind the racer; thinning out far away.
            if (near < 3.4f || near > MARGIN || rnd.NextDouble() < near / (MARGIN * 1.6f)) continue;
            float y = ground.HeightAt(x, z);
            float size = 0.7f + (float)rnd.NextDouble() * 0.6f;
            float turn = (float)rnd.NextDouble() * MathF.PI * 2f;
            var at = Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(x, y, z);
            var scaled = Matrix4x4.CreateScale(size) * at;
            b.At(x, z);
            double kind = rnd.NextDouble();
            if ((kind -= look.Pines) < 0) Pine(b, scaled, rnd);
            else if ((kind -= look.RoundTrees) < 0) RoundTree(b, scaled, rnd);
            else if ((kind -= look.Bushes) < 0) Bush(b, scaled);
            else if ((kind -= look.Rocks) < 0) Rock(b, Matrix4x4.CreateScale(size, size * 0.6f, size) * at);
            else if ((kind -= look.Pools) < 0) RockPool(b, at, rnd);
            else if ((kind -= look.Fences) < 0) Fence(b, at);
            else Flowers(b, at, rnd);
        }

        yield return null;
        var scenery = root.CreateChild("Scenery");
        // The parts differ only in colour: one mesh coloured by its vertices, drawn with one material.
        var palette = new[]
        {
            UiKit.Hex("e9eef2"), // supports
            UiKit.Hex("8a5a3b"), // trunks
            look.PineNeedles,
            look.Leaves,
            UiKit.Hex("b9c2c9"), // rocks
            UiKit.Hex("ff8fb8"), // petals
            UiKit.Hex("ffe05a"), // yellow petals
            UiKit.Hex("6fd3f5"), // rock pools
            UiKit.Hex("f4efe6"), // fences
        };
        var material = RaceLook.Lit("Scenery", Color.White);
        foreach (var (cell, parts) in b.Cells)
        {
            var mesh = parts.ToColouredMesh("Scenery", palette);
            // The fine mesh and its plain copy a piece each: a full square's two were up to 5 ms together.
            yield return null;
            var far = parts.ToColouredMesh("Scenery far", palette, plain: true);
            mesh.SetCoarser(far, SceneryCells.PLAIN_BEYOND);
            // Nothing collides with the scenery or changes it: once uploaded, only the GPU copy is needed.
            mesh.DrawnOnly = far.DrawnOnly = true;
            meshes.Add(mesh);
            meshes.Add(far);
            var part = scenery.CreateChild($"Scenery {cell.X},{cell.Z}");
            part.AddComponent<MeshFilter>().Mesh = mesh;
            part.AddComponent<MeshRenderer>().Material = material;
            drawSoon?.Invoke(part);
            yield return null;
        }
    }

    /// <summary>
    /// The scenery gathered by squares of the ground, each with a plainer copy made of its parts' plainer
    /// versions: far squares are drawn plain, and squares out of view or past the fog are left out whole.
    /// </summary>
    internal sealed class SceneryCells
    {
        /// <summary>The squares' side: a dozen or so lie in view, each a draw.</summary>
        public const float SIZE = 32f;
        /// <summary>Past this from a square its trees are at most 40 pixels tall, where fewer facets look the same.</summary>
        public const float PLAIN_BEYOND = 45f;

        private readonly Dictionary<(int X, int Z), MeshParts> _cells = new();
        private MeshParts? _at;
        private int _subMesh;

        /// <summary>The square the next parts go into, by where the thing they make stands.</summary>
        public void At(float x, float z)
        {
            var key = ((int)MathF.Floor(x / SIZE), (int)MathF.Floor(z / SIZE));
            if (!_cells.TryGetValue(key, out _at)) _cells[key] = _at = new MeshParts();
            _at.SubMesh = _subMesh;
        }

        public int SubMesh
        {
            get => _subMesh;
            set
            {
                _subMesh = value;
                if (_at != null) _at.SubMesh = value;
            }
        }

        public void Append(Mesh part, Matrix4x4 transform) => _at!.Append(part, transform);

        /// <summary>The squares with something in them, in a fixed order: by row, then along it.</summary>
        public IEnumerable<((int X, int Z) Cell, MeshParts Parts)> Cells
        {
            get
            {
                // Sorted as numbers: LINQ's ordering over these keys compiled ~50 methods in a fade frame of a fresh run.
                var order = new long[_cells.Count];
                int i = 0;
                foreach (var key in _cells.Keys) order[i++] = ((long)key.Z << 32) | (uint)(key.X ^ int.MinValue);
                Array.Sort(order);
                foreach (long k in order)
                {
                    var key = ((int)((uint)k ^ 0x80000000u), (int)(k >> 32));
                    yield return (key, _cells[key]);
                }
            }
        }
    }

    /// <summary>
    /// Forgets every level template but <paramref name="keep"/>'s, so only the level being raced holds its
    /// meshes; a dropped level's GPU copies go once no copy of it is left. A later race on it builds it again.
    /// </summary>
    public static void DropAllBut(World world, int keep)
    {
        int count = LevelSet.Of(world).Count;
        for (int level = 1; level <= count; level++)
        {
            if (level == keep) continue;
            var template = world.Resources.Unload(string.Format(GameplayController.PATH_LEVEL, level));
            template?.GetComponent<GLevelMap>()?._meshes?.Drop();
        }
    }

    /// <summary>Whether another stretch of the slide passes under this point, where a support would run through it.</summary>
    private static bool SlideBelow(VertexPath path, float distance, Vector3 p)
    {
        for (float d = 0f; d < path.Length; d += 0.5f)
        {
            if (MathF.Abs(d - distance) < 6f) continue;
            var q = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            if (q.Y < p.Y && (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) < 1.3f * 1.3f) return true;
        }
        return false;
    }

    private static Mesh? _postMesh, _capMesh, _trunk, _cone, _crown, _bush, _rock, _petal, _ball, _banner;
    private static Texture2D? _chequer, _stripes;

    private static void EnsureParts()
    {
        if (_postMesh != null) return;
        // Each part's plainer version makes the far squares' copies (the distance is the squares').
        const float FAR = SceneryCells.PLAIN_BEYOND;
        _postMesh = Meshes.Cylinder(0.06f, 1f, 8).FarAs(FAR, Meshes.Cylinder(0.06f, 1f, 4));
        _capMesh = Meshes.Box(0.5f, 0.04f, 0.16f);
        _trunk = Meshes.Cylinder(0.12f, 1f, 7, flat: true).FarAs(FAR, Meshes.Cylinder(0.12f, 1f, 4, flat: true));
        _cone = Meshes.Cylinder(0.9f, 1.2f, 8, topRadius: 0f, flat: true).FarAs(FAR, Meshes.Cylinder(0.9f, 1.2f, 6, topRadius: 0f, flat: true));
        _crown = Meshes.Sphere(0.85f, 8, 6, flat: true).FarAs(FAR, Meshes.Sphere(0.85f, 6, 4, flat: true));
        _bush = Meshes.Sphere(0.5f, 7, 5, flat: true).FarAs(FAR, Meshes.Sphere(0.5f, 5, 3, flat: true));
        _rock = Meshes.Sphere(0.6f, 6, 4, flat: true).FarAs(FAR, Meshes.Sphere(0.6f, 4, 3, flat: true));
        _petal = Meshes.Sphere(0.09f, 5, 3, flat: true).FarAs(FAR, Meshes.Sphere(0.09f, 3, 2, flat: true));
    }

    private static void Pine(SceneryCells b, Matrix4x4 at, Random rnd)
    {
        b.SubMesh = 1;
        b.Append(_trunk!, Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0f, 0.4f, 0f) * at);
        b.SubMesh = 2;
        float height = 1f + (float)rnd.NextDouble() * 0.4f;
        for (int i = 0; i < 3; i++)
        {
            float s = 1f - i * 0.25f;
            b.Append(_cone!, Matrix4x4.CreateScale(s, height * s, s) * Matrix4x4.CreateTranslation(0f, 1.2f + i * 0.65f * height, 0f) * at);
        }
    }

    private static void RoundTree(SceneryCells b, Matrix4x4 at, Random rnd)
    {
        b.SubMesh = 1;
        b.Append(_trunk!, Matrix4x4.CreateScale(1f, 1.2f, 1f) * Matrix4x4.CreateTranslation(0f, 0.6f, 0f) * at);
        b.SubMesh = 3;
        float s = 0.9f + (float)rnd.NextDouble() * 0.4f;
        b.Append(_crown!, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(0f, 1.6f, 0f) * at);
    }

    private static void Bush(SceneryCells b, Matrix4x4 at)
    {
        b.SubMesh = 3;
        b.Append(_bush!, Matrix4x4.CreateScale(1.2f, 0.8f, 1.2f) * Matrix4x4.CreateTranslation(0f, 0.25f, 0f) * at);
        b.Append(_bush!, Matrix4x4.CreateScale(0.8f, 0.6f, 0.8f) * Matrix4x4.CreateTranslation(0.45f, 0.18f, 0.2f) * at);
    }

    private static void Rock(SceneryCells b, Matrix4x4 at)
    {
        b.SubMesh = 4;
        b.Append(_rock!, Matrix4x4.CreateTranslation(0f, 0.15f, 0f) * at);
    }

    /// <summary>A small round pool of still water ringed with stones.</summary>
    private static void RockPool(SceneryCells b, Matrix4x4 at, Random rnd)
    {
        b.SubMesh = 7;
        b.Append(_poolDisc ??= Meshes.Disc(0.9f, 14), Matrix4x4.CreateTranslation(0f, 0.04f, 0f) * at);
        b.SubMesh = 4;
        for (int i = 0; i < 7; i++)
        {
            float a = i / 7f * MathF.PI * 2f + (float)rnd.NextDouble() * 0.3f;
            float s = 0.28f + (float)rnd.NextDouble() * 0.12f;
            b.Append(_rock!, Matrix4x4.CreateScale(s, s * 0.6f, s) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.95f, 0.05f, MathF.Sin(a) * 0.95f) * at);
        }
    }

    /// <summary>A short white fence: three posts and two rails.</summary>
    private static void Fence(SceneryCells b, Matrix4x4 at)
    {
        b.SubMesh = 8;
        _fencePost ??= Meshes.Box(0.09f, 0.55f, 0.09f);
        _fenceRail ??= Meshes.Box(2.5f, 0.07f, 0.04f);
        for (int i = -1; i <= 1; i++) b.Append(_fencePost, Matrix4x4.CreateTranslation(i * 1.2f, 0.27f, 0f) * at);
        b.Append(_fenceRail, Matrix4x4.CreateTranslation(0f, 0.22f, 0f) * at);
        b.Append(_fenceRail, Matrix4x4.CreateTranslation(0f, 0.44f, 0f) * at);
    }

    private static Mesh? _poolDisc, _fencePost, _fenceRail;

    private static void Flowers(SceneryCells b, Matrix4x4 at, Random rnd)
    {
        for (int i = 0; i < 6; i++)
        {
            b.SubMesh = rnd.NextDouble() < 0.5 ? 5 : 6;
            float x = ((float)rnd.NextDouble() - 0.5f) * 1.6f, z = ((float)rnd.NextDouble() - 0.5f) * 1.6f;
            b.Append(_petal!, Matrix4x4.CreateTranslation(x, 0.08f, z) * at);
        }
    }
}
