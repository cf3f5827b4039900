using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A vertex buffer on the GPU that a batch of small meshes is written into each frame, already in world
/// space, so they draw as one. It grows when a batch needs more room and is otherwise reused as it is.
/// </summary>
internal sealed unsafe class BatchBuffer
{
    private const int INDEX_BUFFER = 6; // raylib's slot for the index buffer of a mesh
    private static readonly ConditionalWeakTable<EMesh, Vector3[]> _normals = new();
    // Made once: a method group passed as the factory would be a new delegate every frame.
    private static readonly ConditionalWeakTable<EMesh, Vector3[]>.CreateValueCallback MAKE_NORMALS = GpuMesh.SmoothNormals;

    private Raylib_cs.Mesh _mesh;
    private int _vertexCapacity, _indexCapacity;

    public GpuChunk Chunk { get; } = new();

    /// <summary>Writes the items from <paramref name="first"/> on that fit one 16-bit buffer; returns how many were written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Fill(ReadOnlySpan<BatchItem> items, int first)
    {
        int vertices = 0, indices = 0, end = first;
        while (end < items.Length)
        {
            var item = items[end];
            int v = item.Mesh.Vertices.Length, t = item.Mesh.GetTriangles(item.SubMesh).Length;
            if (end > first && vertices + v > MeshSplitter.MAX_VERTICES) break;
            vertices += v;
            indices += t - t % 3;
            end++;
        }
        Ensure(vertices, indices);

        int vbase = 0, ibase = 0;
        for (int k = first; k < end; k++)
        {
            var item = items[k];
            var mesh = item.Mesh;
            var src = mesh.Vertices;
            int n = src.Length;
            var normals = mesh.Normals.Length == n ? mesh.Normals : _normals.GetValue(mesh, MAKE_NORMALS);
            var uv = mesh.UV.Length == n ? mesh.UV : null;
            var colors = mesh.Colors.Length == n ? mesh.Colors : null;
            var model = item.Model;
            var normalMatrix = GlMath.NormalMatrix(model);
            for (int i = 0; i < n; i++)
            {
                int o = vbase + i;
                var p = Vector3.Transform(src[i], model);
                _mesh.Vertices[o * 3] = p.X; _mesh.Vertices[o * 3 + 1] = p.Y; _mesh.Vertices[o * 3 + 2] = p.Z;
                var nn = Vector3.TransformNormal(normals[i], normalMatrix);
                float len = nn.Length();
                if (len > 1e-8f) nn /= len;
                _mesh.Normals[o * 3] = nn.X; _mesh.Normals[o * 3 + 1] = nn.Y; _mesh.Normals[o * 3 + 2] = nn.Z;
                var t = uv != null ? uv[i] : Vector2.Zero;
                _mesh.TexCoords[o * 2] = t.X; _mesh.TexCoords[o * 2 + 1] = t.Y;
                var c = colors != null ? colors[i] : Engine.Rendering.Color.White;
                _mesh.Colors[o * 4] = GpuMesh.ToByte(c.R); _mesh.Colors[o * 4 + 1] = GpuMesh.ToByte(c.G);
                _mesh.Colors[o * 4 + 2] = GpuMesh.ToByte(c.B); _mesh.Colors[o * 4 + 3] = GpuMesh.ToByte(c.A);
            }
            var tris = mesh.GetTriangles(item.SubMesh);
            int whole = tris.Length - tris.Length % 3;
            // A mirroring matrix turns the winding over; swapping two corners keeps the front faces in front.
            bool flip = model.GetDeterminant() < 0;
            for (int i = 0; i < whole; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) a = b = c = 0;
                _mesh.Indices[ibase + i] = (ushort)(vbase + a);
                _mesh.Indices[ibase + i + 1] = (ushort)(vbase + (flip ? c : b));
                _mesh.Indices[ibase + i + 2] = (ushort)(vbase + (flip ? b : c));
            }
            vbase += n;
            ibase += whole;
        }

        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vertices * 8, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vertices * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
        // The index buffer is bound to the vertex array it belongs to, not to whichever was bound last.
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.UpdateVertexBufferElements(_mesh.VboId[INDEX_BUFFER], _mesh.Indices, ibase * 2, 0);
        Chunk.Mesh = _mesh;
        Chunk.IndexCount = ibase;
        return end - first;
    }

    private void Ensure(int vertices, int indices)
    {
        if (vertices <= _vertexCapacity && indices <= _indexCapacity && _mesh.VaoId != 0) return;
        Free();
        _vertexCapacity = Math.Min(MeshSplitter.MAX_VERTICES, Math.Max(vertices, _vertexCapacity * 2));
        _vertexCapacity = Math.Max(_vertexCapacity, vertices);
        _indexCapacity = Math.Max(indices, _indexCapacity * 2);
        int vc = _vertexCapacity, ic = Math.Max(3, _indexCapacity - _indexCapacity % 3 + 3);
        _indexCapacity = ic;
        var rm = DynamicMesh.Allocate(vc, ic);
        Raylib_cs.Raylib.UploadMesh(&rm, true);
        _mesh = rm;
    }

    public void Free() => DynamicMesh.Free(ref _mesh, Chunk);
}
