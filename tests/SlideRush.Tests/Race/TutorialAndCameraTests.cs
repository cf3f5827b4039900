/*
 * Tests the tutorial's step sequencer and three small camera components, each in a headless world
 * without a race. For the sequencer, Director stands in as the owner: it runs the routines it is
 * handed as coroutines on a host component and logs each call, so the tests can compare the exact
 * order. Routines advance only with world frames, which is why the tests step the world between
 * calls.
 */
using System.Collections;

namespace SlideRush.Tests.Race;

public class TutorialAndCameraTests
{
    /// <summary>Runs the sequencer's routines on a component of a headless world and logs its calls.</summary>
    private sealed class Director : ITutorialDirector
    {
        public readonly List<string> Calls = new();
        private readonly Component _host;
        public Director(Component host) { _host = host; }
        public void HideHighlightObjects() => Calls.Add("hide");
        public void HighlightObjectIndex(int index) => Calls.Add($"highlight {index}");
        public void RunRoutine(IEnumerator routine) => _host.StartCoroutine(routine);
        public void FinishTutorial() => Calls.Add("finish");
    }

    private static (World, Director) Host()
    {
        var world = RaceBuild.NewWorld();
        // The sequencer needs a live component to carry its coroutines; GCamera serves only as
        // that host.
        var host = new GameObject("Tutorial", world).AddComponent<GCamera>();
        return (world, new Director(host));
    }

    [Fact]
    public void Three_steps_are_highlighted_one_frame_after_each_start_and_the_third_finish_ends_the_tutorial()
    {
        var (world, director) = Host();
        // The second position has lower-case keys, and the check of (4, 5, 6) below shows that
        // they are read as well.
        var tutorial = new TutorialStep(director, "{ \"Positions\": [ {\"X\":1,\"Y\":2,\"Z\":3}, {\"x\":4,\"y\":5,\"z\":6} ], \"Steps\": [1, 2, 3] }");

        tutorial.Start();
        Assert.Empty(director.Calls);
        world.Frame();
        Assert.Equal(new[] { "highlight 0" }, director.Calls);

        // Hiding happens within the call, while the next highlight or the finish waits for a
        // frame; the log is therefore checked once before the world moves on.
        tutorial.FinishStep();
        Assert.Equal("hide", director.Calls[^1]);
        world.Frame();
        tutorial.FinishStep();
        world.Frame();
        tutorial.FinishStep();
        world.RunFrames(3);

        Assert.Equal(new[] { "highlight 0", "hide", "highlight 1", "hide", "highlight 2", "hide", "finish" }, director.Calls);
        Assert.Equal(new Vector3(4, 5, 6), tutorial.GetPositionByIndex(1));
        // Positions are bounded by their own list of two, even though there are three steps.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => tutorial.GetPositionByIndex(2));
    }

    [Fact]
    public void With_no_steps_the_first_index_is_still_highlighted_and_the_first_finish_ends_it()
    {
        var (world, director) = Host();
        var tutorial = new TutorialStep(director, "{ \"Positions\": [], \"Steps\": [] }");

        tutorial.Start();
        world.Frame();
        tutorial.FinishStep();
        world.Frame();

        Assert.Equal(new[] { "highlight 0", "hide", "finish" }, director.Calls);
    }

    [Theory]
    [InlineData(540, 1080, 7.2f)]
    [InlineData(1080, 2400, 720f / 0.45f / 200f)]
    [InlineData(1080, 1920, 5f)]
    [InlineData(1200, 1600, 5f)]
    public void A_portrait_camera_keeps_720_pixels_of_width_on_screens_narrower_than_9_16(int width, int height, float size)
    {
        var world = RaceBuild.NewWorld();
        world.Screen.Resize(width, height);
        var obj = new GameObject("Camera", world);
        // Kept inactive until the camera has its size, because PortraitCamera adjusts it on
        // activation; no frame is run before the check.
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        obj.AddComponent<PortraitCamera>();

        obj.SetActive(true);

        Assert.Equal(size, camera.OrthographicSize, 3);
    }

    [Fact]
    public void Reset_camera_puts_the_camera_back_at_its_resting_place_when_it_starts_and_when_asked()
    {
        var world = RaceBuild.NewWorld();
        var obj = new GameObject("Camera", world);
        var reset = obj.AddComponent<ResetCamera>();
        // Set before the first frame, when the component applies them by itself.
        reset._position = new Vector3(0, 8, -12);
        reset._rotation = new Vector3(30, 0, 0);
        world.Frame();
        Assert.Equal(new Vector3(0, 8, -12), obj.Transform.Position);

        obj.Transform.Position = Vector3.One;
        obj.Transform.Rotation = Quaternion.Identity;
        reset.OnReset();

        Assert.Equal(new Vector3(0, 8, -12), obj.Transform.Position);
        Assert.Equal(30f, obj.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void The_height_lock_pins_the_camera_height_after_everything_has_moved()
    {
        var world = RaceBuild.NewWorld();
        var obj = new GameObject("Camera", world);
        obj.AddComponent<CustomLockCameraY>();
        obj.Transform.Position = new Vector3(1, 3, 2);

        world.Frame();

        // Only the height changes, from 3 to the component's own 10; X and Z stay as placed.
        Assert.Equal(new Vector3(1, 10, 2), obj.Transform.Position);
    }
}
