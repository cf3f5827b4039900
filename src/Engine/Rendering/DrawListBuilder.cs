using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Writes a frame's draw list: collects the enabled cameras (by depth, targets first), the meshes each
/// sees (culling layers and frustum; opaque nearest first, blended farthest first), the sky, and the
/// canvases each draws (by sorting order), with the canvases no camera draws in an overlay pass last.
/// Everything it keeps is reused, so a steady frame allocates nothing.
/// </summary>
public sealed partial class DrawListBuilder
{
    private readonly struct MeshItem
    {
        public MeshItem(MeshRenderer renderer, Mesh mesh, Matrix4x4 model, int layer)
        {
            Renderer = renderer;
            Mesh = mesh;
            Model = model;
            Layer = layer;
        }

        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh;
        public readonly Matrix4x4 Model;
        public readonly int Layer;
    }

    // Sized for a busy race from the start: the first crowded view would grow them in the middle of a game.
    private const int ITEMS_CAPACITY = 1024;
    private readonly List<Camera> _cameras = new(8);
    private readonly List<MeshItem> _items = new(ITEMS_CAPACITY);
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<ParticleSystem> _particles = new(16);
    private int _particleRoom;
    private readonly List<Canvas> _passCanvases = new(32);
    private Light? _light;
    private readonly DrawList _captureList = new();
    private readonly List<bool> _keep = new(ITEMS_CAPACITY);
    private int _order;

    /// <summary>Meshes of at most this many vertices that share a material are drawn as one batch.</summary>
    public const int BATCH_MAX_VERTICES = 1024;

    /// <summary>Whether small opaque meshes sharing a material are batched (on by default).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>The list of the last frame built.</summary>
    public DrawList List { get; } = new();

    /// <summary>Writes this frame's list.</summary>
    public DrawList Build(World world)
    {
        var list = List;
        Begin(world, list);
        Collect(world, list);
        TakeCopies();

        // Cameras that draw into textures go first, so their pictures are ready for the screen's cameras.
        foreach (var cam in _cameras)
            if (cam.TargetTexture != null) CameraPass(world, list, cam, capture: false);

        ref var clear = ref list.BeginPass();
        clear.Clear = CameraClearFlags.SolidColor;
        clear.ClearColor = Color.Black;
        clear.TargetWidth = world.Screen.Width;
        clear.TargetHeight = world.Screen.Height;
        // With no camera on the screen, a copy of "every camera" is the cleared screen.
        WatchCopies(null);
        PlaceCopies(list);
        list.EndPass();

        foreach (var cam in _cameras)
            if (cam.TargetTexture == null) CameraPass(world, list, cam, capture: false);
        OverlayPass(world, list);
        return list;
    }

    /// <summary>A list of one pass: the camera drawn now into its target texture (or the screen), cleared by its flags first.</summary>
    public DrawList BuildCapture(World world, Camera camera)
    {
        var list = _captureList;
        Begin(world, list);
        Collect(world, list);
        CameraPass(world, list, camera, capture: true);
        return list;
    }

    private void Begin(World world, DrawList list)
    {
        list.Clear();
        list.ScreenWidth = world.Screen.Width;
        list.ScreenHeight = world.Screen.Height;
        list.Time = (float)world.Time.GameTime;
    }

    // ---- the scene ------------------------------------------------------------------------------

