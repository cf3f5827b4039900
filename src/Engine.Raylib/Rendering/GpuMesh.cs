using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>One uploaded chunk: a raylib mesh (its GPU buffers only) and its local bounds.</summary>
internal sealed class GpuChunk
{
    public Raylib_cs.Mesh Mesh;
    public int IndexCount;
    public Vector3 Min, Max;
    /// <summary>Bounding sphere, in model space.</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>Every face normal lies within this cone (cosine of its half-angle); no cone when the half-angle reaches 90 degrees.</summary>
    public Vector3 ConeAxis;
    public float ConeCos = -1f;
}

/// <summary>The uploaded copy of an engine mesh, one chunk list per sub-mesh, valid for one mesh version.</summary>
internal sealed class GpuMesh : Engine.Rendering.IMeshMemory
{
    public GpuMesh(object owner, EMesh mesh)
    {
        Owner = owner;
        Source = new WeakReference<EMesh>(mesh);
    }

    /// <summary>Small chunks let whole stretches of a long mesh (the slide) be skipped when out of view.</summary>
    public const int CHUNK_VERTICES = 4096;

    /// <summary>
    /// Large sub-meshes (the ground, the scenery) are cut into compact pieces of about this many triangles:
    /// pieces out of view or past the fog are skipped whole and the rest can be drawn nearest first.
    /// </summary>
    public const int PIECE_TRIANGLES = 512;

    /// <summary>Meshes up to this many vertices are cut on the thread that uploads them.</summary>
    public const int CUT_HERE_VERTICES = 1024;

    public object Owner { get; }
    public WeakReference<EMesh> Source { get; }
    public int Version = -1;
    /// <summary>The version and materials last drawn once off-screen ahead of first use: asked for again, it is not drawn again.</summary>
    public int WarmedVersion = -1;
    public Engine.Rendering.Material[] WarmedWith = Array.Empty<Engine.Rendering.Material>();
    public GpuChunk[][] SubMeshes = Array.Empty<GpuChunk[]>();
    public bool Unloaded;

    // An upload begun ahead of time: its pieces cut on workers, uploaded a few at a time.
    private sealed class PendingUpload
    {
        public int Version;
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Task<Vector3[]> Normals = null!;
        public Vector2[]? Uv;
        public Engine.Rendering.Color[]? Colors;
        public Task<List<MeshChunk>>[] Parts = Array.Empty<Task<List<MeshChunk>>>();
        public GpuChunk[][] Done = Array.Empty<GpuChunk[]>();
        public int Sub, Part;
    }

    private PendingUpload? _pending;

    /// <summary>Uploads the mesh as it is now (staged in native memory, never from pinned managed arrays).</summary>
    public void Upload(EMesh mesh)
    {
        if (_pending?.Version != mesh.Version) BeginUpload(mesh);
        while (!UploadSome(mesh, long.MaxValue)) { }
    }

