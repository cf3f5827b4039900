/*
 * Pins down the conventions of GlMath: a view looks along +Z, depth runs from -1 at the near plane
 * to 1 at the far one, and boxes or clusters are culled only when nothing of them can show. Most
 * tests feed it plain numbers. Two build a world with a camera, pass its capture through
 * CameraPass and turn the resulting clip position into pixels, one of them comparing those with
 * the camera's own answer.
 */
using System.Numerics;
using Engine.Core;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Raylib.Tests;

public class GlMathTests
{
    private static Vector3 Ndc(Vector3 view, bool ortho)
    {
        var p = GlMath.Projection(ortho, 60, 5, 9f / 16f, 0.3f, 100f);
        var c = Vector4.Transform(new Vector4(view, 1), p);
        // The divide by W is what a GPU does after the vertex stage. W grows with distance in
        // perspective and stays 1 in an orthographic view, so one helper serves both.
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_up_and_depth_keep_their_direction(bool ortho)
    {
        var right = Ndc(new Vector3(1, 0, 10), ortho);
        var left = Ndc(new Vector3(-1, 0, 10), ortho);
        var up = Ndc(new Vector3(0, 1, 10), ortho);
        Assert.True(right.X > 0, "a point at +X lands in the right half");
        Assert.True(left.X < 0);
        Assert.True(up.Y > 0, "a point at +Y lands in the upper half");
        // OpenGL's clip range is -1 to 1, while the projections built into System.Numerics give 0
        // to 1, so one of those in its place would fail here at the near plane.
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.3f), ortho).Z, 3);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 100f), ortho).Z, 3);
    }

    /// <summary>
    /// The cases go from an unturned camera to one turned about all three axes, so a wrong sign or
    /// order of rotations shows up in at least one.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        // camera position, Euler rotation, a world point
        { new Vector3(0, 0, -10), new Vector3(0, 0, 0), new Vector3(3, 1, 5) },
        { new Vector3(0, 2, 0), new Vector3(0, 90, 0), new Vector3(10, 0, -2) },
        { new Vector3(5, 10, -5), new Vector3(40, -30, 0), new Vector3(0, 0, 8) },
        { new Vector3(1, 1, 1), new Vector3(10, 200, 15), new Vector3(-3, 0, -9) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_point_lands_where_the_engine_camera_says_it_does(Vector3 position, Vector3 euler, Vector3 point)
    {
        var world = new World(new ManualClock());
        world.Screen.Resize(540, 960);
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.Euler(euler);

        var pass = new CameraPass();
        // The same 540 x 960 goes to the screen, the pass and ClipToScreen, since pixels can only
        // be compared when all of them agree on the size.
        pass.Set(world.Drawing.BuildCapture(world, cam).Pass(0), 540, 960, 540, 960);
        var clip = Vector4.Transform(new Vector4(point, 1), pass.ViewProjection);
        var mine = GlMath.ClipToScreen(clip, 540, 960);
        var engine = cam.WorldToScreenPoint(point);
        Assert.Equal(engine.X, mine.X, 2);
        Assert.Equal(engine.Y, mine.Y, 2);
    }

    [Fact]
    public void A_camera_turned_to_face_plus_x_sees_minus_z_on_its_right()
    {
        var world = new World(new ManualClock());
        world.Screen.Resize(540, 960);
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        go.Transform.Rotation = MathX.Euler(0, 90, 0);
        var pass = new CameraPass();
        pass.Set(world.Drawing.BuildCapture(world, cam).Pass(0), 540, 960, 540, 960);
        // A yaw of 90 turns forward from +Z to +X and right from +X to -Z. The point is thus 10
        // ahead and 3 to the right, past the middle column at 270.
        var s = GlMath.ClipToScreen(Vector4.Transform(new Vector4(10, 0, -3, 1), pass.ViewProjection), 540, 960);
        Assert.True(s.X > 270);
    }

    /// <summary>
    /// Only Y is flipped, as height minus y: 300 in a height of 400 becomes 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 960, 0, 960)]
    [InlineData(100, 960, 960, 100, 0)]
    [InlineData(20.5f, 300, 400, 20.5f, 100)]
    public void Bottom_left_points_become_top_left(float x, float y, float height, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), GlMath.ToTopLeft(new Vector2(x, y), height));
    }

    [Theory]
    [InlineData(0, 0, 10, false)]     // in front
    [InlineData(0, 0, -10, true)]     // behind
    [InlineData(0, 0, 500, true)]     // beyond the far plane
    [InlineData(60, 0, 10, true)]     // far to the right
    [InlineData(6, 0, 10, false)]     // straddles the right edge
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool outside)
    {
        var vp = GlMath.Projection(false, 60, 5, 1, 0.3f, 100);
        // Each box reaches one unit from its centre. At depth 10 a 60 degree view is about 5.77
        // wide to each side, so the box from 5 to 7 crosses the edge and must be kept.
        var c = new Vector3(x, y, z);
        Assert.Equal(outside, GlMath.IsOutside(vp, c - Vector3.One, c + Vector3.One));
    }

    [Theory]
    [InlineData(0, 10, 0, 0.9f, false)]    // eye above a cluster facing up
    [InlineData(0, -10, 0, 0.9f, true)]    // eye below it
    [InlineData(0, -1.05f, 0, 0.9f, false)] // just below, but the cluster reaches nearly to the eye
    [InlineData(0, -10, 0, -0.2f, false)]  // normals spread wider than a half sphere: never culled
    [InlineData(0, 0.5f, 0, 0.9f, false)]  // eye inside the bounds
    [InlineData(10, -1, 0, 0.9f, false)]   // eye level with it, off to the side: some faces may show
    public void Clusters_facing_away_are_culled(float ex, float ey, float ez, float coneCos, bool culled)
    {
        // The cluster has radius 1 and normals within acos(0.9), about 26 degrees, of up. From 10
        // below, its points lie within 6 degrees of straight up; 26 + 6 is under 90, so every face
        // is seen from behind. From 1.05 below they spread to 72 degrees, and 98 in sum means a
        // face may show.
        Assert.Equal(culled, GlMath.IsBackFacing(new Vector3(ex, ey, ez), Vector3.Zero, 1f, Vector3.UnitY, coneCos));
    }
}
