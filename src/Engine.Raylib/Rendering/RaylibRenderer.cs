using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using ECamera = Engine.Rendering.Camera;
using EColor = Engine.Rendering.Color;
using EMesh = Engine.Rendering.Mesh;
using Material = Engine.Rendering.Material;
using Font = Engine.UI.Font;
using EShader = Engine.Rendering.Shader;
using ETexture2D = Engine.Rendering.Texture2D;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Executes the engine's draw lists: each pass into its target texture or the off-screen frame that the
/// host shows and screenshots read, its clear, then its commands in order. Nothing here walks the scene,
/// sorts it or lays out UI; it only skips pieces of a mesh the pass cannot see.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int GL_CULL_FRONT = 0;
    private const int GL_CULL_BACK = 1;
    private const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;
    private const int SWEEP_FRAMES = 300;
    /// <summary>
    /// A CPU rasteriser starts on what it has been handed while later draws are still being prepared, so the
    /// mesh passes are handed over in parts of about this many triangles rather than all at the frame's end.
    /// </summary>
    private const int FLUSH_TRIANGLES = 8000;

    private readonly RaylibHostOptions _options;
    private readonly TextureCache _textures;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<ShaderProgram> _programs = new();
    private readonly Dictionary<string, GpuFont> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuFont> _fontFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<FontRaster>> _pendingFonts = new(StringComparer.Ordinal);
    private Queue<EShader?>? _prepareShaders;
    private readonly Queue<PrepareList> _prepareLists = new();
    // Meshes of the lists taken so far, each uploaded and drawn once off-screen in turn.
    private readonly Queue<(EMesh Mesh, Material[] Materials)> _warmMeshes = new();
    private int _uiWarmed;
    // Set by a piece that ends the frame's work ahead: it waits for a worker, or is one to run first in a frame.
    private bool _endsFrame;
    private bool _firstPiece;
    private bool _noRoom;
    private int _shaderWaits;
    private const int SHADER_WAIT_FRAMES = 2;
    private bool _copyPrepared;
    /// <summary>
    /// A CPU rasteriser compiles code for a copy between framebuffers on its first use (about 60 ms here, one call
    /// that cannot be split), while reading the frame back and scaling it costs it about 2 ms every time and
    /// nothing first; a GPU copies far faster than it reads back.
    /// </summary>
    private readonly bool _readBackCopies;
    private byte[] _copySource = Array.Empty<byte>(), _copyPixels = Array.Empty<byte>();
    private RenderTexture2D _warmTarget;
    private EMesh? _warmMesh;
    private Material? _warmMaterial;
    private readonly CameraPass _warmPass = new();
    private const int WARM_SIZE = 4;
    private readonly UiPainter _ui;
    private ShaderProgram? _builtinLit, _builtinUnlit;

    // Only for reading a frame back: the screen's passes draw into the window's back buffer.
    private RenderTexture2D _screen;
    private bool _offscreen;
    private bool _hasFrame;
    private int _frames;
    private int _stamp;

    private readonly CameraPass _pass = new();
    private DrawList? _list;
    // Where the covered passes' drawing goes on: the covered pass (by its place among them) and its command.
    private int _coveredPass, _coveredCommand;
    private readonly bool _flushInParts;
    private int _unflushedTriangles;
    private bool _inMeshes;
    private int _clip = -1;
    private readonly List<(GpuChunk Chunk, float Depth)> _chunks = new();
    private readonly List<BatchBuffer> _batches = new();
    private int _batchesUsed;
    private readonly List<ParticleBuffer> _particleBuffers = new();
    private int _particleBuffersUsed;

    private struct DrawCall
    {
        public GpuChunk Chunk;
        public Material Material;
        public ShaderProgram Program;
        public Matrix4x4 Model;
        public bool Blend;
    }

    public RaylibRenderer(RaylibHostOptions options)
    {
        _options = options;
        _textures = new TextureCache(this);
        _ui = new UiPainter(this);
        GlDriver.Load();
        _flushInParts = GlDriver.IsSoftware(GlDriver.Renderer());
        _readBackCopies = _flushInParts;
    }

    internal TextureCache Textures => _textures;

    Engine.Rendering.TextureMemory IRenderer.Textures => _textures.Memory;
    internal RaylibHostOptions Options => _options;
    /// <summary>The list being drawn.</summary>
    internal DrawList? List => _list;

    /// <summary>Draws made and triangles handed to GL by the last list, as the backend drew them.</summary>
    public int LastDraws { get; private set; }
    public long LastTriangles { get; private set; }

    // ---- IRenderer ----------------------------------------------------------------------------

    public void Render(World world, DrawList list)
    {
        int w = list.ScreenWidth, h = list.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        _list = list;
        _batchesUsed = 0;
        _particleBuffersUsed = 0;
        LastDraws = 0;
        LastTriangles = 0;
        _ui.TakeDraws();
        var passes = list.Passes;
        long coveredUntil = CoveredRoomMs > 0 ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(CoveredRoomMs * System.Diagnostics.Stopwatch.Frequency / 1000) : 0;
        int covered = 0;
        LastCoveredMs = 0;
        for (int i = 0; i < passes.Length; i++)
        {
            if (passes[i].Covered) DrawCovered(list, passes[i], covered++, coveredUntil);
            else ExecutePass(list, passes[i]);
        }
        // The next covered stretch (another scene behind another cover) is drawn from its start.
        if (covered == 0) _coveredPass = _coveredCommand = 0;
        _list = null;
        bool frame = list == world.Drawing.List;
        if (frame) _hasFrame = true;
        if (frame && ++_frames % SWEEP_FRAMES == 0) Sweep();
    }

    /// <summary>
    /// Draws the frame's list once more into an off-screen picture to read it back: the screen itself is drawn
    /// straight into the window's back buffer, which cannot be read once shown. Passes into textures are not
    /// drawn again (their pictures are this frame's already).
    /// </summary>
    private bool DrawForReadBack(World world)
    {
        var list = world.Drawing.List;
        if (!_hasFrame || list.PassCount == 0 || list.ScreenWidth <= 0 || list.ScreenHeight <= 0) return false;
        EnsureScreen(list.ScreenWidth, list.ScreenHeight);
        _list = list;
        _offscreen = true;
        try
        {
            var passes = list.Passes;
            for (int i = 0; i < passes.Length; i++)
                if (passes[i].Target == null && !passes[i].Covered) ExecutePass(list, passes[i]);
        }
        finally
        {
            _offscreen = false;
            _list = null;
        }
        return true;
    }

    /// <summary>
    /// Milliseconds this frame may spend drawing covered passes, set by the host before each frame's draw from what
    /// the frame's other work left; nothing is drawn covered at zero or less.
    /// </summary>
    internal double CoveredRoomMs { get; set; }

    /// <summary>Commands of covered passes drawn so far (for tests).</summary>
    internal int CoveredDrawn { get; private set; }

    /// <summary>Milliseconds the last list spent drawing covered passes.</summary>
    internal double LastCoveredMs { get; private set; }

    /// <summary>
    /// Draws the next part of the covered passes, once over: a new scene's first draw into the whole screen costs a
    /// CPU rasteriser far more than later ones (its binning memory and per-draw state grow to the scene's size),
    /// and drawn beneath the cover that cost falls in covered frames with room, not in the first one seen. Each
    /// frame goes on where the last one stopped, at least one command, until the room is used.
    /// </summary>
    private void DrawCovered(DrawList list, in RenderPass pass, int ordinal, long until)
    {
        if (until == 0 || ordinal != _coveredPass || _offscreen || pass.Target != null) return;
        if (_coveredCommand >= pass.CommandCount)
        {
            // The list shrank since the last frame: this pass is done.
            _coveredPass++;
            _coveredCommand = 0;
            return;
        }
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        int next = ExecutePass(list, pass, _coveredCommand, until);
        LastCoveredMs += (System.Diagnostics.Stopwatch.GetTimestamp() - began) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        CoveredDrawn += next - _coveredCommand;
        if (next < pass.CommandCount) _coveredCommand = next;
        else
        {
            _coveredPass++;
            _coveredCommand = 0;
        }
    }

    private void ExecutePass(DrawList list, in RenderPass pass) => ExecutePass(list, pass, 0, long.MaxValue);

    /// <summary>Draws a pass from its command <paramref name="first"/> on, or until <paramref name="until"/> (a timestamp) after one; returns where it stopped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ExecutePass(DrawList list, in RenderPass pass, int first, long until)
    {
        int sw = list.ScreenWidth, sh = list.ScreenHeight;
        bool backBuffer = pass.Target == null && !_offscreen;
        var target = pass.Target != null ? _textures.GetTarget(pass.Target).Target : _screen;
        int tw = backBuffer ? sw : target.Texture.Width, th = backBuffer ? sh : target.Texture.Height;
        if (backBuffer) Rlgl.DrawRenderBatchActive();
        else Raylib_cs.Raylib.BeginTextureMode(target);
        BeginState(sw, sh);
        Clear(pass);
        _pass.Set(pass, tw, th, sw, sh);
        _pass.Stamp = ++_stamp;
        _inMeshes = false;
        _clip = -1;
        var cmds = list.CommandsOf(pass);
        int i = first;
        for (; i < cmds.Length; i++)
        {
            if (i > first && until != long.MaxValue && System.Diagnostics.Stopwatch.GetTimestamp() >= until) break;
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Mesh:
                    BeginMeshes();
                    DrawMesh(c);
                    break;
                case DrawCommandKind.MeshBatch:
                    BeginMeshes();
                    DrawBatch(list, c);
                    break;
                case DrawCommandKind.Particles:
                    BeginMeshes();
                    DrawParticles(list, c);
                    break;
                case DrawCommandKind.Sky:
                    BeginMeshes();
                    DrawSky(pass, sw, sh, behindEverything: c.Silhouette);
                    LastDraws++;
                    break;
                case DrawCommandKind.ClearDepth:
                    EndMeshes();
                    _ui.Flush();
                    ClearDepth();
                    break;
                case DrawCommandKind.Quad:
                    EndMeshes();
                    SetClip(list, c.Clip);
                    _ui.DrawQuad(c, _pass);
                    break;
                case DrawCommandKind.Text:
                    EndMeshes();
                    SetClip(list, c.Clip);
                    _ui.DrawText(c, _pass);
                    break;
                case DrawCommandKind.CopyScreen:
                    // Drawing the frame again to read it back leaves the copy as the frame made it.
                    if (!backBuffer) break;
                    EndMeshes();
                    _ui.Flush();
                    SetClip(list, -1);
                    CopyScreen(list.CopyOf(c), sw, sh);
                    break;
            }
        }
        EndMeshes();
        _ui.Flush();
        LastDraws += _ui.TakeDraws();
        SetClip(list, -1);
        EndState();
        if (!backBuffer) Raylib_cs.Raylib.EndTextureMode();
        return i;
    }

    /// <summary>The back buffer as drawn so far, scaled into the copy's texture on the GPU; not marked done if the driver refused.</summary>
    private void CopyScreen(ScreenCopy copy, int width, int height)
    {
        var target = _textures.GetTarget(copy.Target).Target;
        Rlgl.DrawRenderBatchActive();
        if (_readBackCopies ? ReadBackScreen(target.Texture, width, height) : GlDriver.BlitScreenTo(target.Id, width, height, target.Texture.Width, target.Texture.Height))
            copy.Complete();
    }

    /// <summary>The back buffer read into memory, scaled there and uploaded into the copy's texture.</summary>
    private bool ReadBackScreen(Raylib_cs.Texture2D texture, int width, int height)
    {
        int tw = texture.Width, th = texture.Height;
        if (_copySource.Length < width * height * 4) _copySource = new byte[width * height * 4];
        if (_copyPixels.Length < tw * th * 4) _copyPixels = new byte[tw * th * 4];
        if (!GlDriver.ReadScreen(width, height, _copySource)) return false;
        ScreenShrink.Scale(_copySource, width, height, _copyPixels, tw, th);
        fixed (byte* p = _copyPixels) Raylib_cs.Raylib.UpdateTexture(texture, p);
        return true;
    }

    /// <summary>Scissors to a clip rectangle of the list (screen pixels, origin bottom-left), or none.</summary>
    private void SetClip(DrawList list, int clip)
    {
        if (clip == _clip) return;
        _ui.Flush();
        _clip = clip;
        if (clip < 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        var r = list.Clips[clip];
        float sx = (float)_pass.TargetWidth / _pass.ScreenWidth, sy = (float)_pass.TargetHeight / _pass.ScreenHeight;
        int x0 = (int)MathF.Floor(r.X * sx), x1 = (int)MathF.Ceiling((r.X + r.Width) * sx);
        int y0 = (int)MathF.Floor((_pass.ScreenHeight - (r.Y + r.Height)) * sy), y1 = (int)MathF.Ceiling((_pass.ScreenHeight - r.Y) * sy);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public ETexture2D? CaptureScreen(World world)
    {
        if (!DrawForReadBack(world)) return null;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_screen.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var tex = new ETexture2D(w, h) { Name = "Screenshot" };
            var px = tex.Pixels;
            byte* data = (byte*)image.Data;
            for (int y = 0; y < h; y++)
            {
                // The frame is stored bottom row first; the texture's pixels are rows from the top.
                byte* row = data + (h - 1 - y) * w * 4;
                int dst = y * w;
                for (int x = 0; x < w; x++)
                    px[dst + x] = new EColor(row[x * 4] / 255f, row[x * 4 + 1] / 255f, row[x * 4 + 2] / 255f, 1f);
            }
            return tex;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the last frame as an upright PNG, creating the folder; false when nothing is drawn yet.</summary>
    public bool SaveFrame(World world, string path)
    {
        if (!DrawForReadBack(world)) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_screen.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(&image);
            // The picture is opaque; dropping alpha keeps translucent UI from punching holes in the PNG.
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            // Encoded in memory and written through an exclusive temporary file: whatever sits at the
            // path (a link, a device) is replaced by a rename, never written through.
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException($"Could not encode the screenshot {full}");
            try
            {
                Engine.Storage.AtomicFile.Write(full, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib_cs.Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        return true;
    }

    // ---- the scene ------------------------------------------------------------------------------

    private void EnsureScreen(int w, int h)
    {
        if (_screen.Id != 0 && _screen.Texture.Width == w && _screen.Texture.Height == h) return;
        if (_screen.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_screen);
        _screen = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
    }

    /// <summary>2D state for a pass: UI coordinates are the engine's screen pixels whatever the target size.</summary>
    private static void BeginState(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenWidth, screenHeight, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        // Colour blends as usual; alpha accumulates towards opaque so a captured frame stays opaque.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GL_CULL_BACK);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Clears by the pass's flags.</summary>
    private static void Clear(in RenderPass pass)
    {
        switch (pass.Clear)
        {
            case CameraClearFlags.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRl(pass.ClearColor));
                break;
            case CameraClearFlags.Skybox:
                // The gradient itself is drawn with the meshes, only where they left the sky free.
                Raylib_cs.Raylib.ClearBackground(ToRl(pass.SkyBottom with { A = 1 }));
                ClearDepth();
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
            case CameraClearFlags.Nothing:
                break;
        }
    }

    /// <summary>
    /// The sky's gradient over the whole pass at the far plane: drawn after the opaque meshes it only shades
    /// the pixels they left free, with the picture it would have given drawn first.
    /// </summary>
    private static void DrawSky(in RenderPass pass, int w, int h, bool behindEverything)
    {
        var top = ToRl(pass.SkyTop with { A = 1 });
        var bottom = ToRl(pass.SkyBottom with { A = 1 });
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (behindEverything) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Opaque colours: blending them would only cost time.
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // The pass's projection maps z = -1 to the far plane, where the cleared depth is.
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(0, 0, -1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(0, h, -1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(w, h, -1);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(w, 0, -1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    internal static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    internal static Raylib_cs.Color ToRl(EColor c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    // ---- meshes ---------------------------------------------------------------------------------

    private void BeginMeshes()
    {
        if (_inMeshes) return;
        _ui.Flush();
        Rlgl.DrawRenderBatchActive();
        _inMeshes = true;
    }

    private void EndMeshes()
    {
        if (!_inMeshes) return;
        _inMeshes = false;
        FlushPart(0);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws one mesh command: the pieces of its sub-mesh the pass can see (inside the view, facing the eye,
    /// nearer than the fog's end), nearest first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawMesh(in DrawCommand cmd)
    {
        var gpu = GetMesh(cmd.Mesh!);
        if (gpu == null || cmd.SubMesh >= gpu.SubMeshes.Length) return;
        var mat = cmd.Material!;
        var program = Program(mat.EffectiveShader);
        var model = cmd.Model;
        var mvp = model * _pass.ViewProjection;
        var modelView = model * _pass.View;
        bool blend = cmd.Blend || program.Blend;
        // Back-facing clusters are found in the mesh's own space; a mirroring matrix swaps the sides.
        var eyeLocal = Vector3.Zero;
        var toLocal = Matrix4x4.Identity;
        bool cone = _options.CullBackFaces && !mat.DoubleSided && model.GetDeterminant() > 1e-12f && Matrix4x4.Invert(model, out toLocal);
        if (cone) eyeLocal = Vector3.Transform(_pass.Position, toLocal);
        float maxScale = GlMath.MaxScale(model);
        // Past the fog's end a fogged surface is the fog colour, as is whatever lies behind it.
        bool fogCull = _pass.FogRange.Y > 0 && program.FogRange >= 0;
        var chunks = gpu.SubMeshes[cmd.SubMesh];
        _chunks.Clear();
        foreach (var chunk in chunks)
        {
            if (GlMath.IsOutside(mvp, chunk.Min, chunk.Max, depth: program.DepthTest)) continue;
            if (cone && GlMath.IsBackFacing(eyeLocal, chunk.Center, chunk.Radius, chunk.ConeAxis, chunk.ConeCos)) continue;
            if (fogCull && Vector3.Distance(Vector3.Transform(chunk.Center, model), _pass.Position) - chunk.Radius * maxScale > _pass.FogRange.Y) continue;
            _chunks.Add((chunk, Vector3.Transform(chunk.Center, modelView).Z));
        }
        if (_chunks.Count == 0) return;
        if (_chunks.Count > 1)
        {
            if (blend) _chunks.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            else _chunks.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
        if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        var call = new DrawCall { Material = mat, Program = program, Model = model, Blend = blend };
        foreach (var (chunk, _) in _chunks)
        {
            call.Chunk = chunk;
            Draw(call, _pass);
        }
    }

    /// <summary>Draws a batch of small meshes, written in world space into buffers kept from frame to frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawBatch(DrawList list, in DrawCommand cmd)
    {
        var mat = cmd.Material!;
        var program = Program(mat.EffectiveShader);
        var items = list.ItemsOf(cmd);
        if (program.Blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        var call = new DrawCall { Material = mat, Program = program, Model = Matrix4x4.Identity, Blend = program.Blend };
        for (int first = 0; first < items.Length;)
        {
            if (_batchesUsed == _batches.Count) _batches.Add(new BatchBuffer());
            var buffer = _batches[_batchesUsed++];
            Rlgl.DrawRenderBatchActive();
            first += buffer.Fill(items, first);
            if (buffer.Chunk.IndexCount == 0) continue;
            call.Chunk = buffer.Chunk;
            Draw(call, _pass);
        }
    }

    /// <summary>Draws a particle command's quads, written into buffers kept from frame to frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawParticles(DrawList list, in DrawCommand cmd)
    {
        var mat = cmd.Material!;
        var program = Program(mat.EffectiveShader);
        var corners = list.QuadsOf(cmd);
        Rlgl.EnableColorBlend();
        var call = new DrawCall { Material = mat, Program = program, Model = Matrix4x4.Identity, Blend = true };
        for (int first = 0; first < cmd.Length;)
        {
            if (_particleBuffersUsed == _particleBuffers.Count) _particleBuffers.Add(new ParticleBuffer());
            var buffer = _particleBuffers[_particleBuffersUsed++];
            Rlgl.DrawRenderBatchActive();
            int written = buffer.Fill(corners, first);
            if (written == 0) break;
            first += written;
            call.Chunk = buffer.Chunk;
            Draw(call, _pass);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Draw(in DrawCall call, CameraPass pass)
    {
        var p = call.Program;
        var mat = call.Material;
        if (p.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (p.DepthWrite && !call.Blend) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (mat.DoubleSided || !_options.CullBackFaces) Rlgl.DisableBackfaceCulling();
        else
        {
            // Front faces wind clockwise on screen (the engine's convention), which GL calls back faces.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(GL_CULL_FRONT);
        }

        Rlgl.EnableShader(p.Id);
        if (p.PassStamp != pass.Stamp) SetPassUniforms(p, pass);
        ShaderProgram.SetMatrix(p.Mvp, call.Model * pass.ViewProjection);
        ShaderProgram.SetMatrix(p.Model, call.Model);
        ShaderProgram.SetMatrix(p.NormalMatrix, GlMath.NormalMatrix(call.Model));
        ShaderProgram.SetColor(p.ColDiffuse, mat.Color);
        ShaderProgram.SetVec4(p.MainTexST, new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y));

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures.IdOf(mat.MainTexture));
        ShaderProgram.SetInt(p.Texture0, 0);
        if (mat.Textures.Count > 0)
        {
            int slot = 1;
            // Enumerated as the dictionary it is, so a steady frame allocates no enumerator.
            foreach (var kv in (Dictionary<string, Engine.Rendering.Texture>)mat.Textures)
            {
                int loc = p.Loc(kv.Key);
                if (loc < 0 || slot > 7) continue;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(_textures.IdOf(kv.Value));
                ShaderProgram.SetInt(loc, slot++);
            }
            Rlgl.ActiveTextureSlot(0);
        }
        // Enumerated as dictionaries where they are, so a steady frame allocates no enumerators.
        if (mat.Floats is Dictionary<string, float> floats) { foreach (var kv in floats) p.SetMaterialFloat(kv.Key, kv.Value); }
        else foreach (var kv in mat.Floats) p.SetMaterialFloat(kv.Key, kv.Value);
        if (mat.Colors is Dictionary<string, EColor> colors) { foreach (var kv in colors) p.SetMaterialColor(kv.Key, kv.Value); }
        else foreach (var kv in mat.Colors) p.SetMaterialColor(kv.Key, kv.Value);
        p.EndMaterial();

        Rlgl.EnableVertexArray(call.Chunk.Mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, call.Chunk.IndexCount, null);
        LastDraws++;
        LastTriangles += call.Chunk.IndexCount / 3;
        FlushPart(call.Chunk.IndexCount / 3);
    }

    /// <summary>With a CPU rasteriser, hands over the triangles drawn so far once there are enough of them (or now, with none added).</summary>
    private void FlushPart(int triangles)
    {
        if (!_flushInParts) return;
        _unflushedTriangles += triangles;
        if (triangles > 0 && _unflushedTriangles < FLUSH_TRIANGLES) return;
        if (_unflushedTriangles == 0) return;
        _unflushedTriangles = 0;
        GlDriver.Flush();
    }

    private void SetPassUniforms(ShaderProgram p, CameraPass pass)
    {
        p.PassStamp = pass.Stamp;
        var list = _list;
        ShaderProgram.SetFloat(p.Time, list?.Time ?? 0f);
        ShaderProgram.SetVec3(p.CameraPos, pass.Position);
        if (list != null && list.Light.Present)
        {
            var light = list.Light;
            var lc = light.Color;
            ShaderProgram.SetVec3(p.LightDir, light.Direction);
            ShaderProgram.SetVec3(p.LightColor, new Vector3(lc.R, lc.G, lc.B) * light.Intensity);
            ShaderProgram.SetVec3(p.Ambient, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B));
        }
        else
        {
            // No light in the scene: show surfaces at their own colour rather than black.
            ShaderProgram.SetVec3(p.LightDir, new Vector3(0, -1, 0));
            ShaderProgram.SetVec3(p.LightColor, Vector3.Zero);
            ShaderProgram.SetVec3(p.Ambient, Vector3.One);
        }
        ShaderProgram.SetVec3(p.FogColor, new Vector3(pass.FogColor.R, pass.FogColor.G, pass.FogColor.B));
        ShaderProgram.SetVec2(p.FogRange, pass.FogRange);
        ShaderProgram.SetVec2(p.ScreenSize, new Vector2(pass.TargetWidth, pass.TargetHeight));
    }

    private GpuMesh? GetMesh(EMesh mesh)
    {
        var gpu = Handle(mesh);
        if (gpu != null && gpu.Version != mesh.Version) gpu.Upload(mesh);
        return gpu;
    }

    /// <summary>This renderer's copy of a mesh, made when missing (uploaded or not); none for an empty mesh.</summary>
    private GpuMesh? Handle(EMesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.SubMeshCount == 0) return null;
        var gpu = mesh.Handle as GpuMesh;
        if (gpu == null || gpu.Owner != this)
        {
            gpu = new GpuMesh(this, mesh);
            mesh.Handle = gpu;
            _meshes.Add(gpu);
        }
        return gpu;
    }

    // ---- shaders --------------------------------------------------------------------------------

    /// <summary>The compiled program of a shader (compiled once, on first use); none means the material's default, else the built-in lit.</summary>
    internal ShaderProgram Program(EShader? shader)
    {
        shader ??= Material.DefaultShader;
        if (shader == null) return _builtinLit ??= Track(ShaderProgram.Compile(this, "builtin/Lit", BuiltinShaders.MESH_VS, BuiltinShaders.LIT_FS, "builtin lit vertex", "builtin lit fragment"));
        if (shader.Handle is ShaderProgram sp && sp.Owner == this) return sp;
        if (shader.Handle is ShaderCompileException failed) throw failed;
        try
        {
            string vs = ShaderProgram.WithDefines(shader.VertexFile != null ? File.ReadAllText(shader.VertexFile) : BuiltinShaders.MESH_VS, shader.Defines);
            string fs = ShaderProgram.WithDefines(shader.FragmentFile != null ? File.ReadAllText(shader.FragmentFile) : BuiltinShaders.UNLIT_FS, shader.Defines);
            sp = Track(ShaderProgram.Compile(this, shader.Name, vs, fs, shader.VertexFile ?? "builtin vertex", shader.FragmentFile ?? "builtin fragment"));
            shader.Handle = sp;
            return sp;
        }
        catch (ShaderCompileException e)
        {
            shader.Handle = e;
            throw;
        }
    }

    internal ShaderProgram BuiltinUnlit() =>
        _builtinUnlit ??= Track(ShaderProgram.Compile(this, "builtin/Unlit", BuiltinShaders.MESH_VS, BuiltinShaders.UNLIT_FS, "builtin unlit vertex", "builtin unlit fragment"));

    internal ShaderProgram Track(ShaderProgram p)
    {
        _programs.Add(p);
        return p;
    }

    // ---- fonts ----------------------------------------------------------------------------------

    internal GpuFont Font(Font? font)
    {
        string? path = font?.Path ?? _options.DefaultFontPath;
        string key = path ?? "";
        if (_fonts.TryGetValue(key, out var f)) return f;
        f = path == null ? GpuFont.Default() : FontFile(path);
        _fonts[key] = f;
        return f;
    }

    /// <summary>One atlas per font file, however its path is spelt: taken from the background if it is being made there.</summary>
    private GpuFont FontFile(string path)
    {
        string full = Path.GetFullPath(path);
        if (_fontFiles.TryGetValue(full, out var f)) return f;
        if (_pendingFonts.Remove(full, out var raster)) f = Upload(raster);
        else f = File.Exists(full) ? GpuFont.Load(full) : GpuFont.Default();
        _fontFiles[full] = f;
        return f;
    }

    private static GpuFont Upload(Task<FontRaster> raster)
    {
        FontRaster r;
        try { r = raster.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Could not load a font ({e.Message}); text uses the built-in font.");
            return GpuFont.Default();
        }
        return GpuFont.Upload(r);
    }

    /// <summary>Fonts being rasterised in the background (started before the window opened); each is uploaded ahead of time or when first drawn.</summary>
    internal void AdoptFonts(IEnumerable<(string Path, Task<FontRaster> Raster)> fonts)
    {
        foreach (var (path, raster) in fonts)
        {
            string full = Path.GetFullPath(path);
            if (_fontFiles.ContainsKey(full) || !_pendingFonts.TryAdd(full, raster)) DisposeWhenDone(raster);
        }
    }

    private static void DisposeWhenDone(Task<FontRaster> raster) =>
        raster.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);

    // ---- first use, ahead of time ---------------------------------------------------------------

    /// <summary>
    /// Does one piece of the work a first drawing would otherwise wait for: uploading a font rasterised in
    /// the background, or compiling a registered shader and drawing with it once off-screen (a CPU
    /// rasteriser builds its code for a shader and state on the first draw). False when nothing is left.
    /// </summary>
    public bool PrepareAhead() => PrepareAhead(PREPARE_BUDGET_MS);

    /// <summary>Milliseconds of a frame the work ahead of time may take, beyond a piece that alone takes longer.</summary>
    public const double PREPARE_BUDGET_MS = 5;

    /// <summary>Does pieces of the work ahead of time until <paramref name="budgetMs"/> has passed (at least one); false when nothing is left.</summary>
    public bool PrepareAhead(double budgetMs)
    {
        _noRoom = budgetMs <= 0;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        long deadline = began + (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        // Another piece starts only while one as long as the longest so far still fits.
        long longest = 0;
        _firstPiece = true;
        while (true)
        {
            long piece = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!PrepareStep(deadline)) return false;
            _firstPiece = false;
            if (_endsFrame)
            {
                _endsFrame = false;
                return true;
            }
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            longest = Math.Max(longest, now - piece);
            if (now + longest >= deadline) return true;
        }
    }

    private bool PrepareStep(long deadline)
    {
        foreach (var (file, raster) in _pendingFonts)
        {
            if (!raster.IsCompleted) continue;
            _pendingFonts.Remove(file);
            _fontFiles[file] = Upload(raster);
            return true;
        }
        if (_prepareShaders == null)
        {
            _prepareShaders = new Queue<EShader?>(EShader.All);
            // The fallback for materials without a shader, then the UI's own.
            _prepareShaders.Enqueue(null);
        }
        while (_prepareShaders.Count > 0)
        {
            var shader = _prepareShaders.Peek();
            if (shader != null && shader.Handle != null)
            {
                _prepareShaders.Dequeue();
                continue;
            }
            // One warm-up draw takes most of a frame's room: it never follows another piece, and waits a frame or
            // two for one with room (a loaded machine may have none for long).
            if (!_firstPiece || (_noRoom && _shaderWaits < SHADER_WAIT_FRAMES))
            {
                if (_firstPiece) _shaderWaits++;
                _endsFrame = true;
                return true;
            }
            _shaderWaits = 0;
            _prepareShaders.Dequeue();
            // Every shader is compiled while the game starts, so a broken one stops it there, naming its file,
            // rather than when a transition first needs it.
            WarmProgram(Program(shader));
            return true;
        }
        if (_uiWarmed < UiPainter.WARM_STEPS)
        {
            WarmUi(_uiWarmed++);
            return true;
        }
        if (_warmMeshes.Count > 0)
        {
            var (mesh, materials) = _warmMeshes.Peek();
            // A large mesh is uploaded over several frames; it is drawn once off-screen when it is all there.
            var gpu = Handle(mesh);
            // Readied already (a level's scenery is sent square by square, then again with the whole level).
            if (gpu != null && gpu.WarmedVersion == mesh.Version && gpu.Version == mesh.Version && gpu.WarmedWith.AsSpan().SequenceEqual(materials))
            {
                _warmMeshes.Dequeue();
                return true;
            }
            if (gpu != null && gpu.Version != mesh.Version)
            {
                // Its pieces are still being cut: the frame is not spent waiting for the workers.
                if (!gpu.IsCut(mesh))
                {
                    _endsFrame = true;
                    return true;
                }
                if (!gpu.UploadSome(mesh, deadline)) return true;
            }
            _warmMeshes.Dequeue();
            BeginWarm();
            WarmMesh(mesh, materials);
            EndWarmMeshes();
            return true;
        }
        while (_prepareLists.Count > 0)
        {
            var prepare = _prepareLists.Dequeue();
            if (prepare.IsEmpty) continue;
            foreach (var texture in prepare.Textures) _textures.IdOf(texture);
            foreach (var font in prepare.Fonts) Font(font);
            foreach (var item in prepare.Meshes) _warmMeshes.Enqueue(item);
            return true;
        }
        if (!_copyPrepared && !_readBackCopies)
        {
            // A driver may build its code for a scaled copy on the first one, which would cost the first capture. Last: it
            // costs about as much here, and the first capture comes well after what the lists are for.
            _copyPrepared = true;
            if (_warmTarget.Id == 0) _warmTarget = Raylib_cs.Raylib.LoadRenderTexture(WARM_SIZE, WARM_SIZE);
            GlDriver.BlitScreenTo(_warmTarget.Id, 2 * WARM_SIZE, 2 * WARM_SIZE, WARM_SIZE, WARM_SIZE);
            return true;
        }
        if (_pendingFonts.Count > 0) return true;
        FreeWarmTarget();
        return false;
    }

    /// <summary>Queues what the engine collected of a tree for <see cref="PrepareAhead"/>: one list a frame, after the fonts and shaders.</summary>
    public void Prepare(PrepareList list)
    {
        _prepareLists.Enqueue(list);
        // The meshes are cut into pieces on workers meanwhile.
        foreach (var (mesh, _) in list.Meshes)
            if (Handle(mesh) is GpuMesh gpu && gpu.Version != mesh.Version) gpu.BeginUpload(mesh);
    }

    /// <summary>The state a mesh's warm-up draw leaves set back, and the warm-up target left.</summary>
    private void EndWarmMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        EndWarm();
    }

    private void WarmMesh(EMesh mesh, Material[] materials)
    {
        var gpu = GetMesh(mesh);
        if (gpu == null || materials.Length == 0) return;
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            var mat = materials[Math.Min(s, materials.Length - 1)];
            if (mat == null || gpu.SubMeshes[s].Length == 0) continue;
            ShaderProgram program;
            try
            {
                program = Program(mat.EffectiveShader);
            }
            catch (Exception e) when (e is ShaderCompileException or IOException or UnauthorizedAccessException)
            {
                // The shader's first real use reports it, as it would have.
                if (mat.EffectiveShader is { } failed && failed.Handle is not ShaderCompileException) failed.Handle = null;
                continue;
            }
            var call = new DrawCall { Chunk = gpu.SubMeshes[s][0], Material = mat, Program = program, Model = Matrix4x4.Identity, Blend = program.Blend || mat.Transparent };
            if (call.Blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            Draw(call, _warmPass);
        }
        gpu.WarmedVersion = mesh.Version;
        gpu.WarmedWith = (Material[])materials.Clone();
    }

    /// <summary>
    /// Draws with a program once off-screen, blended if the shader blends and opaque if not: a CPU rasteriser
    /// builds its code for each such state on first use (5-6 ms each here), so the state no draw of it uses is
    /// left out. A transparent material over an opaque shader is warmed with its mesh, from the prepare lists.
    /// </summary>
    private void WarmProgram(ShaderProgram program)
    {
        BeginWarm();
        var chunk = GetMesh(_warmMesh ??= WarmMesh())!.SubMeshes[0][0];
        _warmMaterial ??= new Material((EShader?)null) { Name = "Warm-up" };
        var call = new DrawCall { Chunk = chunk, Material = _warmMaterial, Program = program, Model = Matrix4x4.Identity, Blend = program.Blend };
        if (call.Blend) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        Draw(call, _warmPass);
        Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        EndWarm();
    }

    /// <summary>
    /// Draws a sky once off-screen: a first frame draws little but a sky, and a CPU rasteriser builds its code for
    /// it on that first draw (7-9 ms here).
    /// </summary>
    public void WarmFirstFrame()
    {
        BeginWarm();
        DrawSky(default, WARM_SIZE, WARM_SIZE, behindEverything: false);
        EndWarm();
    }

    /// <summary>A shape and a glyph of every font loaded so far, drawn once off-screen as the UI draws them.</summary>
    private void WarmUi(int step)
    {
        BeginWarm();
        _ui.Warm(_warmPass, _fontFiles.Values, step);
        EndWarm();
    }

    /// <summary>
    /// Draws ahead of time go to a corner of the window's back buffer, before the frame is drawn over it: a CPU
    /// rasteriser builds its code for the buffer's own formats, so a draw into a texture would warm other code.
    /// </summary>
    private void BeginWarm()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, WARM_SIZE, WARM_SIZE);
        BeginState(WARM_SIZE, WARM_SIZE);
        _warmPass.SetScreen(WARM_SIZE, WARM_SIZE, WARM_SIZE, WARM_SIZE);
        _warmPass.Stamp = ++_stamp;
    }

    private void EndWarm()
    {
        EndState();
        // The corner is left cleared and the window's whole viewport back, as the frame expects them.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, WARM_SIZE, WARM_SIZE);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void FreeWarmTarget()
    {
        if (_warmTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_warmTarget);
        _warmTarget = default;
        // Its GPU copy goes with the next sweep.
        _warmMesh = null;
    }

    /// <summary>A small square in the warm-up target's pixels, wound both ways so culling keeps one side.</summary>
    private static EMesh WarmMesh()
    {
        var mesh = new EMesh
        {
            Name = "Warm-up",
            Vertices = new[] { new Vector3(1, 1, 0), new Vector3(3, 1, 0), new Vector3(1, 3, 0), new Vector3(3, 3, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 2, 1, 3, 0, 2, 1, 1, 2, 3 };
        mesh.RecalculateNormals();
        return mesh;
    }

    // ---- housekeeping ---------------------------------------------------------------------------

    /// <summary>Frees GPU copies of meshes and textures the game no longer holds, and forgets those it released.</summary>
    private void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var m = _meshes[i];
            if (m.Source.TryGetTarget(out var mesh) && (!m.Unloaded || mesh.Handle == m)) continue;
            m.Free();
            _meshes.RemoveAt(i);
        }
        _textures.Sweep();
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            m.Free();
            if (m.Source.TryGetTarget(out var mesh) && mesh.Handle == m) mesh.Handle = null;
        }
        _meshes.Clear();
        _textures.Dispose();
        foreach (var p in _programs) p.Unload();
        _programs.Clear();
        foreach (var s in EShader.All)
            if (s.Handle is ShaderProgram sp && sp.Owner == this || s.Handle is ShaderCompileException) s.Handle = null;
        foreach (var f in _fontFiles.Values) f.Unload();
        foreach (var f in _fonts.Values)
            if (!_fontFiles.ContainsValue(f)) f.Unload();
        _fonts.Clear();
        _fontFiles.Clear();
        foreach (var raster in _pendingFonts.Values) DisposeWhenDone(raster);
        _pendingFonts.Clear();
        FreeWarmTarget();
        _ui.Dispose();
        foreach (var b in _batches) b.Free();
        _batches.Clear();
        foreach (var b in _particleBuffers) b.Free();
        _particleBuffers.Clear();
        if (_screen.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_screen);
        _screen = default;
        _hasFrame = false;
    }
}
