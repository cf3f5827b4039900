/*
 * Checks the GameUtils helpers for dates, scene objects, deep copies and camera ray queries. The
 * scene tests build their own World on a ManualClock, so no scene state passes between them. The
 * two camera tests share GroundAndCamera, which places a ground box and a camera and runs one
 * frame before handing them over. They then compare the returned point with one worked out by
 * hand, and use a layer mask that leaves out the ground to get the no-hit answer, Vector3.Zero.
 */
namespace SlideRush.Tests.Util;

public class GameUtilsTests
{
    /// <summary>
    /// The fraction must survive: 86400.5 is one whole day of 86,400 seconds plus half a second, so
    /// it gives 2 January 1970 with 500 milliseconds.
    /// </summary>
    [Theory]
    [InlineData(0, 1970, 1, 1, 0, 0, 0, 0)]
    [InlineData(86400.5, 1970, 1, 2, 0, 0, 0, 500)]
    [InlineData(1767225600, 2026, 1, 1, 0, 0, 0, 0)]
    public void Unix_seconds_become_utc_dates(double seconds, int y, int mo, int d, int h, int mi, int s, int ms)
    {
        var date = GameUtils.UnixSecondToDateTime(seconds);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc), date);
        // DateTime equality compares ticks and ignores Kind, so the assertion above would pass for
        // a local or unspecified date. The kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
    }

    [Fact]
    public void Removing_all_children_destroys_them_at_once()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var parent = new GameObject("Parent", world);
        // ToList makes the three children now. Left lazy, the query would create them only when
        // Assert.All enumerates it, after the removal.
        var kids = Enumerable.Range(0, 3).Select(i => parent.CreateChild($"Kid{i}")).ToList();
        GameUtils.RemoveAllChildren(parent.Transform);
        // No frame runs between the removal and these checks, so a destruction put off to the end
        // of a frame would fail here.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
    }

    [Fact]
    public void Setting_a_layer_recursively_reaches_inactive_descendants()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var root = new GameObject("Root", world);
        var child = root.CreateChild("Child");
        // The child is switched off before the grandchild exists, so the walk has to pass through
        // an inactive object to reach the last level.
        child.SetActive(false);
        var grandchild = child.CreateChild("Grandchild");
        GameUtils.SetLayerRecursively(root, 8);
        Assert.Equal(new[] { 8, 8, 8 }, new[] { root.Layer, child.Layer, grandchild.Layer });
        // A null root must be accepted: the test passes only if this call returns without
        // throwing.
        GameUtils.SetLayerRecursively(null, 3);
    }

    public sealed class Record
    {
        public string Name = "";
        public List<int> Values = new();
        public Record? Inner;
    }

    [Fact]
    public void A_clone_shares_nothing_with_its_source()
    {
        // The inner record leaves its own Inner null, so the copy has to handle both a nested
        // object and a null reference.
        var source = new Record { Name = "a", Values = { 1, 2 }, Inner = new Record { Name = "b" } };
        var copy = GameUtils.Clone(source);
        Assert.NotSame(source, copy);
        Assert.NotSame(source.Values, copy.Values);
        Assert.NotSame(source.Inner, copy.Inner);
        Assert.Equal("a", copy.Name);
        Assert.Equal(new[] { 1, 2 }, copy.Values);
        Assert.Equal("b", copy.Inner!.Name);
    }

    /// <summary>A 100 x 100 ground whose top face is y = 0, on layer 3, and a camera.</summary>
    private static (World world, Camera cam) GroundAndCamera(Vector3 camPosition, Vector3 camEuler)
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var ground = new GameObject("Ground", world) { Layer = 3 };
        // The box is 1 high and centred on its object, so a centre at -0.5 puts the top face at
        // -0.5 + 0.5 = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var cam = new GameObject("Camera", world).AddComponent<Camera>();
        cam.Transform.Position = camPosition;
        cam.Transform.EulerAngles = camEuler;
        world.Frame();
        return (world, cam);
    }

    [Fact]
    public void A_point_a_height_short_of_the_target_is_found_only_when_the_sight_line_hits()
    {
        var (_, cam) = GroundAndCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var target = Vector3.Zero;
        var p = GameUtils.GetPositionByHeightWithCamera(cam, 2f, target, 1 << 3);
        // The sight line from (0, 10, -10) to the origin is sqrt(200), about 14.14 long. Stopping
        // 2 short leaves about 12.14 along it, which is the point (0, 1.41, -1.41).
        float back = MathF.Sqrt(200) - 2f;
        var expected = cam.Transform.Position + Vector3.Normalize(target - cam.Transform.Position) * back;
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.Equal(expected.Z, p.Z, 4);

        // Mask 1 << 4 leaves out layer 3, where the ground is, so the ray hits nothing and the
        // result is zero.
        Assert.Equal(Vector3.Zero, GameUtils.GetPositionByHeightWithCamera(cam, 2f, target, 1 << 4));
        // With the target at the camera itself the sight line has no length or direction. Even
        // with every layer in the mask the answer is zero.
        Assert.Equal(Vector3.Zero, GameUtils.GetPositionByHeightWithCamera(cam, 2f, cam.Transform.Position, ~0));
    }

    [Fact]
    public void A_screen_point_is_projected_onto_what_the_camera_sees_there()
    {
        var (world, cam) = GroundAndCamera(new Vector3(3, 10, 4), new Vector3(90, 0, 0));
        // The camera looks straight down from (3, 10, 4), so the ray through the middle of the
        // screen meets the ground directly below it, at (3, 0, 4).
        var centre = new Vector3(world.Screen.Width / 2f, world.Screen.Height / 2f, 0);
        var hit = GameUtils.GetPositionByScreenPointWithCamera(cam, centre, 1 << 3);
        Assert.Equal(3f, hit.X, 3);
        Assert.Equal(0f, hit.Y, 3);
        Assert.Equal(4f, hit.Z, 3);

        Assert.Equal(Vector3.Zero, GameUtils.GetPositionByScreenPointWithCamera(cam, centre, 1 << 5));
    }
}