    /// <summary>
    /// Starts an upload of the mesh as it is now: cutting it into pieces (the slow part for a large mesh) runs
    /// on workers, reading arrays the mesh replaces rather than changes. <see cref="UploadSome"/> uploads them.
    /// </summary>
    public void BeginUpload(EMesh mesh)
    {
        if (_pending?.Version == mesh.Version) return;
        FreePending();
        var vertices = mesh.Vertices;
        int n = vertices.Length;
        var pending = new PendingUpload
        {
            Version = mesh.Version,
            Vertices = vertices,
            Uv = mesh.UV.Length == n ? mesh.UV : null,
            Colors = mesh.Colors.Length == n ? mesh.Colors : null,
            Parts = new Task<List<MeshChunk>>[mesh.SubMeshCount],
            Done = new GpuChunk[mesh.SubMeshCount][],
        };
        var normals = mesh.Normals;
        var subMeshes = new int[mesh.SubMeshCount][];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = mesh.GetTriangles(s);
        // A small mesh is cut here: a worker's round trip would cost more than the work (the fade's quad waited
        // 3 ms for one in its first frame).
        bool here = n <= CUT_HERE_VERTICES;
        pending.Normals = normals.Length == n ? Task.FromResult(normals)
            : here ? Task.FromResult(SmoothNormals(vertices, subMeshes)) : Task.Run(() => SmoothNormals(vertices, subMeshes));
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var triangles = subMeshes[s];
            pending.Parts[s] = here ? Task.FromResult(MeshSplitter.SplitSpatial(triangles, vertices, CHUNK_VERTICES, PIECE_TRIANGLES))
                : Task.Run(() => MeshSplitter.SplitSpatial(triangles, vertices, CHUNK_VERTICES, PIECE_TRIANGLES));
        }
        _pending = pending;
    }

    /// <summary>
    /// Whether the workers have cut the upload begun for this version of the mesh (beginning it if none is), so
    /// <see cref="UploadSome"/> will not wait for them.
    /// </summary>
    public bool IsCut(EMesh mesh)
    {
        if (_pending == null || _pending.Version != mesh.Version) BeginUpload(mesh);
        var p = _pending!;
        return p.Normals.IsCompleted && Array.TrueForAll(p.Parts, t => t.IsCompleted);
    }

    /// <summary>
    /// Uploads pieces of the upload begun for this version of the mesh until <paramref name="deadline"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp) passes, at least one; true once all are uploaded and
    /// the mesh's old copy is replaced. A mesh changed since the upload began is begun again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe bool UploadSome(EMesh mesh, long deadline)
    {
        if (_pending == null || _pending.Version != mesh.Version) BeginUpload(mesh);
        var p = _pending!;
        var normals = p.Normals.GetAwaiter().GetResult();
        do
        {
            if (p.Sub == p.Parts.Length)
            {
                // The old copy goes; the new pieces are no longer pending.
                _pending = null;
                Free();
                Unloaded = false;
                Version = p.Version;
                SubMeshes = p.Done;
                // A mesh drawn in batches is copied from its arrays every frame; any other reads only this copy.
                if (mesh.VertexCount > Engine.Rendering.DrawListBuilder.BATCH_MAX_VERTICES) mesh.ForgetVertexArrays();
                return true;
            }
            var parts = p.Parts[p.Sub].GetAwaiter().GetResult();
            p.Done[p.Sub] ??= new GpuChunk[parts.Count];
            if (p.Part < parts.Count)
            {
                p.Done[p.Sub][p.Part] = UploadPiece(parts[p.Part], p.Vertices, normals, p.Uv, p.Colors);
                p.Part++;
            }
            if (p.Part >= parts.Count)
            {
                p.Sub++;
                p.Part = 0;
            }
        }
        while (System.Diagnostics.Stopwatch.GetTimestamp() < deadline);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe GpuChunk UploadPiece(MeshChunk part, Vector3[] vertices, Vector3[] normals, Vector2[]? uv, Engine.Rendering.Color[]? colors)
    {
        int vc = part.VertexMap.Length;
        var rm = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = part.Indices.Length / 3 };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        UploadStaging.Lend(ref rm, vc, part.Indices.Length);
        try
        {
            for (int i = 0; i < vc; i++)
            {
                int src = part.VertexMap[i];
                var v = vertices[src];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
                rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
                var nn = normals[src];
                rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
                var t = uv != null ? uv[src] : Vector2.Zero;
                rm.TexCoords[i * 2] = t.X; rm.TexCoords[i * 2 + 1] = t.Y;
                var c = colors != null ? colors[src] : Engine.Rendering.Color.White;
                rm.Colors[i * 4] = ToByte(c.R); rm.Colors[i * 4 + 1] = ToByte(c.G);
                rm.Colors[i * 4 + 2] = ToByte(c.B); rm.Colors[i * 4 + 3] = ToByte(c.A);
            }
            for (int i = 0; i < part.Indices.Length; i++) rm.Indices[i] = part.Indices[i];
            Raylib_cs.Raylib.UploadMesh(&rm, false);
        }
        finally
        {
            // Drawing reads only the GPU buffers; a CPU rasteriser holds those in system memory already.
            UploadStaging.Return(ref rm);
        }
        var chunk = new GpuChunk { Mesh = rm, IndexCount = part.Indices.Length, Min = min, Max = max };
        Enclose(chunk, vertices, part);
        return chunk;
    }

    /// <summary>The chunk's bounding sphere and the cone of its face normals, for culling whole chunks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Enclose(GpuChunk chunk, Vector3[] vertices, MeshChunk part)
    {
        chunk.Center = (chunk.Min + chunk.Max) * 0.5f;
        float r2 = 0;
        foreach (int v in part.VertexMap) r2 = MathF.Max(r2, Vector3.DistanceSquared(vertices[v], chunk.Center));
        chunk.Radius = MathF.Sqrt(r2);

        var idx = part.Indices;
        var map = part.VertexMap;
        var sum = Vector3.Zero;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = FaceNormal(vertices[map[idx[i]]], vertices[map[idx[i + 1]]], vertices[map[idx[i + 2]]]);
            sum += f;
        }
        float len = sum.Length();
        if (len < 1e-6f) return;
        var axis = sum / len;
        float cos = 1f;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = FaceNormal(vertices[map[idx[i]]], vertices[map[idx[i + 1]]], vertices[map[idx[i + 2]]]);
            if (f != Vector3.Zero) cos = MathF.Min(cos, Vector3.Dot(f, axis));
        }
        if (cos <= 0.01f) return;
        chunk.ConeAxis = axis;
        chunk.ConeCos = cos;
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float l = n.Length();
        return l > 1e-12f ? n / l : Vector3.Zero;
    }

    public void Free()
    {
        foreach (var list in SubMeshes)
            foreach (var c in list)
                if (c != null) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
        SubMeshes = Array.Empty<GpuChunk[]>();
        Unloaded = true;
        FreePending();
    }

    // Pieces of an unfinished upload that were uploaded already; the workers' cuts are only managed arrays.
    private void FreePending()
    {
        var p = _pending;
        if (p == null) return;
        _pending = null;
        foreach (var list in p.Done)
            if (list != null)
                foreach (var c in list)
                    if (c != null) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Normals for a mesh that has none, without touching the mesh itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3[] SmoothNormals(EMesh mesh)
    {
        var subMeshes = new int[mesh.SubMeshCount][];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = mesh.GetTriangles(s);
        return SmoothNormals(mesh.Vertices, subMeshes);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3[] SmoothNormals(Vector3[] v, int[][] subMeshes)
    {
        var n = new Vector3[v.Length];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var t = subMeshes[s];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-8f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }
}
