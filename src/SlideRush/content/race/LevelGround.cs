/// <summary>
/// The hill a level's slide runs down: the ground follows the slide a little below it everywhere,
/// rises into soft ridges beside it and falls away towards the plain. Where two stretches of slide
/// lie side by side the ground follows the lower one, so a jump from the upper one can reach it.
/// A racer that misses falls only a short way.
/// </summary>
public sealed class LevelGround
{
    /// <summary>How far the ground lies below the main path (the slide's floor is 0.2 above it).</summary>
    public const float CLEARANCE = 0.65f;
    private const float FLAT = 0.8f;
    private const float SLOPE = 0.9f;
    private const float BANK = 3.2f;
    private const float WALL = 2.5f;
    private const float RIDGE = 1.8f;
    private const float RIDGE_START = 5f;
    private const float FALL = 0.45f;
    private const float REACH = 14f;
    private const float BUCKET = 4f;
    private const float FINE_CELL = 1f;
    private const float FINE_MARGIN = 12f;
    /// <summary>The collision mesh covers this much ground beside the slide; beyond it the plain catches falls.</summary>
    private const float COLLIDE_REACH = 12f;
    /// <summary>Ground further than this from the slide is drawn in blocks of <see cref="BLOCK"/> cells.</summary>
    private const float FINE_REACH = 15f;
    private const int BLOCK = 4;

    private readonly Vector3[] _samples;
    private readonly Vector3[] _coarse;
    // Samples sorted into square buckets: bucket b holds _order[_start[b] .. _start[b + 1]).
    private readonly int[] _start;
    private readonly int[] _order;
    private readonly int _bx0, _bz0, _bw, _bh;
    private readonly float _plainY;
    private readonly Vector3 _poolCentre;
    private readonly float _poolRadius;
    private readonly float _poolBottom;
    private readonly SceneryLook _look;

