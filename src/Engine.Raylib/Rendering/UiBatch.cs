using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Collects the UI's quads and draws each run of them that shares a texture in one call. A quad that reads
/// no texture joins whatever run is open. The caller flushes wherever the draw list's order needs the run
/// on screen (a clip change, a screen copy, meshes); within a run GL keeps the quads' order, so alpha
/// composes as if each were drawn alone.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    /// <summary>Quads one draw can take with 16-bit indices.</summary>
    public const int MAX_QUADS = 65536 / 4;
    private const int FIRST_CAPACITY = 256;
    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    private UiVertex[] _vertices = new UiVertex[FIRST_CAPACITY * 4];
    private int _quads;
    private uint _texture;
    // The GPU buffer; runs are written one after another in it and it starts over when full.
    private uint _vao, _vbo, _ebo;
    private int _gpuQuads, _cursor;
    private ShaderProgram? _program;
    // The projection each program was last given.
    private readonly List<(ShaderProgram Program, Matrix4x4 Mvp)> _given = new();

    /// <summary>Draws made; <see cref="TakeDraws"/> reads and clears it.</summary>
    private int _draws;

    /// <summary>
    /// The corners of a new quad drawn by a program with a texture (<see cref="TextureCache.WhiteId"/>: it reads
    /// none); the run is drawn first if it has another program or holds another texture.
    /// </summary>
    public Span<UiVertex> Add(ShaderProgram program, uint texture)
    {
        bool any = texture == TextureCache.WhiteId || texture == 0;
        if (_quads > 0 && (program != _program || !any && _texture != 0 && _texture != texture)) Flush();
        _program = program;
        if (_quads * 4 == _vertices.Length)
        {
            if (_quads < MAX_QUADS) Array.Resize(ref _vertices, Math.Min(MAX_QUADS, _quads * 2) * 4);
            else Flush();
        }
        if (!any) _texture = texture;
        return _vertices.AsSpan(4 * _quads++, 4);
    }

    /// <summary>Draws the open run, if any.</summary>
    public void Flush()
    {
        if (_quads == 0 || _program == null) return;
        // Whatever raylib still holds was drawn before these.
        Rlgl.DrawRenderBatchActive();
        EnsureGpu(_quads);
        if (_cursor + _quads > _gpuQuads) _cursor = 0;
        Rlgl.EnableShader(_program.Id);
        // The same projection raylib's own batch would use here.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int given = _given.Count - 1;
        while (given >= 0 && _given[given].Program != _program) given--;
        if (given < 0 || _given[given].Mvp != mvp)
        {
            Rlgl.SetUniformMatrix(_program.Mvp, mvp);
            if (given < 0) _given.Add((_program, mvp));
            else _given[given] = (_program, mvp);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture != 0 ? _texture : TextureCache.WhiteId);
        Rlgl.EnableVertexArray(_vao);
        int stride = sizeof(UiVertex);
        fixed (UiVertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _quads * 4 * stride, _cursor * 4 * stride);
        Rlgl.DrawVertexArrayElements(_cursor * 6, _quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _cursor += _quads;
        _quads = 0;
        _texture = 0;
        _draws++;
    }

    /// <summary>Draws made since the last call.</summary>
    public int TakeDraws()
    {
        int n = _draws;
        _draws = 0;
        return n;
    }

    private void EnsureGpu(int quads)
    {
        if (_vao != 0 && quads <= _gpuQuads) return;
        FreeGpu();
        int capacity = Math.Max(_vertices.Length / 4, quads);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        int stride = sizeof(UiVertex);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * stride, true);
        Attribute(UiVertex.POSITION, 2, GL_FLOAT, false, nameof(UiVertex.Position));
        Attribute(UiVertex.LOCAL, 2, GL_FLOAT, false, nameof(UiVertex.Local));
        Attribute(UiVertex.SHAPE, 4, GL_FLOAT, false, nameof(UiVertex.Shape));
        Attribute(UiVertex.STYLE, 4, GL_FLOAT, false, nameof(UiVertex.Style));
        Attribute(UiVertex.COLOR_TOP, 4, GL_FLOAT, false, nameof(UiVertex.ColorTop));
        Attribute(UiVertex.COLOR_BOTTOM, 4, GL_FLOAT, false, nameof(UiVertex.ColorBottom));
        Attribute(UiVertex.OUTLINE_COLOR, 4, GL_FLOAT, false, nameof(UiVertex.OutlineColor));
        Attribute(UiVertex.UV_RECT, 4, GL_FLOAT, false, nameof(UiVertex.UvRect));
        Attribute(UiVertex.FILL, 4, GL_FLOAT, false, nameof(UiVertex.Fill));
        Attribute(UiVertex.TINT, 4, GL_UNSIGNED_BYTE, true, nameof(UiVertex.Tint));
        // Two triangles a quad, split as raylib splits its quads, so edges fall on the same pixels.
        var indices = new ushort[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = 4 * q, i = 6 * q;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        _gpuQuads = capacity;
        _cursor = 0;
    }

    private static void Attribute(int location, int size, int type, bool normalized, string field)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(UiVertex), (int)System.Runtime.InteropServices.Marshal.OffsetOf<UiVertex>(field));
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void FreeGpu()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _gpuQuads = 0;
    }

    public void Dispose()
    {
        FreeGpu();
        _quads = 0;
        _texture = 0;
        _program = null;
        _given.Clear();
    }
}
