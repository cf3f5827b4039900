using Kelvane.Common.UI;

/// <summary>A screen opened over a captured picture of a race in the real window: the race shows behind it, frozen and dimmed.</summary>
public sealed class OverlayWindowTests
{
    /// <summary>A small panel of a screen, so most of the window shows the background around it.</summary>
    private sealed class ProbeScreen : UIController { }

    private static GameObject ProbeTemplate()
    {
        var t = GameObject.CreateTemplate("ProbeUI", rect: true);
        t.Layer = LayerMask.UI;
        t.AddComponent<Canvas>();
        t.AddComponent<GraphicRaycaster>();
        t.AddComponent<ProbeScreen>();
        var panel = t.CreateChild("Panel", rect: true);
        panel.Layer = LayerMask.UI;
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        panel.AddComponent<Image>().Color = new Color(1, 0.2f, 0.6f, 1);
        return t;
    }

    private static void StartRace(GameWindow window)
    {
        window.StartRace(1);
        window.RunFrames(60);
        // Uncapped, so a frame's cost is not hidden in the wait for the next one (the game's clock steps 1/60 s a frame regardless).
        window.World.Application.TargetFrameRate = 1000;
    }

    [WindowFact]
    public void A_screen_over_a_captured_race_shows_the_race_frozen_and_dimmed_behind_it()
    {
        using var window = new GameWindow();
        var (before, after, later, tint, frameMs) = window.Invoke(() =>
        {
            StartRace(window);
            window.World.Resources.Register("UI/ProbeUI", ProbeTemplate);

            var shotBefore = window.Screenshot("before.png");
            ProbeScreen? shown = null;
            UIManager.Instance.ShowUIWithOverlayBackgroundAsync<ProbeScreen>("ProbeUI", s => shown = s);
            // The capture is taken at the end of this frame; its cost shows in this frame's time.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            window.Host.RunFrame();
            double ms = watch.Elapsed.TotalMilliseconds;
            window.RunFrames(1);
            if (shown == null) throw new InvalidOperationException("The overlay screen never showed.");
            var shotAfter = window.Screenshot("after.png");
            window.RunFrames(30);
            var shotLater = window.Screenshot("later.png");
            Keep(window, "before.png", "after.png");

            // Again from the pool, once the texture exists: the cost of a capture itself, against plain frames.
            UIManager.Instance.ReleaseUI(shown, destroy: true);
            window.RunFrames(5);
            watch.Restart();
            window.RunFrames(10);
            double plain = watch.Elapsed.TotalMilliseconds / 10;
            UIManager.Instance.ShowUIWithOverlayBackgroundAsync<ProbeScreen>("ProbeUI", s => shown = s);
            watch.Restart();
            window.Host.RunFrame();
            double again = watch.Elapsed.TotalMilliseconds;
            window.RunFrames(2);
            watch.Restart();
            window.RunFrames(10);
            double over = watch.Elapsed.TotalMilliseconds / 10;
            Console.WriteLine($"Frames: {plain:F1} ms over the live race, {over:F1} ms over its picture; " +
                              $"{ms:F1} ms with the first capture, {again:F1} ms with a pooled one");
            Assert.True(UIManager.Instance.LastCaptureCopied, "the capture drew the cameras again instead of copying the frame");
            return (shotBefore, shotAfter, shotLater, UIManager.Instance.UnlitTextureColorMaterial!.Color, ms);
        });

        // Patches away from the panel: each is the race as it was, times the background's tint. The capture is
        // a frame later than the picture before it, so a racer passing through a patch may spoil one.
        int matched = 0;
        foreach (var (fx, fy) in new[] { (0.2f, 0.2f), (0.8f, 0.25f), (0.25f, 0.75f), (0.75f, 0.8f), (0.5f, 0.12f), (0.5f, 0.9f) })
        {
            var b = Mean(before, fx, fy);
            var a = Mean(after, fx, fy);
            var expected = new Color(b.R * tint.R, b.G * tint.G, b.B * tint.B, 1);
            if (Distance(a, expected) < 0.09f) matched++;
            // Frozen: thirty frames later the picture has not moved, while the race under it runs on.
            Assert.True(Distance(a, Mean(later, fx, fy)) < 0.04f, $"the background moved at ({fx}, {fy})");
        }
        Assert.True(matched >= 4, $"only {matched} of 6 patches show the dimmed race");
        // The panel itself is drawn over the background.
        var centre = Mean(after, 0.5f, 0.5f);
        Assert.True(Distance(centre, new Color(1, 0.2f, 0.6f, 1)) < 0.1f, $"the screen's panel is {centre}");
    }

    private const int CAPTURE_ROUNDS = 60;

    /// <summary>
    /// Captures taken again and again during a race, each in a frame between two plain ones: the frame that
    /// takes one copies what it has drawn, so it costs about what its neighbours cost. Prints the difference
    /// (the capture frame against the mean of its neighbours, median of the rounds, so load drifting between
    /// rounds cancels out).
    /// </summary>
    [WindowFact]
    public void A_capture_during_a_race_is_a_copy_of_its_frame()
    {
        using var window = new GameWindow();
        var (plain, extra, copied) = window.Invoke(() =>
        {
            StartRace(window);
            var manager = UIManager.Instance;
            var texture = (RenderTexture)manager.GetBackgroundFromPool().Texture!;
            Assert.Equal((window.World.Screen.Width / 2, window.World.Screen.Height / 2), (texture.Width, texture.Height));
            // The first one makes the texture on the GPU.
            manager.StartCoroutine(manager.CaptureUIScreen(texture));
            window.RunFrames(3);

            var watch = new System.Diagnostics.Stopwatch();
            double Timed(Action frame)
            {
                watch.Restart();
                frame();
                return watch.Elapsed.TotalMilliseconds;
            }
            var plainMs = new List<double>();
            var extraMs = new List<double>();
            int copies = 0;
            for (int round = 0; round < CAPTURE_ROUNDS; round++)
            {
                double before = Timed(window.Host.RunFrame);
                manager.StartCoroutine(manager.CaptureUIScreen(texture));
                double capture = Timed(window.Host.RunFrame);
                if (manager.LastCaptureCopied) copies++;
                double after = Timed(window.Host.RunFrame);
                plainMs.Add((before + after) / 2);
                extraMs.Add(capture - (before + after) / 2);
                window.RunFrames(2);
            }
            return (Median(plainMs), Median(extraMs), copies);
        });

        Console.WriteLine($"Capture at {window.World.Screen.Width} x {window.World.Screen.Height}: {extra:+0.00;-0.00} ms on a frame of {plain:F2} ms " +
                          $"(median of {CAPTURE_ROUNDS} rounds)");
        Assert.Equal(CAPTURE_ROUNDS, copied);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static void Keep(GameWindow window, params string[] names)
    {
        string? keep = Environment.GetEnvironmentVariable("SLIDERUSH_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        foreach (var n in names) File.Copy(Path.Combine(window.Folder, n), Path.Combine(keep, "overlay-" + n), overwrite: true);
    }

    /// <summary>The mean colour of a 16-pixel square around a point given as fractions of the picture (y up).</summary>
    private static Color Mean(PngImage png, float fx, float fy)
    {
        int cx = (int)(fx * png.Width), cy = png.Height - 1 - (int)(fy * png.Height);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = cy - 8; y < cy + 8; y++)
        for (int x = cx - 8; x < cx + 8; x++)
        {
            var (pr, pg, pb, _) = png[Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)];
            r += pr; g += pg; b += pb; n++;
        }
        return new Color(r / n / 255f, g / n / 255f, b / n / 255f, 1);
    }

    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
