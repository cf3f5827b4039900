using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A vertex buffer on the GPU for particle quads, kept from frame to frame: the corners' texture
/// coordinates, normals and indices are written once when it grows, so a frame writes only where the
/// corners are and their colours.
/// </summary>
internal sealed unsafe class ParticleBuffer
{
    public const int MAX_QUADS = MeshSplitter.MAX_VERTICES / 4;
    private Raylib_cs.Mesh _mesh;
    private int _quadCapacity;

    public GpuChunk Chunk { get; } = new();

    /// <summary>Writes the quads from <paramref name="firstQuad"/> on that fit the buffer; returns how many were written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Fill(ReadOnlySpan<ParticleVertex> corners, int firstQuad)
    {
        int quads = Math.Min(corners.Length / 4 - firstQuad, MAX_QUADS);
        if (quads <= 0) return 0;
        Ensure(quads);
        var src = corners.Slice(firstQuad * 4, quads * 4);
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i].Position;
            var c = src[i].Color;
            _mesh.Vertices[i * 3] = p.X; _mesh.Vertices[i * 3 + 1] = p.Y; _mesh.Vertices[i * 3 + 2] = p.Z;
            _mesh.Colors[i * 4] = GpuMesh.ToByte(c.R); _mesh.Colors[i * 4 + 1] = GpuMesh.ToByte(c.G);
            _mesh.Colors[i * 4 + 2] = GpuMesh.ToByte(c.B); _mesh.Colors[i * 4 + 3] = GpuMesh.ToByte(c.A);
        }
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, src.Length * 12, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, src.Length * 4, 0);
        Chunk.Mesh = _mesh;
        Chunk.IndexCount = quads * 6;
        return quads;
    }

    private void Ensure(int quads)
    {
        if (quads <= _quadCapacity && _mesh.VaoId != 0) return;
        Free();
        _quadCapacity = Math.Min(MAX_QUADS, Math.Max(quads, Math.Max(64, _quadCapacity * 2)));
        int vc = _quadCapacity * 4, ic = _quadCapacity * 6;
        var rm = DynamicMesh.Allocate(vc, ic);
        for (int q = 0; q < _quadCapacity; q++)
        {
            int v = q * 4;
            // Corners (-,-), (+,-), (-,+), (+,+), as the draw list writes them.
            for (int k = 0; k < 4; k++)
            {
                rm.TexCoords[(v + k) * 2] = k & 1;
                rm.TexCoords[(v + k) * 2 + 1] = k >> 1;
                rm.Normals[(v + k) * 3 + 1] = 1f;
            }
            int i = q * 6;
            rm.Indices[i] = (ushort)v; rm.Indices[i + 1] = (ushort)(v + 1); rm.Indices[i + 2] = (ushort)(v + 2);
            rm.Indices[i + 3] = (ushort)(v + 2); rm.Indices[i + 4] = (ushort)(v + 1); rm.Indices[i + 5] = (ushort)(v + 3);
        }
        Raylib_cs.Raylib.UploadMesh(&rm, true);
        _mesh = rm;
    }

    public void Free() => DynamicMesh.Free(ref _mesh, Chunk);
}
