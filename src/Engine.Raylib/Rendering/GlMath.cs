using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Matrix and coordinate conversions between the engine (left-handed, +Z forward, UI origin bottom-left)
/// and OpenGL as raylib drives it. All matrices here are System.Numerics (row vectors, v * M).
/// </summary>
internal static class GlMath
{
    /// <summary>
    /// View space (+Z in front of the camera) to GL clip space (depth -1..1, w = view z). X and Y keep
    /// their direction, so nothing is mirrored: a point at +X lands on the right of the image.
    /// </summary>
    public static Matrix4x4 Projection(bool orthographic, float fieldOfViewDeg, float orthographicSize, float aspect, float near, float far)
    {
        if (far <= near) far = near + 0.01f;
        if (aspect <= 0 || float.IsNaN(aspect)) aspect = 1f;
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-6f), w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, 2 / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        float ys = 1f / MathF.Tan(Math.Clamp(fieldOfViewDeg, 0.01f, 179f) * MathX.Deg2Rad / 2f);
        float xs = ys / aspect;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>Raylib keeps its matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The matrix that turns normals into world space; falls back to the model matrix when it cannot be inverted (a flattened quad).</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        var m = model;
        m.M41 = m.M42 = m.M43 = 0;
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>A point of the engine's screen (origin bottom-left) in raylib's drawing space (origin top-left).</summary>
    public static Vector2 ToTopLeft(Vector2 bottomLeft, float height) => new(bottomLeft.X, height - bottomLeft.Y);

    /// <summary>Maps clip space to pixels of a target, origin bottom-left as the engine counts them.</summary>
    public static Vector3 ClipToScreen(Vector4 clip, float width, float height)
    {
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f * width, (clip.Y / w + 1) * 0.5f * height, clip.W);
    }

    /// <summary>
    /// Whether a box (in model space) lies wholly outside one plane of the view volume; without
    /// <paramref name="depth"/> only the sides count (for quads pinned to mid-depth, drawn over everything).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsOutside(in Matrix4x4 modelViewProjection, Vector3 min, Vector3 max, bool depth = true)
    {
        int allLeft = 0xFF, allRight = 0xFF, allBelow = 0xFF, allAbove = 0xFF, allNear = 0xFF, allFar = 0xFF;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1), modelViewProjection);
            int bit = 1 << i;
            if (c.X >= -c.W) allLeft &= ~bit;
            if (c.X <= c.W) allRight &= ~bit;
            if (c.Y >= -c.W) allBelow &= ~bit;
            if (c.Y <= c.W) allAbove &= ~bit;
            if (c.Z >= -c.W) allNear &= ~bit;
            if (c.Z <= c.W) allFar &= ~bit;
        }
        return allLeft == 0xFF || allRight == 0xFF || allBelow == 0xFF || allAbove == 0xFF || (depth && (allNear == 0xFF || allFar == 0xFF));
    }

    /// <summary>
    /// True when every face of a cluster faces away from the eye: faces with normals inside the cone
    /// (axis, cosine of the half-angle) and points inside the sphere (centre, radius), all in one space.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsBackFacing(Vector3 eye, Vector3 center, float radius, Vector3 coneAxis, float coneCos)
    {
        if (coneCos <= 0f) return false;
        var v = eye - center;
        float distance = v.Length();
        if (distance <= radius) return false;
        float phi = MathF.Acos(Math.Clamp(Vector3.Dot(coneAxis, v) / distance, -1f, 1f));
        float spread = phi - MathF.Acos(Math.Clamp(coneCos, -1f, 1f));
        // The face normal closest to the eye direction still points away by more than the sphere allows.
        return spread > MathF.PI / 2f && distance * MathF.Cos(spread) < -radius;
    }

    /// <summary>The largest factor by which a matrix stretches a length.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        float z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }
}
