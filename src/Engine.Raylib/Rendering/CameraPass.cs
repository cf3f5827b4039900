/*
 * Holds the view, projection, culling and fog state for one pass at a time, overwritten in place
 * as the passes change. Set fills it from a camera's pass, SetScreen for drawing in screen pixels.
 * Neither touches Stamp, so whoever starts a pass must change it.
 */
using System.Numerics;
using Engine.Rendering;
using ECamera = Engine.Rendering.Camera;

namespace Engine.Raylib.Rendering;

/// <summary>What one camera's pass draws with: its matrices, culling, fog, and the target's size.</summary>
internal sealed class CameraPass
{
    public ECamera? Camera;
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public Matrix4x4 ViewProjection = Matrix4x4.Identity;
    public Vector3 Position;
    public int CullingMask = -1;
    public Color FogColor;
    public Vector2 FogRange;
    public int TargetWidth, TargetHeight;
    /// <summary>The engine's screen size; UI coordinates are in these pixels whatever the target.</summary>
    public int ScreenWidth, ScreenHeight;
    /// <summary>Changes every pass, so each program gets the pass's values once.</summary>
    public int Stamp;

    /// <summary>
    /// C# uses only the low five bits of the shift, so layer 32 tests the same bit as layer 0.
    /// </summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    public void Set(in RenderPass pass, int targetWidth, int targetHeight, int screenWidth, int screenHeight)
    {
        Camera = pass.Camera;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        float aspect = targetHeight > 0 ? (float)targetWidth / targetHeight : 1f;
        View = pass.View;
        Projection = GlMath.Projection(pass.Orthographic, pass.FieldOfView, pass.OrthographicSize, aspect, pass.NearClip, pass.FarClip);
        // Vectors are rows (v * M), so the view must come first.
        ViewProjection = View * Projection;
        Position = pass.Position;
        // Drops any mask left by the previous pass; a narrower one has to be assigned after this
        // call.
        CullingMask = -1;
        bool fog = pass.Camera != null && !pass.Orthographic && (pass.Clear == CameraClearFlags.Skybox || pass.Clear == CameraClearFlags.SolidColor);
        FogColor = pass.Clear == CameraClearFlags.Skybox ? pass.SkyBottom : pass.ClearColor;
        // Fog is full just before the far plane, and starts no later than 60% of that: FogStart
        // 800, FogEnd 2000 and FarClip 1000 give (588, 980).
        float end = MathF.Min(pass.FogEnd, pass.FarClip * 0.98f);
        FogRange = fog && end > 0 ? new Vector2(MathF.Min(pass.FogStart, end * 0.6f), end) : Vector2.Zero;
    }

    /// <summary>A camera-less pass over the screen's pixels (overlay canvases).</summary>
    public void SetScreen(int targetWidth, int targetHeight, int screenWidth, int screenHeight)
    {
        Camera = null;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        // Centres the screen on the view axis at mid-depth. With 800 × 600, pixel (800, 600)
        // becomes (400, 300), which the projection's half-extents of 400 and 300 take to clip (1,
        // 1).
        View = Matrix4x4.CreateTranslation(-screenWidth / 2f, -screenHeight / 2f, 1000f);
        Projection = GlMath.Projection(true, 60, screenHeight / 2f, (float)screenWidth / Math.Max(1, screenHeight), 0.3f, 2000f);
        ViewProjection = View * Projection;
        Position = new Vector3(screenWidth / 2f, screenHeight / 2f, -1000f);
        CullingMask = -1;
        FogRange = Vector2.Zero;
    }
}
