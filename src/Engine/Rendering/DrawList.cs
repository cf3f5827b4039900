using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

public enum DrawCommandKind : byte
{
    /// <summary>One sub-mesh with its material and world matrix.</summary>
    Mesh,
    /// <summary>Small meshes that share a material, drawn as one: <see cref="DrawCommand.Start"/> and <see cref="DrawCommand.Length"/> pick their <see cref="DrawList.BatchItems"/>.</summary>
    MeshBatch,
    /// <summary>The camera's gradient sky, drawn at the far plane where the opaque meshes left it free.</summary>
    Sky,
    /// <summary>Clears depth only, so meshes under a canvas draw over what is behind them.</summary>
    ClearDepth,
    /// <summary>A UI rectangle: rounded corners, outline, gradient, texture, fill, or a soft shadow.</summary>
    Quad,
    /// <summary>One line of text in one font, laid out by the engine.</summary>
    Text,
    /// <summary>
    /// Particles that share a material, as quads already laid out in world space facing the pass's camera:
    /// <see cref="DrawCommand.Start"/> and <see cref="DrawCommand.Length"/> pick their quads in <see cref="DrawList.ParticleVertices"/>.
    /// </summary>
    Particles,
    /// <summary>Copies what the screen holds so far into a texture (<see cref="DrawList.CopyOf"/>), scaled to its size.</summary>
    CopyScreen,
}

/// <summary>
/// One thing to draw. Mesh commands use the mesh fields, UI commands the frame fields: a UI frame is a
/// rectangle in the pass's screen pixels (origin bottom-left) given by its bottom-left corner, its unit
/// axes and its size, so rotated and world-space rectangles draw alike.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    // ---- meshes ----
    public Mesh? Mesh;
    public int SubMesh;
    public Material? Material;
    public Matrix4x4 Model;
    /// <summary>Distance in front of the camera of the mesh's middle: blended meshes sort by it, farthest first.</summary>
    public float Depth;
    /// <summary>
    /// Distance from the camera to the mesh's bounds, 0 when the camera is within them: opaque meshes sort by
    /// it, nearest first, so a big surface the camera is over (the ground, a long slide) goes before smaller
    /// things nearer than its middle, and hides what lies under it.
    /// </summary>
    public float Near;
    public bool Blend;

    // ---- UI ----
    public Vector2 Origin, AxisX, AxisY;
    public float Width, Height;
    /// <summary>Pixels per canvas unit at this rectangle.</summary>
    public float Scale;
    /// <summary>The fill colour (the top of a gradient) or the text colour, with every alpha above applied.</summary>
    public Color Color;
    public Color ColorBottom;
    public Color OutlineColor;
    public float Radius, Outline, Softness;
    /// <summary>Extra pixels drawn around the frame (anti-aliased edge, shadow spread).</summary>
    public float Pad;
    /// <summary>Offset of the drawn quad from the frame, pixels (a shadow).</summary>
    public Vector2 Offset;
    /// <summary>Texture rectangle: x, y, width, height with v up.</summary>
    public Vector4 UvRect;
    /// <summary>Fill method (0 none, 1 horizontal, 2 vertical, 3 radial), origin, amount.</summary>
    public Vector4 Fill;
    public bool Silhouette;
    public Texture? Texture;
    /// <summary>The canvas-group alpha that reached this command (already in its colours).</summary>
    public float Alpha;
    /// <summary>Index of the clip rectangle in <see cref="DrawList.Clips"/>, or -1.</summary>
    public int Clip;

    // ---- text ----
    public string? Text;
    public int Start, Length;
    public Font? Font;
    /// <summary>Font size in pixels; the pen starts at <see cref="Origin"/> (the line's top-left) and moves along <see cref="AxisX"/>.</summary>
    public float Size;
}

/// <summary>One camera's drawing (or the overlay canvases'): where it goes, what it clears, and its commands.</summary>
public struct RenderPass
{
    /// <summary>The camera, or null for the overlay pass over the screen.</summary>
    public Camera? Camera;
    /// <summary>Where the pass draws; null is the screen.</summary>
    public RenderTexture? Target;
    public CameraClearFlags Clear;
    public Color ClearColor, SkyTop, SkyBottom;
    public bool Orthographic;
    public float FieldOfView, OrthographicSize, NearClip, FarClip;
    /// <summary>The camera's fog distances (no fog when the end is 0).</summary>
    public float FogStart, FogEnd;
    public Matrix4x4 View;
    public Vector3 Position;
    public int TargetWidth, TargetHeight;
    public int FirstCommand, CommandCount;
    /// <summary>A capture pass: its camera drawn on demand into its target, outside the frame's order.</summary>
    public bool IsCapture;
    /// <summary>
    /// The pass of a camera that is off but <see cref="Rendering.Camera.DrawsCovered"/>: what it would draw, under a cover
    /// drawn over the whole screen. A backend may draw it (in part, or not at all) to make the camera's first seen
    /// frame cheaper; it never shows.
    /// </summary>
    public bool Covered;
}

