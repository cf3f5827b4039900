/*
 * Checks where in a frame's draw list a requested copy of the screen is placed, and when no place
 * for it exists. Scene builds a world with a race camera and a UI camera with two layers. A test
 * builds a ScreenCopy from a target, a camera (null for every camera) and the objects to leave
 * out, and passes it to RequestCopy. Scene.Frame then draws one frame and returns its passes as
 * text to compare. The request has to come before that call, and Placed and Copied tell the
 * outcome after it.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A copy of the screen asked for before a frame: where the frame's list carries it, and when it cannot.</summary>
public class ScreenCopyTests
{
    /// <summary>A race camera with a cube in view under a UI camera whose canvas has a low and a high layer.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Creates the world that the World property returns, so it must exist before the
        /// constructor body adds objects to it.
        /// </summary>
        public readonly UiScene Ui = new(540, 960);
        public readonly NullRenderer Renderer = new();
        public readonly Camera Race;
        public readonly GameObject Low, High;
        public readonly RenderTexture Target = new(270, 480) { Name = "copy" };

        public Scene()
        {
            World.Renderer = Renderer;
            Race = new GameObject("race camera", World).AddComponent<Camera>();
            var cube = new GameObject("cube", World);
            // Moved ahead of the race camera so that it is in view. One triangle is enough to give
            // that camera's pass its single mesh command.
            cube.Transform.Position = new Vector3(0, 0, 10);
            var mesh = new Mesh { Name = "cube", Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(0, 1, 0) } };
            mesh.Triangles = new[] { 0, 1, 2 };
            cube.AddComponent<MeshFilter>().Mesh = mesh;
            cube.AddComponent<MeshRenderer>().Material = new Material((Shader?)null) { Name = "cube" };
            // Low is made before High and so is drawn before it. The expected strings rely on this
            // order.
            Low = Layer("low", Color.Red);
            High = Layer("high", Color.Blue);
            Target.Create();
        }

        public World World => Ui.World;
        public Camera UiCamera => Ui.Canvas.WorldCamera!;

        /// <summary>
        /// Adds a coloured image under the given parent, or under the main canvas if none is given.
        /// The colour is how Frame tells the quads apart, so a layer that is neither red nor blue
        /// is printed as "other".
        /// </summary>
        public GameObject Layer(string name, Color color, Transform? parent = null)
        {
            var rt = UiScene.Place(parent ?? Ui.Rect, name, new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
            rt.GameObject.AddComponent<Image>().Color = color;
            return rt.GameObject;
        }

        /// <summary>The frame's passes, each as "camera: commands", quads named by their colour.</summary>
        public string Frame()
        {
            // Each call advances the world by a frame and uses up pending copy requests, so
            // calling it twice does not give the same text twice.
            World.Frame();
            var list = Renderer.LastFrame!;
            var passes = new List<string>();
            foreach (var pass in list.Passes)
            {
                var names = new List<string>();
                foreach (var c in list.CommandsOf(pass))
                    names.Add(c.Kind switch
                    {
                        DrawCommandKind.CopyScreen => "copy",
                        DrawCommandKind.Quad => c.Color == Color.Red ? "low" : c.Color == Color.Blue ? "high" : "other",
                        _ => c.Kind.ToString().ToLowerInvariant(),
                    });
                // A pass without a camera is named by its clearing: one that clears to a solid
                // colour is "clear", any other is "overlay".
                string camera = pass.Camera?.GameObject.Name ?? (pass.Clear == CameraClearFlags.SolidColor ? "clear" : "overlay");
                passes.Add(names.Count == 0 ? camera : $"{camera}: {string.Join(" ", names)}");
            }
            return string.Join(" | ", passes);
        }
    }

    /// <summary>
    /// The copy stands directly before the first left-out quad, or at the end of the UI pass when
    /// no left-out object draws anything. With high and top left out the pass reads low, copy,
    /// high, other.
    /// </summary>
    [Theory]
    [InlineData("the high layer left out", "clear | race camera: mesh | ui camera: low copy high")]
    [InlineData("nothing left out", "clear | race camera: mesh | ui camera: low high copy")]
    [InlineData("the left-out layer switched off", "clear | race camera: mesh | ui camera: low copy")]
    [InlineData("two left-out layers side by side", "clear | race camera: mesh | ui camera: low copy high other")]
    [InlineData("every camera", "clear | race camera: mesh | ui camera: low copy high")]
    // Its pass never shows, so the UI camera's picture is still the screen's last.
    [InlineData("a camera over the UI, off but drawn covered", "clear | race camera: mesh | ui camera: low copy high | covered camera: mesh")]
    // The canvas then has no camera and draws over everything, after the copy.
    [InlineData("every camera, with none on", "clear: copy | overlay: low high")]
    public void A_copy_goes_where_the_screen_holds_the_picture_asked_for(string setup, string frame)
    {
        var s = new Scene();
        // High is left out unless a case below changes the list.
        var leaveOut = new List<GameObject> { s.High };
        Camera? camera = s.UiCamera;
        switch (setup)
        {
            case "nothing left out": leaveOut.Clear(); break;
            // The layer stays in the list but draws no quad, so the copy simply follows low.
            case "the left-out layer switched off": s.High.SetActive(false); break;
            // Made last, so it is drawn right after High. The two left-out layers are then
            // adjacent, and one point before both still holds the wanted picture.
            case "two left-out layers side by side": leaveOut.Add(s.Layer("top", Color.Green)); break;
            case "every camera": camera = null; break;
            case "a camera over the UI, off but drawn covered":
                var covered = new GameObject("covered camera", s.World).AddComponent<Camera>();
                // The higher depth puts this camera's pass after the UI camera's, which is the
                // position that could spoil the copy.
                covered.Depth = 5;
                covered.Enabled = false;
                covered.DrawsCovered = true;
                break;
            case "every camera, with none on":
                // With no camera on, the copy falls into the clearing pass, since that is the
                // whole picture the cameras make.
                camera = null;
                s.Race.Enabled = false;
                s.UiCamera.Enabled = false;
                break;
        }
        var copy = new ScreenCopy(s.Target, camera, leaveOut);
        s.World.Drawing.RequestCopy(copy);

        Assert.Equal(frame, s.Frame());
        // Read after Frame has drawn, since the request is placed while the frame's list is built.
        Assert.True(copy.Placed);
        // The headless renderer carries it out as a window would, and counts the texture it fills.
        Assert.True(copy.Copied);
        Assert.Equal(1, s.Renderer.Copies);
        Assert.Equal(0, s.Renderer.Captures);
        Assert.Equal(1, s.Renderer.Textures.Count);
    }

    [Theory]
    [InlineData("a camera drawing over the UI")]
    [InlineData("a camera drawing into its own texture")]
    [InlineData("the UI camera switched off")]
    [InlineData("a picture layer after the left-out one")]
    [InlineData("a canvas of the camera drawn after the left-out layer")]
    public void A_frame_whose_order_never_holds_the_picture_carries_no_copy(string setup)
    {
        var s = new Scene();
        switch (setup)
        {
            case "a camera drawing over the UI":
                // Unlike the covered camera of the other test, this one is enabled, so its pass
                // over the UI counts and the copy is refused.
                new GameObject("fade camera", s.World).AddComponent<Camera>().Depth = 5;
                break;
            case "a camera drawing into its own texture":
                new GameObject("mirror camera", s.World).AddComponent<Camera>().TargetTexture = new RenderTexture(8, 8);
                break;
            case "the UI camera switched off":
                // The copy names this camera, and a camera that is off draws no picture to copy. A
                // request for every camera is still placed in that situation.
                s.UiCamera.Enabled = false;
                break;
            case "a picture layer after the left-out one":
                // The order becomes low, high, after. A copy before High lacks the new layer and a
                // copy after it contains High, so no point in the list holds the wanted picture.
                s.Layer("after", Color.Green);
                break;
            case "a canvas of the camera drawn after the left-out layer":
                var go = new GameObject("dialog canvas", s.World, rect: true) { Layer = LayerMask.UI };
                var canvas = go.AddComponent<Canvas>();
                canvas.WorldCamera = s.UiCamera;
                // The higher sorting order draws this canvas after the main one, with the same
                // camera. Its layer therefore comes after High, and the left-out layer again sits
                // between wanted ones.
                canvas.SortingOrder = 10;
                s.Layer("dialog", Color.Green, go.Transform);
                break;
        }
        var copy = new ScreenCopy(s.Target, s.UiCamera, new[] { s.High });
        s.World.Drawing.RequestCopy(copy);

        // This search works because Frame prints "copy" for the copy command alone. An object name
        // containing that word would break it if it named a camera.
        Assert.DoesNotContain("copy", s.Frame());
        Assert.False(copy.Placed);
        Assert.False(copy.Copied);
    }

    [Fact]
    public void A_request_is_taken_by_the_next_frame_only_and_one_withdrawn_in_time_by_none()
    {
        var s = new Scene();
        var copy = new ScreenCopy(s.Target, s.UiCamera, new[] { s.High });
        s.World.Drawing.RequestCopy(copy);
        // Asked twice, still one copy.
        s.World.Drawing.RequestCopy(copy);
        Assert.Contains("low copy high", s.Frame());
        // The first frame took the request, so the next one draws without a copy although nothing
        // was cancelled.
        Assert.DoesNotContain("copy", s.Frame());
        // Returns false because the request is no longer waiting. The cancel further down comes
        // before a frame has taken its request and returns true.
        Assert.False(s.World.Drawing.CancelCopy(copy));
        // Two requests for the same object and two frames still add up to one copy.
        Assert.Equal(1, s.Renderer.Copies);

        var withdrawn = new ScreenCopy(s.Target, s.UiCamera);
        s.World.Drawing.RequestCopy(withdrawn);
        Assert.True(s.World.Drawing.CancelCopy(withdrawn));
        Assert.DoesNotContain("copy", s.Frame());
        // Withdrawn before the frame, so the renderer had nothing to carry out for it.
        Assert.False(withdrawn.Copied);
    }
}