    private void Collect(World world, DrawList list)
    {
        _cameras.Clear();
        _items.Clear();
        _canvases.Clear();
        _particles.Clear();
        _particleRoom = 0;
        _light = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], insideCanvas: false);
        // Room for every system at its fullest, so the first burst mid-race finds it there.
        list.ReserveParticleQuads(_particleRoom);
        // Stable by depth: cameras of equal depth keep scene order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(GameObject go, bool insideCanvas)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        MeshRenderer? renderer = null;
        MeshFilter? filter = null;
        Canvas? canvas = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Camera cam when cam.Enabled || (cam.DrawsCovered && cam.TargetTexture == null): _cameras.Add(cam); break;
                case Light l when l.Enabled && l.Type == LightType.Directional && _light == null: _light = l; break;
                case MeshRenderer r when r.Enabled: renderer = r; break;
                case MeshFilter f: filter = f; break;
                case Canvas cv: canvas = cv; break;
                case ParticleSystem ps when ps.Enabled && !insideCanvas:
                    _particleRoom += ps.Capacity;
                    if (ps.AliveCount > 0) _particles.Add(ps);
                    break;
            }
        }
        if (canvas != null && !insideCanvas)
        {
            // The canvas's own walk takes its tree, meshes included.
            if (canvas.Enabled) _canvases.Add(canvas);
            insideCanvas = true;
        }
        if (!insideCanvas && renderer != null && filter?.Mesh != null)
            _items.Add(new MeshItem(renderer, filter.Mesh, go.Transform.LocalToWorldMatrix, go.Layer));
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, insideCanvas);
    }

    // ---- passes ---------------------------------------------------------------------------------

    private void CameraPass(World world, DrawList list, Camera cam, bool capture)
    {
        ref var pass = ref list.BeginPass();
        pass.Camera = cam;
        pass.Target = cam.TargetTexture;
        pass.IsCapture = capture;
        bool covered = pass.Covered = !capture && !cam.Enabled;
        pass.Clear = cam.ClearFlags;
        pass.ClearColor = cam.BackgroundColor;
        pass.SkyTop = cam.SkyTop;
        pass.SkyBottom = cam.SkyBottom;
        pass.Orthographic = cam.Orthographic;
        pass.FieldOfView = cam.FieldOfView;
        pass.OrthographicSize = cam.OrthographicSize;
        pass.NearClip = cam.NearClipPlane;
        pass.FarClip = cam.FarClipPlane;
        pass.FogStart = cam.FogStart;
        pass.FogEnd = cam.FogEnd;
        pass.View = cam.ViewMatrix;
        pass.Position = cam.Transform.Position;
        pass.TargetWidth = cam.PixelWidth;
        pass.TargetHeight = cam.PixelHeight;
        SetLight(list);

        var viewProjection = pass.View * cam.ProjectionMatrix;
        int mask = cam.CullingMask;
        MeshCommands(list, _items, pass.View, viewProjection, mask, cam.ClearFlags == CameraClearFlags.Skybox);
        ParticleCommands(list, cam, viewProjection, mask);

        // World-space canvases show in every camera that sees their layer; screen canvases in their own camera.
        _passCanvases.Clear();
        foreach (var c in _canvases)
        {
            bool sees = (mask & (1 << c.GameObject.Layer)) != 0;
            // A camera that is off leaves its own canvases to the overlay pass.
            if (c.RenderMode == RenderMode.WorldSpace ? sees : !covered && c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera == cam)
                _passCanvases.Add(c);
        }
        SortCanvases(_passCanvases, pass.Position);
        if (!capture && !covered) WatchCopies(cam);
        foreach (var c in _passCanvases) CanvasCommands(world, list, c, pass.View, viewProjection, mask);
        PlaceCopies(list);
        list.EndPass();
    }

    /// <summary>Canvases no camera draws (overlay mode, or a camera canvas without its camera) go on top of everything.</summary>
    private void OverlayPass(World world, DrawList list)
    {
        _passCanvases.Clear();
        foreach (var c in _canvases)
        {
            bool overlay = c.RenderMode == RenderMode.ScreenSpaceOverlay
                || (c.RenderMode == RenderMode.ScreenSpaceCamera && (c.WorldCamera == null || !c.WorldCamera.IsActiveAndEnabled));
            if (overlay) _passCanvases.Add(c);
        }
        if (_passCanvases.Count == 0) return;
        SortCanvases(_passCanvases, Vector3.Zero);
        ref var pass = ref list.BeginPass();
        pass.Clear = CameraClearFlags.Nothing;
        pass.Orthographic = true;
        pass.OrthographicSize = world.Screen.Height / 2f;
        pass.NearClip = 0.3f;
        pass.FarClip = 2000f;
        // Meshes under an overlay canvas are seen by a camera looking at the screen's pixels from in front.
        pass.View = Matrix4x4.CreateTranslation(-world.Screen.Width / 2f, -world.Screen.Height / 2f, 1000f);
        pass.Position = new Vector3(world.Screen.Width / 2f, world.Screen.Height / 2f, -1000f);
        pass.TargetWidth = world.Screen.Width;
        pass.TargetHeight = world.Screen.Height;
        SetLight(list);
        float h = pass.OrthographicSize, w = h * world.Screen.Width / Math.Max(1, world.Screen.Height);
        var projection = new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 1 / (pass.FarClip - pass.NearClip), 0, 0, 0, -pass.NearClip / (pass.FarClip - pass.NearClip), 1);
        var viewProjection = pass.View * projection;
        foreach (var c in _passCanvases) CanvasCommands(world, list, c, pass.View, viewProjection, LayerMask.EVERYTHING);
        list.EndPass();
    }

    private void SetLight(DrawList list)
    {
        if (list.Light.Present || _light == null) return;
        list.Light = new SceneLight
        {
            Present = true,
            Direction = Vector3.Normalize(_light.Transform.Forward),
            Color = _light.Color,
            Intensity = _light.Intensity,
            Ambient = _light.Ambient,
        };
    }

    /// <summary>By sorting order; world-space canvases of one order farthest first, so a nearer name tag covers a farther one.</summary>
    private static void SortCanvases(List<Canvas> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(list[j], c, eye)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b, Vector3 eye)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        if (a.RenderMode != RenderMode.WorldSpace || b.RenderMode != RenderMode.WorldSpace) return false;
        return Vector3.DistanceSquared(a.Transform.Position, eye) < Vector3.DistanceSquared(b.Transform.Position, eye);
    }

    // ---- meshes ---------------------------------------------------------------------------------

    /// <summary>Mesh commands for what the view sees: opaque nearest first, the sky where they leave it free, then blended farthest first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MeshCommands(DrawList list, List<MeshItem> items, in Matrix4x4 view, in Matrix4x4 viewProjection, int mask, bool sky)
    {
        int start = list.CommandCount;
        int blended = 0;
        bool skyFirst = false;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            if ((mask & (1 << item.Layer)) == 0) continue;
            var mats = item.Renderer.Materials;
            var mesh = item.Mesh;
            if (mats.Length == 0 || mesh.VertexCount == 0 || mesh.SubMeshCount == 0) continue;
            var bounds = mesh.LocalBounds;
            var mvp = item.Model * viewProjection;
            bool anyDepthTest = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (mat?.EffectiveShader == null || mat.EffectiveShader.DepthTest) anyDepthTest = true;
            }
            // Without a depth test a surface is pinned (a screen quad): only the sides of the view count.
            if (IsOutside(mvp, bounds.Min, bounds.Max, depth: anyDepthTest)) continue;
            var modelView = item.Model * view;
            float depth = Vector3.Transform(bounds.Center, modelView).Z;
            float near = NearestDistance(modelView, bounds.Min, bounds.Max);
            // Far away a plainer mesh looks the same and costs fewer triangles.
            mesh = mesh.ForDistance(near);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (mat == null || mesh.IndexCount(s) < 3) continue;
                bool blend = mat.Transparent || (mat.EffectiveShader?.Blend ?? false);
                ref var c = ref list.Add(DrawCommandKind.Mesh);
                c.Mesh = mesh;
                c.SubMesh = s;
                c.Material = mat;
                c.Model = item.Model;
                c.Depth = depth;
                c.Near = near;
                c.Blend = blend;
                c.Start = _order++;
                if (blend) blended++;
                else if (mat.EffectiveShader is { } shader && (!shader.DepthTest || !shader.DepthWrite)) skyFirst = true;
            }
        }
        var cmds = list.Range(start, list.CommandCount - start);
        // Opaque first, by queue, then nearest edge first (then nearest middle), so a surface that hides others
        // is drawn before them and they fail the depth test unshaded; then blended, farthest middle first.
        // Ties keep scene order.
        cmds.Sort(static (a, b) =>
        {
            if (a.Blend != b.Blend) return a.Blend ? 1 : -1;
            if (!a.Blend && a.Material!.Queue != b.Material!.Queue) return a.Material.Queue.CompareTo(b.Material.Queue);
            int d = a.Blend ? b.Depth.CompareTo(a.Depth) : a.Near.CompareTo(b.Near);
            if (d == 0 && !a.Blend) d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.Start.CompareTo(b.Start);
        });
        for (int i = 0; i < cmds.Length; i++) cmds[i].Start = 0;
        if (Batching) Batch(list, start);
        if (!sky) return;
        // The sky goes behind everything first when an opaque surface keeps no depth, else after the opaque ones.
        int at = skyFirst ? start : list.CommandCount - blended;
        ref var skyCmd = ref list.Add(DrawCommandKind.Sky);
        skyCmd.Silhouette = skyFirst;
        var all = list.Range(at, list.CommandCount - at);
        if (all.Length > 1)
        {
            var s = all[^1];
            all[..^1].CopyTo(all[1..]);
            all[0] = s;
        }
    }

    private static bool Batchable(in DrawCommand c) =>
        c.Kind == DrawCommandKind.Mesh && !c.Blend && c.Mesh!.VertexCount <= BATCH_MAX_VERTICES;

    /// <summary>
    /// Gathers the small opaque meshes of each material into one batch command where the nearest of them
    /// was (each racer's parts, the coins, the pads), so a material costs one draw however many meshes use it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Batch(DrawList list, int start)
    {
        int count = list.CommandCount - start;
        _keep.Clear();
        for (int i = 0; i < count; i++) _keep.Add(true);
        var cmds = list.Range(start, count);
        bool merged = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            if (!_keep[i] || !Batchable(cmds[i])) continue;
            var mat = cmds[i].Material;
            int members = 0, first = list.BatchItemCount;
            for (int j = i + 1; j < cmds.Length; j++)
            {
                if (!_keep[j] || !ReferenceEquals(cmds[j].Material, mat) || !Batchable(cmds[j])) continue;
                if (members == 0) list.AddBatchItem(new BatchItem(cmds[i].Mesh!, cmds[i].SubMesh, cmds[i].Model));
                list.AddBatchItem(new BatchItem(cmds[j].Mesh!, cmds[j].SubMesh, cmds[j].Model));
                _keep[j] = false;
                members++;
            }
            if (members == 0) continue;
            ref var c = ref cmds[i];
            c.Kind = DrawCommandKind.MeshBatch;
            c.Start = first;
            c.Length = members + 1;
            c.Mesh = null;
            c.Model = Matrix4x4.Identity;
            merged = true;
        }
        if (merged) list.Compact(start, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keep));
    }

    /// <summary>How far the eye is from a box (model space), measured to the box that holds it in view space; 0 when the eye is inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float NearestDistance(in Matrix4x4 modelView, Vector3 min, Vector3 max)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), modelView);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return Vector3.Clamp(Vector3.Zero, lo, hi).Length();
    }

    /// <summary>Whether a box (model space) lies wholly outside one plane of the view (depth 0..w in clip space).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool IsOutside(in Matrix4x4 mvp, Vector3 min, Vector3 max, bool depth)
    {
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1), mvp);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < 0) near++;
            if (c.Z > c.W) far++;
        }
        return left == 8 || right == 8 || below == 8 || above == 8 || (depth && (near == 8 || far == 8));
    }
}
