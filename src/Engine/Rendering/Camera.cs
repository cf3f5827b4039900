using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing, Skybox }

/// <summary>
/// A view of the scene. Cameras are drawn lowest depth first; each draws the objects whose layer is in
/// its culling mask, and the canvases bound to it, into the screen or its target texture.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = LayerMask.EVERYTHING;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Top and bottom colours of a gradient sky, used when clearing with <see cref="CameraClearFlags.Skybox"/>.</summary>
    public Color SkyTop { get; set; } = new(0.35f, 0.65f, 0.95f);
    public Color SkyBottom { get; set; } = new(0.8f, 0.92f, 1f);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>
    /// While the camera is off, its pass is still written, marked <see cref="RenderPass.Covered"/>, for the backend to
    /// draw unseen: a new scene's first draw is the costliest one on a CPU rasteriser, and a frame whose screen is
    /// covered whole can take it. Whoever sets it covers the screen meanwhile. Screen cameras only.
    /// </summary>
    public bool DrawsCovered { get; set; }
    /// <summary>
    /// Distance fog towards the sky's horizon (or the clear colour), in world units from the camera: none
    /// when the end is 0 or not past the start. Perspective cameras only.
    /// </summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>Every enabled camera of the world, lowest depth first.</summary>
    public static List<Camera> AllEnabled(World world)
    {
        var list = world.FindAll<Camera>();
        list.RemoveAll(c => !c.Enabled);
        list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }

    /// <summary>World to view space: +Z in front of the camera, +X right, +Y up.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View to clip space for a left-handed view (depth 0..1 maps near..far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 1 / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float ys = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
            float xs = ys / Aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) with z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = Vector3.Transform(worldPoint, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix);
        float w = Orthographic ? 1f : (MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W);
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1) * 0.5f * PixelWidth, (ny + 1) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at a screen pixel and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        float nx = screenPoint.X / PixelWidth * 2 - 1, ny = screenPoint.Y / PixelHeight * 2 - 1;
        Vector3 viewPoint;
        if (Orthographic)
            viewPoint = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screenPoint.Z);
        else
        {
            float t = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
            viewPoint = new Vector3(nx * t * Aspect * screenPoint.Z, ny * t * screenPoint.Z, screenPoint.Z);
        }
        return Transform.Position + Vector3.Transform(viewPoint, Transform.Rotation);
    }

    /// <summary>Draws this camera once, now, into its target texture (or the screen).</summary>
    public void Render()
    {
        var world = World;
        if (world.Renderer != null) world.Renderer.Render(world, world.Drawing.BuildCapture(world, this));
    }
}

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the object's mesh, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = Array.Empty<Material>();

    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    public bool CastShadows { get; set; } = true;
}

public enum LightType { Directional, Point }

/// <summary>A light; the backend uses the first directional one and an ambient term.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.5f, 0.6f);
}