/// <summary>The frame's light, as the first enabled directional light gives it.</summary>
public struct SceneLight
{
    public bool Present;
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public Color Ambient;
}

/// <summary>
/// What one frame draws: passes in order (targets before the screen, cameras by depth, overlay last),
/// each with its commands in order. Written by the engine, executed by the backend, read by tests.
/// Its arrays are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private RenderPass[] _passes = new RenderPass[8];
    private DrawCommand[] _commands = new DrawCommand[256];
    private ClipRect[] _clips = new ClipRect[16];
    private BatchItem[] _batch = new BatchItem[64];
    private ParticleVertex[] _particleVertices = new ParticleVertex[256];
    private ScreenCopy?[] _copies = new ScreenCopy?[2];

    public int PassCount { get; private set; }
    public int CommandCount { get; private set; }
    public int ClipCount { get; private set; }
    public int BatchItemCount { get; private set; }
    /// <summary>Quads of the particle commands (four vertices each).</summary>
    public int ParticleQuadCount { get; private set; }
    public int CopyCount { get; private set; }
    public SceneLight Light;
    /// <summary>The engine's screen in pixels; UI frames are in these pixels whatever the target's size.</summary>
    public int ScreenWidth, ScreenHeight;
    /// <summary>Game time when the list was written (shaders animate by it; a caret blinks by it).</summary>
    public float Time;

    public ReadOnlySpan<RenderPass> Passes => _passes.AsSpan(0, PassCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);
    public ReadOnlySpan<ClipRect> Clips => _clips.AsSpan(0, ClipCount);
    public ReadOnlySpan<BatchItem> BatchItems => _batch.AsSpan(0, BatchItemCount);
    public ReadOnlySpan<ParticleVertex> ParticleVertices => _particleVertices.AsSpan(0, ParticleQuadCount * 4);

    /// <summary>The quads of a particle command, four corners each: (-,-), (+,-), (-,+), (+,+).</summary>
    public ReadOnlySpan<ParticleVertex> QuadsOf(in DrawCommand particles) => _particleVertices.AsSpan(particles.Start * 4, particles.Length * 4);

    /// <summary>The request a <see cref="DrawCommandKind.CopyScreen"/> command carries out.</summary>
    public ScreenCopy CopyOf(in DrawCommand copy) => _copies[copy.Start]!;

    /// <summary>The meshes of a batch command.</summary>
    public ReadOnlySpan<BatchItem> ItemsOf(in DrawCommand batch) => _batch.AsSpan(batch.Start, batch.Length);

    public ref readonly RenderPass Pass(int i) => ref _passes[i];
    public ref readonly DrawCommand Command(int i) => ref _commands[i];

    /// <summary>The commands of one pass.</summary>
    public ReadOnlySpan<DrawCommand> CommandsOf(in RenderPass pass) => _commands.AsSpan(pass.FirstCommand, pass.CommandCount);

    /// <summary>Draws the list would make for the picture (covered passes left out): meshes and UI quads and text runs.</summary>
    public int DrawCalls
    {
        get
        {
            int n = 0;
            for (int p = 0; p < PassCount; p++)
            {
                if (_passes[p].Covered) continue;
                foreach (ref readonly var c in CommandsOf(_passes[p]))
                    if (c.Kind is DrawCommandKind.Mesh or DrawCommandKind.MeshBatch or DrawCommandKind.Quad or DrawCommandKind.Text or DrawCommandKind.Sky or DrawCommandKind.Particles) n++;
            }
            return n;
        }
    }

    /// <summary>Triangles of the picture's mesh commands (UI quads count two, text two a glyph, particles two each).</summary>
    public long Triangles
    {
        get
        {
            long n = 0;
            for (int p = 0; p < PassCount; p++)
            {
                if (_passes[p].Covered) continue;
                foreach (ref readonly var c in CommandsOf(_passes[p]))
                {
                    switch (c.Kind)
                    {
                        case DrawCommandKind.Mesh: n += c.Mesh!.IndexCount(c.SubMesh) / 3; break;
                        case DrawCommandKind.MeshBatch:
                            foreach (var item in ItemsOf(c)) n += item.Mesh.IndexCount(item.SubMesh) / 3;
                            break;
                        case DrawCommandKind.Quad: case DrawCommandKind.Sky: n += 2; break;
                        case DrawCommandKind.Text: case DrawCommandKind.Particles: n += 2L * c.Length; break;
                    }
                }
            }
            return n;
        }
    }

    public void Clear()
    {
        // Drop references so a list kept between frames holds no dead scene.
        Array.Clear(_commands, 0, CommandCount);
        Array.Clear(_passes, 0, PassCount);
        Array.Clear(_batch, 0, BatchItemCount);
        Array.Clear(_copies, 0, CopyCount);
        PassCount = CommandCount = ClipCount = BatchItemCount = ParticleQuadCount = CopyCount = 0;
        Light = default;
    }

    internal ref RenderPass BeginPass()
    {
        if (PassCount == _passes.Length) Array.Resize(ref _passes, _passes.Length * 2);
        ref var p = ref _passes[PassCount++];
        p = default;
        p.FirstCommand = CommandCount;
        return ref p;
    }

    internal void EndPass() => _passes[PassCount - 1].CommandCount = CommandCount - _passes[PassCount - 1].FirstCommand;

    internal ref DrawCommand Add(DrawCommandKind kind)
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[CommandCount++];
        c = default;
        c.Kind = kind;
        c.Clip = -1;
        return ref c;
    }

    /// <summary>A screen copy at <paramref name="index"/> of the open pass, the commands from there on moved up one.</summary>
    internal void InsertCopy(int index, ScreenCopy copy)
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        Array.Copy(_commands, index, _commands, index + 1, CommandCount - index);
        CommandCount++;
        if (CopyCount == _copies.Length) Array.Resize(ref _copies, _copies.Length * 2);
        _copies[CopyCount] = copy;
        ref var c = ref _commands[index];
        c = default;
        c.Kind = DrawCommandKind.CopyScreen;
        c.Clip = -1;
        c.Texture = copy.Target;
        c.Start = CopyCount++;
    }

    /// <summary>Drops the last command (one that turned out to draw nothing).</summary>
    internal void RemoveLast() => _commands[--CommandCount] = default;

    internal Span<DrawCommand> Range(int start, int count) => _commands.AsSpan(start, count);

    internal void AddBatchItem(in BatchItem item)
    {
        if (BatchItemCount == _batch.Length) Array.Resize(ref _batch, _batch.Length * 2);
        _batch[BatchItemCount++] = item;
    }

    /// <summary>Drops commands from <paramref name="start"/> on where <paramref name="keep"/> says no, keeping the order.</summary>
    internal void Compact(int start, ReadOnlySpan<bool> keep)
    {
        int write = start;
        for (int i = start; i < CommandCount; i++)
        {
            if (!keep[i - start]) continue;
            if (write != i) _commands[write] = _commands[i];
            write++;
        }
        Array.Clear(_commands, write, CommandCount - write);
        CommandCount = write;
    }

    /// <summary>Makes room for this many particle quads at once, so writing them later grows nothing.</summary>
    internal void ReserveParticleQuads(int quads)
    {
        if ((long)quads * 4 > _particleVertices.Length) Array.Resize(ref _particleVertices, (int)Math.Min((long)quads * 4, Array.MaxLength));
    }

    /// <summary>Room for one more quad's four corners, to be written in place.</summary>
    internal Span<ParticleVertex> AddParticleQuad()
    {
        if ((ParticleQuadCount + 1) * 4 > _particleVertices.Length) Array.Resize(ref _particleVertices, _particleVertices.Length * 2);
        return _particleVertices.AsSpan(ParticleQuadCount++ * 4, 4);
    }

    internal int AddClip(ClipRect r)
    {
        if (ClipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[ClipCount] = r;
        return ClipCount++;
    }
}

/// <summary>A corner of a particle's quad: where it is in world space and its colour with the particle's alpha.</summary>
public struct ParticleVertex
{
    public Vector3 Position;
    public Color Color;
}

/// <summary>One mesh of a batch: its sub-mesh and world matrix.</summary>
public readonly record struct BatchItem(Mesh Mesh, int SubMesh, Matrix4x4 Model);

/// <summary>A clip rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct ClipRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
