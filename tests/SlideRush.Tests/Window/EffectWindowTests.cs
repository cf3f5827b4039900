/// <summary>The race's effects drawn in the real window, over a race of level 1 running past "GO!".</summary>
public sealed class EffectWindowTests
{
    private const int BOX = 40;

    /// <summary>Pixels near a screen point (origin bottom-left) that pass a test.</summary>
    private static int Count(PngImage png, Vector3 at, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        int cx = (int)at.X, cy = png.Height - 1 - (int)at.Y;
        for (int y = Math.Max(0, cy - BOX); y < Math.Min(png.Height, cy + BOX); y++)
            for (int x = Math.Max(0, cx - BOX); x < Math.Min(png.Width, cx + BOX); x++)
            {
                var (r, g, b, _) = png[x, y];
                if (test((r, g, b))) n++;
            }
        return n;
    }

    private static bool White((byte R, byte G, byte B) p) => p.R > 242 && p.G > 242 && p.B > 242;

    private static bool Pale((byte R, byte G, byte B) p) => p.R > 235 && p.G > 228 && p.B > 210;

    private static bool Spark((byte R, byte G, byte B) p) => p.R > 235 && p.G > 150 && p.B < 150;

    private static Vector3 Ground(World world, Vector3 beside)
    {
        var from = beside + Vector3.UnitY * 20f;
        for (int i = 0; i < 8 && world.Physics.Raycast(from, -Vector3.UnitY, 200f, out var hit); i++)
        {
            if (hit.Collider.GameObject.Tag.Contains("Ground", StringComparison.Ordinal)) return hit.Point;
            from = hit.Point - Vector3.UnitY * 0.01f;
        }
        throw new InvalidOperationException($"No ground below {beside}.");
    }

    private static void Keep(GameWindow window, string name)
    {
        string? keep = Environment.GetEnvironmentVariable("SLIDERUSH_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(Path.Combine(window.Folder, name), Path.Combine(keep, name), overwrite: true);
    }

    [WindowFact]
    public void A_splash_a_puff_and_a_bumps_sparks_show_where_they_go_off()
    {
        using var window = new GameWindow();
        var counts = window.Invoke(() =>
        {
            var race = window.StartRace(1);
            window.RunRaceFrames(race, 120);
            var camera = GameFlow.Instance.CameraGameplay;
            var effects = RaceEffects.Current ?? throw new InvalidOperationException("No race effects.");
            var user = race.UserPlayer;

            // Each goes off a little ahead of the racer, where the camera sees it whole, and is looked at a few frames on.
            Vector3 Ahead() => user._tfModel.Position + user.Transform.Forward * 1.5f;
            (int Before, int After) Shoot(string name, Vector3 at, Action<Vector3> play, Func<(byte, byte, byte), bool> test)
            {
                var before = window.Screenshot(name + "-before.png");
                play(at);
                // Five frames of the effect's own time: a race that stood still would show it just born.
                window.RunRaceFrames(race, 5);
                var after = window.Screenshot(name + ".png");
                Keep(window, name + ".png");
                var screen = camera.WorldToScreenPoint(at);
                return (Count(before, screen, test), Count(after, screen, test));
            }

            var splash = Shoot("splash", Ahead(), effects.Splash, p => White(p));
            var hit = Shoot("hit", Ahead() + Vector3.UnitY * 0.2f, effects.Hit, p => Spark(p));
            // A puff lies on the ground beside the slide, where a fall comes down.
            var puff = Shoot("puff", Ground(window.World, Ahead() + user.Transform.Forward * 2f + user.Transform.Right * 1.3f), effects.Puff, p => Pale(p));
            window.Screenshot("spray.png");
            Keep(window, "spray.png");
            return (splash, hit, puff);
        });

        Assert.True(counts.splash.After > counts.splash.Before + 150, $"splash: {counts.splash}");
        Assert.True(counts.hit.After > counts.hit.Before + 20, $"sparks: {counts.hit}");
        Assert.True(counts.puff.After > counts.puff.Before + 150, $"puff: {counts.puff}");
    }
}
