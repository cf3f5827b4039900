namespace Engine.Raylib.Rendering;

/// <summary>The raylib mesh behind a buffer the CPU rewrites every frame (batches, particles).</summary>
internal static unsafe class DynamicMesh
{
    /// <summary>A mesh with every vertex stream and the indices allocated, not yet uploaded.</summary>
    public static Raylib_cs.Mesh Allocate(int vertices, int indices)
    {
        var rm = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        rm.Vertices = Raylib_cs.Raylib.New<float>((uint)(vertices * 3));
        rm.Normals = Raylib_cs.Raylib.New<float>((uint)(vertices * 3));
        rm.TexCoords = Raylib_cs.Raylib.New<float>((uint)(vertices * 2));
        rm.Colors = Raylib_cs.Raylib.New<byte>((uint)(vertices * 4));
        rm.Indices = Raylib_cs.Raylib.New<ushort>((uint)indices);
        return rm;
    }

    /// <summary>Lets the mesh go on the GPU and empties the chunk that drew it.</summary>
    public static void Free(ref Raylib_cs.Mesh mesh, GpuChunk chunk)
    {
        if (mesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(mesh);
        mesh = default;
        chunk.Mesh = default;
        chunk.IndexCount = 0;
    }
}
