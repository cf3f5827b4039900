/*
 * Boots one game for the whole class, then checks its home screen against a screenshot and against
 * a click. xUnit builds the HomeShown fixture once, before the tests, and passes it to the
 * constructor for each of them. The fixture runs the frames and records the button's rectangle,
 * the button's image and the picture. The colour test runs no frames, so its picture is of the
 * home screen even if the click test ran first. The click test drives the shared window out of the
 * home state and does not bring it back.
 */
using Kelvane.Common;

/// <summary>The home screen in the real window: drawn where it should be, and its Play button answers a click.</summary>
public sealed class HomeWindowTests : IClassFixture<HomeWindowTests.HomeShown>
{
    /// <summary>The game booted and left running to frame 120, its picture taken there.</summary>
    public sealed class HomeShown : IDisposable
    {
        public const int FRAME = 120;

        public HomeShown()
        {
            // Without a display no window is opened and Window stays null, hence the
            // null-conditional call in Dispose.
            if (!WindowFactAttribute.HasDisplay) return;
            Window = new GameWindow();
            // Invoke blocks until the work on the window's thread is done, so the properties are
            // filled before a test reads them.
            Window.Invoke(() =>
            {
                Window.RunFrames(FRAME);
                var button = Window.World.Find("PlayButton") ?? throw new InvalidOperationException("No PlayButton on the home screen.");
                PlayRect = button.GetComponent<RectTransform>()!.ScreenRect;
                PlayImage = button.GetComponent<Image>()!;
                ScreenSize = (Window.World.Screen.Width, Window.World.Screen.Height);
                Shot = Window.Screenshot("home.png");
            });
        }

        public GameWindow Window { get; } = null!;
        public PngImage Shot { get; private set; } = null!;
        public Rect PlayRect { get; private set; }
        public Image PlayImage { get; private set; } = null!;
        public (int Width, int Height) ScreenSize { get; private set; }

        public void Dispose() => Window?.Dispose();
    }

    private readonly HomeShown _home;

    public HomeWindowTests(HomeShown home) => _home = home;

    [WindowFact]
    public void The_play_button_is_drawn_in_its_colour_over_the_background()
    {
        var shot = _home.Shot;
        var rect = _home.PlayRect;
        // The rectangle's coordinates are used as pixel positions below, which holds only if the
        // picture is as large as the screen.
        Assert.Equal(_home.ScreenSize, (shot.Width, shot.Height));
        Assert.True(rect.Width > 50 && rect.Height > 20 && rect.XMin >= 0 && rect.XMax <= shot.Width, $"Play button at {rect}");

        // A band low in the button: below the label and the gloss, inside the rim and the corners.
        float t = 0.2f;
        float y = rect.YMin + rect.Height * t;
        var top = _home.PlayImage.Color;
        var bottom = _home.PlayImage.GradientBottom ?? top;
        // With y counted upwards, t = 0.2 lies a fifth above the bottom edge, so the expected
        // colour is 80% bottom and 20% top.
        var expected = Color.Lerp(bottom, top, t);
        var background = Pixel(shot, rect.XMin - 12, y);
        for (float fx = 0.2f; fx <= 0.8f; fx += 0.1f)
        {
            var p = Pixel(shot, rect.XMin + rect.Width * fx, y);
            Assert.True(Distance(p, expected) < 0.16f, $"pixel {p} at {fx:F1} of the button is not its colour {expected}");
            Assert.True(Distance(p, background) > 0.2f, $"pixel {p} at {fx:F1} of the button looks like the background {background}");
        }
    }

    [WindowFact]
    public void A_click_on_play_leaves_home_for_the_race_after_the_fade()
    {
        var window = _home.Window;
        var (state, fading) = window.Invoke(() =>
        {
            Assert.Equal(GameFlow.GameState.Home, GameFlow.Instance.CurrentState);
            window.Pointer.Click(_home.PlayRect.Center);
            // At 1/60 s a frame, 300 frames bound the wait to 5 s of game time. Running out does
            // not throw here; the asserts on the returned state fail instead.
            for (int i = 0; i < 300; i++)
            {
                window.Host.RunFrame();
                if (GameFlow.Instance.CurrentState == GameFlow.GameState.Gameplay && !SceneDirector.Instance.IsRunningTransition()) break;
            }
            window.Screenshot("race.png");
            return (GameFlow.Instance.CurrentState, SceneDirector.Instance.IsRunningTransition());
        });
        Assert.Equal(GameFlow.GameState.Gameplay, state);
        Assert.False(fading);
        Assert.Equal(0, window.Pointer.Pending);
    }

    /// <summary>The pixel at a screen point (pixels, y up) as a 0..1 colour.</summary>
    private static Color Pixel(PngImage png, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, png.Width - 1);
        // Picture rows count from the top, so y is flipped: in a picture 720 high, y = 0 is row
        // 719, and y = 720 gives -1, clamped to row 0.
        int py = Math.Clamp(png.Height - 1 - (int)y, 0, png.Height - 1);
        var (r, g, b, _) = png[px, py];
        return new Color(r / 255f, g / 255f, b / 255f, 1);
    }

    /// <summary>
    /// The largest difference in one channel, alpha ignored: a limit of 0.16 lets each channel be
    /// off by about 40 of 255.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