    public LevelGround(VertexPath path, float plainY, Vector3 poolCentre, float poolRadius, float poolBottom, SceneryLook? look = null)
    {
        _look = look ?? SceneryLook.Meadow;
        _plainY = plainY;
        _poolCentre = poolCentre;
        _poolRadius = poolRadius;
        _poolBottom = poolBottom;
        int n = Math.Max(2, (int)MathF.Ceiling(path.Length / 1f) + 1);
        _samples = new Vector3[n];
        for (int i = 0; i < n; i++) _samples[i] = path.GetPointAtDistance(path.Length * i / (n - 1), EndOfPathInstruction.Stop);
        int m = Math.Max(2, n / 4);
        _coarse = new Vector3[m];
        for (int i = 0; i < m; i++) _coarse[i] = _samples[i * (n - 1) / (m - 1)];

        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var p in _samples)
        {
            minX = Math.Min(minX, Cell(p.X)); maxX = Math.Max(maxX, Cell(p.X));
            minZ = Math.Min(minZ, Cell(p.Z)); maxZ = Math.Max(maxZ, Cell(p.Z));
        }
        _bx0 = minX; _bz0 = minZ; _bw = maxX - minX + 1; _bh = maxZ - minZ + 1;
        var counts = new int[_bw * _bh + 1];
        foreach (var p in _samples) counts[Bucket(p) + 1]++;
        for (int b = 0; b < _bw * _bh; b++) counts[b + 1] += counts[b];
        _start = (int[])counts.Clone();
        _order = new int[n];
        var fill = (int[])counts.Clone();
        for (int i = 0; i < n; i++) _order[fill[Bucket(_samples[i])]++] = i;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / BUCKET);

    private int Bucket(Vector3 p) => (Cell(p.Z) - _bz0) * _bw + (Cell(p.X) - _bx0);

    /// <summary>Horizontal distance to the slide's centre line (to its samples, one unit apart).</summary>
    public float DistanceToSlide(float x, float z, float reach = REACH)
    {
        Near(x, z, reach, out _, out float best);
        if (best < float.MaxValue) return best;
        foreach (var s in _coarse) best = MathF.Min(best, Horizontal(s, x, z));
        return best;
    }

    /// <summary>The ground height at a point.</summary>
    public float HeightAt(float x, float z) => Evaluate(x, z, out _);

    /// <summary>The ground height at a point, and the point's horizontal distance to the slide.</summary>
    private float Evaluate(float x, float z, out float distance)
    {
        // A channel a little below every sample, its sides rising gently, then steeply: the lowest one
        // wins, so the ground follows the lower of two stretches side by side, while a stretch far below
        // only cuts a steep-walled dell that no flight from above glides down into.
        Near(x, z, REACH, out float valley, out distance);

        // The hill: a low ridge along every stretch that falls away gently towards the plain; the
        // highest one wins, so the hill never dips below a stretch near it.
        float hill = float.MinValue;
        float far = float.MaxValue;
        foreach (var s in _coarse)
        {
            float d = Horizontal(s, x, z);
            if (d < far) far = d;
            float h = s.Y - CLEARANCE + RIDGE - FALL * MathF.Max(0f, d - RIDGE_START);
            if (h > hill) hill = h;
        }
        if (distance == float.MaxValue) distance = far;
        float ground = MathF.Min(valley, hill);

        // The splash pool's basin.
        float dp = MathF.Sqrt((x - _poolCentre.X) * (x - _poolCentre.X) + (z - _poolCentre.Z) * (z - _poolCentre.Z));
        if (dp < _poolRadius + 3f) ground = MathF.Min(ground, _poolBottom + MathF.Max(0f, dp - _poolRadius + 0.4f) * 1.1f);

        // Below the plain the plain shows; keep the ground just under it there.
        return MathF.Max(ground, _plainY - 0.3f);
    }

    /// <summary>Rise of the ground beside a stretch, at a horizontal distance from its centre line.</summary>
    private static float Profile(float d)
    {
        if (d <= FLAT) return 0f;
        if (d <= BANK) return SLOPE * (d - FLAT);
        return SLOPE * (BANK - FLAT) + WALL * (d - BANK);
    }

    /// <summary>The lowest channel floor and the nearest sample among the samples within reach.</summary>
    private void Near(float x, float z, float reach, out float valley, out float nearest)
    {
        valley = float.MaxValue;
        nearest = float.MaxValue;
        float reach2 = reach * reach;
        int cx0 = Math.Max(0, Cell(x - reach) - _bx0), cx1 = Math.Min(_bw - 1, Cell(x + reach) - _bx0);
        int cz0 = Math.Max(0, Cell(z - reach) - _bz0), cz1 = Math.Min(_bh - 1, Cell(z + reach) - _bz0);
        for (int j = cz0; j <= cz1; j++)
        {
            for (int i = cx0; i <= cx1; i++)
            {
                int b = j * _bw + i;
                for (int k = _start[b]; k < _start[b + 1]; k++)
                {
                    var s = _samples[_order[k]];
                    float dx = s.X - x, dz = s.Z - z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 > reach2) continue;
                    float d = MathF.Sqrt(d2);
                    if (d < nearest) nearest = d;
                    float h = s.Y - CLEARANCE + Profile(d);
                    if (h < valley) valley = h;
                }
            }
        }
    }

    private static float Horizontal(Vector3 s, float x, float z)
    {
        float dx = s.X - x, dz = s.Z - z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The ground as a grid mesh: one-unit cells around the slide, wider ones further out, up to where
    /// the hill has met the plain. The collision mesh is the part near the slide.
    /// </summary>
    public (Mesh Visual, Mesh Collision) BuildMeshes(int seed)
    {
        (Mesh, Mesh)? built = null;
        foreach (var piece in BuildMeshesInPieces(seed)) built = piece ?? built;
        return built!.Value;
    }

    // Grid rows worked out between two pauses of a build in pieces: about a millisecond's work.
    private const int ROWS_A_PIECE = 24;

    /// <summary>What <see cref="BuildMeshes"/> does, a piece at a time: null after each piece, the meshes last.</summary>
    public IEnumerable<(Mesh Visual, Mesh Collision)?> BuildMeshesInPieces(int seed)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, maxY = float.MinValue;
        foreach (var s in _samples)
        {
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minZ = MathF.Min(minZ, s.Z); maxZ = MathF.Max(maxZ, s.Z);
            maxY = MathF.Max(maxY, s.Y);
        }
        minX = MathF.Min(minX, _poolCentre.X - _poolRadius); maxX = MathF.Max(maxX, _poolCentre.X + _poolRadius);
        minZ = MathF.Min(minZ, _poolCentre.Z - _poolRadius); maxZ = MathF.Max(maxZ, _poolCentre.Z + _poolRadius);
        float outer = RIDGE_START + (maxY - _plainY + RIDGE) / FALL + 4f;
        var xs = Lines(minX - FINE_MARGIN, maxX + FINE_MARGIN, outer);
        var zs = Lines(minZ - FINE_MARGIN, maxZ + FINE_MARGIN, outer);

        int nx = xs.Count, nz = zs.Count;
        var vertices = new Vector3[nx * nz];
        var colors = new Color[nx * nz];
        var uv = new Vector2[nx * nz];
        var distance = new float[nx * nz];
        var rnd = new Random(seed);
        for (int j = 0; j < nz; j++)
        {
            if (j > 0 && j % ROWS_A_PIECE == 0) yield return null;
            for (int i = 0; i < nx; i++)
            {
                float x = xs[i], z = zs[j];
                int k = j * nx + i;
                float y = Evaluate(x, z, out distance[k]);
                vertices[k] = new Vector3(x, y, z);
                uv[k] = new Vector2(x, z);
                colors[k] = GroundColor(y, distance[k], Patches(x, z, seed) * 0.8f + (float)rnd.NextDouble() * 0.2f);
            }
        }

        int bw = (nx - 1) / BLOCK, bh = (nz - 1) / BLOCK;
        yield return null;
        var coarse = CoarseBlocks(distance, nx, bw, bh);
        // Counted first, so each triangle list is made at its size rather than grown and copied.
        int nearCells = 0, fineCells = 0, fans = 0;
        for (int j = 0; j < nz - 1; j++)
        {
            for (int i = 0; i < nx - 1; i++)
            {
                if (Near(distance, nx, i, j)) nearCells++;
                if (!IsCoarse(coarse, i / BLOCK, j / BLOCK, bw, bh)) fineCells++;
            }
        }
        for (int bj = 0; bj < bh; bj++)
            for (int bi = 0; bi < bw; bi++)
                if (coarse[bj * bw + bi]) fans += FanSize(coarse, nx, nz, bw, bh, bi, bj);
        var visual = new int[fineCells * 6 + fans * 3];
        var collision = new int[nearCells * 6];
        int v = 0, h = 0;
        for (int j = 0; j < nz - 1; j++)
        {
            if (j > 0 && j % (ROWS_A_PIECE * 4) == 0) yield return null;
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = (j + 1) * nx + i, c = j * nx + i + 1, d = (j + 1) * nx + i + 1;
                if (Near(distance, nx, i, j))
                {
                    collision[h++] = a; collision[h++] = b; collision[h++] = c;
                    collision[h++] = c; collision[h++] = b; collision[h++] = d;
                }
                if (IsCoarse(coarse, i / BLOCK, j / BLOCK, bw, bh)) continue;
                // Wound so that Cross(b - a, c - a) points up.
                visual[v++] = a; visual[v++] = b; visual[v++] = c;
                visual[v++] = c; visual[v++] = b; visual[v++] = d;
            }
        }
        for (int bj = 0; bj < bh; bj++)
            for (int bi = 0; bi < bw; bi++)
                if (coarse[bj * bw + bi]) CoarseBlock(visual, ref v, vertices, coarse, nx, nz, bw, bh, bi, bj);

        yield return null;
        var mesh = new Mesh { Name = "Hill", Vertices = vertices, Colors = colors, UV = uv };
        mesh.SetTriangles(visual, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        yield return null;
        var hit = new Mesh { Name = "HillCollision", Vertices = vertices };
        hit.SetTriangles(collision, 0);
        hit.RecalculateBounds();
        yield return (mesh, hit);
    }

    /// <summary>
    /// Blocks of <see cref="BLOCK"/> x <see cref="BLOCK"/> cells whose every corner lies further than
    /// <see cref="FINE_REACH"/> from the slide: drawn as a few large triangles, since the camera only
    /// ever sees them from afar.
    /// </summary>
    private static bool[] CoarseBlocks(float[] distance, int nx, int bw, int bh)
    {
        var coarse = new bool[bw * bh];
        for (int bj = 0; bj < bh; bj++)
        {
            for (int bi = 0; bi < bw; bi++)
            {
                bool far = true;
                for (int j = bj * BLOCK; j <= (bj + 1) * BLOCK && far; j++)
                    for (int i = bi * BLOCK; i <= (bi + 1) * BLOCK && far; i++)
                        far = distance[j * nx + i] > FINE_REACH;
                coarse[bj * bw + bi] = far;
            }
        }
        return coarse;
    }

    private static bool IsCoarse(bool[] coarse, int bi, int bj, int bw, int bh) =>
        bi >= 0 && bj >= 0 && bi < bw && bj < bh && coarse[bj * bw + bi];

    /// <summary>
    /// One coarse block as a fan from its middle vertex. A side it shares with finely drawn ground keeps
    /// every grid vertex along it, so the two meet without a crack; a side between two coarse blocks (or
    /// on the grid's edge) is one edge.
    /// </summary>
    private static void CoarseBlock(int[] tris, ref int at, Vector3[] vertices, bool[] coarse, int nx, int nz, int bw, int bh, int bi, int bj)
    {
        int i0 = bi * BLOCK, j0 = bj * BLOCK, i1 = i0 + BLOCK, j1 = j0 + BLOCK;
        int centre = (j0 + BLOCK / 2) * nx + i0 + BLOCK / 2;
        Span<int> ring = stackalloc int[4 * BLOCK + 1];
        int n = 0;
        // Round the block: along j0 (+i), up i1 (+j), back along j1 (-i), down i0 (-j).
        Side(ref n, ring, FineAcross(coarse, nx, nz, bw, bh, bi, bj - 1), k => j0 * nx + i0 + k);
        Side(ref n, ring, FineAcross(coarse, nx, nz, bw, bh, bi + 1, bj), k => (j0 + k) * nx + i1);
        Side(ref n, ring, FineAcross(coarse, nx, nz, bw, bh, bi, bj + 1), k => j1 * nx + i1 - k);
        Side(ref n, ring, FineAcross(coarse, nx, nz, bw, bh, bi - 1, bj), k => (j1 - k) * nx + i0);
        ring[n] = ring[0];
        var c = vertices[centre];
        for (int k = 0; k < n; k++)
        {
            int p = ring[k], q = ring[k + 1];
            // Faces up, as the fine cells are wound.
            var up = Vector3.Cross(vertices[p] - c, vertices[q] - c).Y;
            tris[at++] = centre;
            if (up >= 0) { tris[at++] = p; tris[at++] = q; }
            else { tris[at++] = q; tris[at++] = p; }
        }
    }

    /// <summary>The triangles of a coarse block's fan: one per vertex round its edge.</summary>
    private static int FanSize(bool[] coarse, int nx, int nz, int bw, int bh, int bi, int bj) =>
        SideSize(FineAcross(coarse, nx, nz, bw, bh, bi, bj - 1)) + SideSize(FineAcross(coarse, nx, nz, bw, bh, bi + 1, bj))
        + SideSize(FineAcross(coarse, nx, nz, bw, bh, bi, bj + 1)) + SideSize(FineAcross(coarse, nx, nz, bw, bh, bi - 1, bj));

    private static int SideSize(bool fine) => fine ? BLOCK : 1;

    /// <summary>Whether the ground beyond a coarse block's side, at block (oi, oj), is drawn in fine cells.</summary>
    private static bool FineAcross(bool[] coarse, int nx, int nz, int bw, int bh, int oi, int oj)
    {
        if (oi < 0 || oj < 0) return false; // the grid's edge: nothing beyond
        if (oi < bw && oj < bh) return !coarse[oj * bw + oi];
        // Cells past the last whole block are drawn fine, where there are any.
        return oi >= bw ? (nx - 1) % BLOCK != 0 : (nz - 1) % BLOCK != 0;
    }

    /// <summary>Whether the cell at (i, j) lies near enough the slide to be collided with.</summary>
    private static bool Near(float[] distance, int nx, int i, int j)
    {
        int a = j * nx + i, b = (j + 1) * nx + i;
        return MathF.Min(MathF.Min(distance[a], distance[b]), MathF.Min(distance[a + 1], distance[b + 1])) <= COLLIDE_REACH;
    }

    /// <summary>Adds a side's vertices, its corner first: all of them beside fine ground, else the corner only.</summary>
    private static void Side(ref int n, Span<int> ring, bool fine, Func<int, int> vertexAt)
    {
        if (fine) for (int k = 0; k < BLOCK; k++) ring[n++] = vertexAt(k);
        else ring[n++] = vertexAt(0);
    }

    /// <summary>Smooth noise in 0..1 with patches a few units across, for a meadow that is not one flat green.</summary>
    private static float Patches(float x, float z, int seed)
    {
        float n = 0f, amplitude = 0.6f, scale = 1f / 9f;
        for (int octave = 0; octave < 2; octave++)
        {
            n += amplitude * ValueNoise(x * scale, z * scale, seed + octave * 31);
            amplitude *= 0.5f;
            scale *= 2.7f;
        }
        return MathX.Clamp01(n / 0.9f);
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(x0, z0, seed), b = Hash(x0 + 1, z0, seed), c = Hash(x0, z0 + 1, seed), d = Hash(x0 + 1, z0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float Hash(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private Color GroundColor(float y, float distance, float noise)
    {
        var c = Color.Lerp(_look.Deep, _look.Light, noise);
        // Sunny tops, a worn strip under the slide, and the plain's own green where the hill meets it.
        c = Color.Lerp(c, _look.Light, MathX.Clamp01((y - _plainY) / 30f) * 0.35f);
        if (distance < 1.4f) c = Color.Lerp(c, _look.Worn, 0.35f * (1f - distance / 1.4f));
        c = Color.Lerp(_look.Foot, c, MathX.Clamp01((y - _plainY) / 1.5f));
        return c;
    }

    /// <summary>Grid lines: every unit across the slide's area, then wider and wider out to <paramref name="outer"/>.</summary>
    private static List<float> Lines(float from, float to, float outer)
    {
        var inner = new List<float>();
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / FINE_CELL));
        for (int i = 0; i <= n; i++) inner.Add(from + (to - from) * i / n);
        var before = new List<float>();
        var after = new List<float>();
        float step = FINE_CELL * 1.4f, offset = 0f;
        while (offset < outer)
        {
            offset += step;
            before.Add(from - offset);
            after.Add(to + offset);
            step *= 1.35f;
        }
        before.Reverse();
        before.AddRange(inner);
        before.AddRange(after);
        return before;
    }
}
