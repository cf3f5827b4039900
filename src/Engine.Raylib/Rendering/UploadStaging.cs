using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The arrays a mesh piece is written into for its upload, kept from one upload to the next. The GL driver
/// copies them into buffers of its own; staging each piece in fresh C blocks freed right after left a hole
/// beside every piece's buffers, and a level's hundreds of pieces left the C heap riddled with holes that
/// the next level's buffers did not always fit, so it grew from level to level. Uploads run only on the
/// thread that holds the GL context, so one block serves them all.
/// </summary>
internal static unsafe class UploadStaging
{
    private static byte* _block;
    private static nuint _size;
    private static bool _lent;

    /// <summary>Points the mesh's arrays into the staging block, grown to fit; give them back with <see cref="Return"/>.</summary>
    public static void Lend(ref Raylib_cs.Mesh rm, int vertices, int indices)
    {
        if (_lent) throw new InvalidOperationException("The upload staging block is already lent.");
        // Each array starts 16-byte aligned: position and normal 3 floats a vertex, UV 2, colour 4 bytes; 2 bytes an index.
        nuint v = Align((nuint)vertices * 12), uv = Align((nuint)vertices * 8), c = Align((nuint)vertices * 4);
        nuint need = v * 2 + uv + c + Align((nuint)indices * 2);
        if (need > _size)
        {
            NativeMemory.AlignedFree(_block);
            // Grown by half again, so a run of slightly larger pieces does not reallocate each time.
            _size = Math.Max(need, _size + _size / 2);
            _block = (byte*)NativeMemory.AlignedAlloc(_size, 16);
        }
        _lent = true;
        byte* at = _block;
        rm.Vertices = (float*)at; at += v;
        rm.Normals = (float*)at; at += v;
        rm.TexCoords = (float*)at; at += uv;
        rm.Colors = at; at += c;
        rm.Indices = (ushort*)at;
    }

    /// <summary>Takes the staging arrays back from an uploaded mesh, so unloading it never frees them.</summary>
    public static void Return(ref Raylib_cs.Mesh rm)
    {
        rm.Vertices = null;
        rm.Normals = null;
        rm.TexCoords = null;
        rm.Colors = null;
        rm.Indices = null;
        _lent = false;
    }

    private static nuint Align(nuint bytes) => (bytes + 15) & ~(nuint)15;

    /// <summary>Bytes the staging block holds now (for tests).</summary>
    internal static nuint Size => _size;
}
