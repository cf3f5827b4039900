using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    public Bounds Encapsulate(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}

/// <summary>Vertices with normals, texture coordinates and colours, and one triangle list per sub-mesh.</summary>
public sealed class Mesh
{
    private readonly List<int[]> _subMeshes = new();

    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, or empty for white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public Bounds Bounds { get; private set; }

    private Bounds _localBounds;
    private int _localBoundsVersion = -1;
    private Vector3[]? _localBoundsOf;

    /// <summary>The box around the vertices as they are now (computed again after a change), for culling.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (_localBoundsVersion != Version || !ReferenceEquals(_localBoundsOf, Vertices))
            {
                _localBounds = Bounds.FromPoints(Vertices);
                _localBoundsVersion = Version;
                _localBoundsOf = Vertices;
            }
            return _localBounds;
        }
    }

    /// <summary>
    /// Whether only drawing reads this mesh's vertex arrays and triangles from now on (a level's scenery, which
    /// nothing collides with or edits, or a mesh whose collision tree is built), so a backend that keeps its own
    /// copy may let go of them once it has uploaded it. Its bounds, <see cref="VertexCount"/> and
    /// <see cref="IndexCount"/> stay.
    /// </summary>
    public bool DrawnOnly { get; set; }

    // The empty array left in Vertices' place when they were let go, how many there were, and each sub-mesh's
    // index count.
    private Vector3[]? _forgotten;
    private int _forgottenCount;
    private int[]? _forgottenIndices;

    /// <summary>How many vertices the mesh has, let go of or not.</summary>
    public int VertexCount => ReferenceEquals(Vertices, _forgotten) ? _forgottenCount : Vertices.Length;

    /// <summary>How many indices a sub-mesh has (three a triangle), let go of or not.</summary>
    public int IndexCount(int subMesh) =>
        _forgottenIndices != null && ReferenceEquals(Vertices, _forgotten) ? _forgottenIndices[subMesh] : _subMeshes[subMesh].Length;

    /// <summary>
    /// Lets go of the vertex arrays and triangles of a <see cref="DrawnOnly"/> mesh whose copy a backend now holds:
    /// the mesh keeps its version (no upload follows), its bounds and its counts. Setting new arrays makes it whole
    /// again.
    /// </summary>
    internal void ForgetVertexArrays()
    {
        if (!DrawnOnly) return;
        LetGoOfArrays();
    }

    /// <summary>
    /// Lets go of the vertex arrays and triangles of a mesh whose readers now hold copies of their own (a
    /// collider's tree, a backend's upload), keeping its version, bounds and counts. Setting new arrays makes it
    /// whole again; a new version of it needs new arrays.
    /// </summary>
    public void LetGoOfArrays()
    {
        if (Vertices.Length == 0) return;
        _ = LocalBounds; // worked out while the vertices are here
        _forgottenCount = Vertices.Length;
        _forgottenIndices = new int[_subMeshes.Count];
        for (int i = 0; i < _subMeshes.Count; i++)
        {
            _forgottenIndices[i] = _subMeshes[i].Length;
            _subMeshes[i] = Array.Empty<int>();
        }
        _forgotten = new Vector3[0];
        Vertices = _forgotten;
        _localBoundsOf = _forgotten;
        Normals = Array.Empty<Vector3>();
        UV = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>();
    }

    /// <summary>Bumped on every change so that the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's uploaded copy, if any.</summary>
    public object? Handle { get; set; }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            _forgottenIndices = null;
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>All triangles of every sub-mesh, in order.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(t => t).ToArray();
        set
        {
            _forgottenIndices = null;
            _subMeshes.Clear();
            _subMeshes.Add(value);
            Version++;
        }
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _forgottenIndices = null;
        _subMeshes[subMesh] = triangles;
        Version++;
    }

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        UV = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>();
        _forgottenIndices = null;
        _subMeshes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        Bounds = Bounds.FromPoints(Vertices);
        Version++;
    }

    /// <summary>Flat-shading-free normals: each vertex gets the average of the faces around it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vertices[tris[i]];
                var b = Vertices[tris[i + 1]];
                var c = Vertices[tris[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f;
                n[tris[i + 1]] += f;
                n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-8f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
        Version++;
    }

    /// <summary>
    /// A plainer version of this mesh, drawn in its place where the eye is farther than <see cref="CoarserBeyond"/>
    /// from this mesh's bounds; it may have a plainer one of its own. None: this mesh is drawn at any distance.
    /// </summary>
    public Mesh? Coarser { get; private set; }

    /// <summary>The distance from the eye to the mesh's bounds past which <see cref="Coarser"/> is drawn instead.</summary>
    public float CoarserBeyond { get; private set; }

    /// <summary>
    /// Sets the plainer version drawn past a distance, or none. It must have as many sub-meshes as this one,
    /// since a renderer's materials go by sub-mesh, and must not lead back to this mesh.
    /// </summary>
    public void SetCoarser(Mesh? coarser, float beyond)
    {
        if (coarser != null)
        {
            if (!(beyond >= 0) || float.IsPositiveInfinity(beyond)) throw new ArgumentOutOfRangeException(nameof(beyond), beyond, "The distance must be zero or more, and finite.");
            if (coarser.SubMeshCount != SubMeshCount)
                throw new ArgumentException($"The coarser mesh {coarser.Name} has {coarser.SubMeshCount} sub-meshes where {Name} has {SubMeshCount}.", nameof(coarser));
            for (var m = coarser; m != null; m = m.Coarser)
                if (m == this) throw new ArgumentException($"The coarser mesh {coarser.Name} leads back to {Name}.", nameof(coarser));
        }
        Coarser = coarser;
        CoarserBeyond = coarser != null ? beyond : 0;
    }

    /// <summary>The version of this mesh to draw with the eye this far from its bounds.</summary>
    public Mesh ForDistance(float distance)
    {
        var m = this;
        // A mesh whose sub-meshes changed since is not drawn for another: its materials would not match.
        while (m.Coarser is { } c && distance > m.CoarserBeyond && c.SubMeshCount == m.SubMeshCount) m = c;
        return m;
    }

    /// <summary>Marks the mesh changed after editing its arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Frees the mesh's GPU copy now, not when the collector finds the mesh gone; drawing it again uploads
    /// it anew.
    /// </summary>
    public void Release()
    {
        (Handle as IMeshMemory)?.Free();
        Handle = null;
    }
}

/// <summary>A backend's copy of a mesh in GPU memory, which the engine can free explicitly.</summary>
public interface IMeshMemory
{
    void Free();
}
