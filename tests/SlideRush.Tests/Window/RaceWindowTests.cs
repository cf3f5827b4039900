/// <summary>A race in the real window, started straight into level 1: the slide, the racers and the play screen are drawn.</summary>
public sealed class RaceWindowTests : IClassFixture<RaceWindowTests.RaceShown>
{
    /// <summary>The game started in level 1's race and left running two seconds past "GO!", its picture taken there.</summary>
    public sealed class RaceShown : IDisposable
    {
        public const int FRAMES_AFTER_GO = 120;

        public RaceShown()
        {
            if (!WindowFactAttribute.HasDisplay) return;
            Window = new GameWindow();
            Window.Invoke(() =>
            {
                var race = Window.StartRace(1);
                Window.RunRaceFrames(race, FRAMES_AFTER_GO);
                Playing = race.IsPlaying;
                Level = race.LevelMap!.Data.ID;
                Badge = Window.World.Find("LevelBadge")!.GetComponent<Image>()!;
                BadgeRect = Badge.GetComponent<RectTransform>()!.ScreenRect;
                var fill = Window.World.Find("LevelProgress")!.GetComponentInChildren<UIDistance>()!._fillDistance;
                Fill = fill;
                Track = fill.Transform.Parent!.GetComponent<Image>()!.Color;
                FillRect = fill.GetComponent<RectTransform>()!.ScreenRect;
                User = GameFlow.Instance.CameraGameplay.WorldToScreenPoint(race.UserPlayer._tfModel.Position);
                Shot = Window.Screenshot("race.png");
                // A folder here keeps the picture for a look after the run.
                string? keep = Environment.GetEnvironmentVariable("SLIDERUSH_KEEP_SHOTS");
                if (!string.IsNullOrEmpty(keep)) File.Copy(Path.Combine(Window.Folder, "race.png"), Path.Combine(keep, "race.png"), overwrite: true);
            });
        }

        public GameWindow Window { get; } = null!;
        public PngImage Shot { get; private set; } = null!;
        public bool Playing { get; private set; }
        public int Level { get; private set; }
        public Image Badge { get; private set; } = null!;
        public Rect BadgeRect { get; private set; }
        public Image Fill { get; private set; } = null!;
        public Color Track { get; private set; }
        public Rect FillRect { get; private set; }
        public Vector3 User { get; private set; }

        public void Dispose() => Window?.Dispose();
    }

    private readonly RaceShown _race;

    public RaceWindowTests(RaceShown race) => _race = race;

    [WindowFact]
    public void The_play_screen_shows_the_level_badge_and_the_progress_bar_in_their_colours()
    {
        var shot = _race.Shot;
        Assert.True(_race.Playing, "the race is over before the picture");
        Assert.Equal(1, _race.Level);

        // Low in the round badge: below the number, inside the rim.
        var badge = _race.BadgeRect;
        float t = 0.25f;
        var expected = Color.Lerp(_race.Badge.GradientBottom ?? _race.Badge.Color, _race.Badge.Color, t);
        foreach (float fx in new[] { 0.3f, 0.7f })
        {
            var p = Pixel(shot, badge.XMin + badge.Width * fx, badge.YMin + badge.Height * t);
            Assert.True(Distance(p, expected) < 0.12f, $"badge pixel {p} at {fx} is not its colour {expected}");
        }

        // The bar: the green part the racer has covered, then the pale track over the white pill.
        var bar = _race.FillRect;
        float covered = _race.Fill.FillAmount;
        Assert.InRange(covered, 0.02f, 0.5f);
        var green = Color.Lerp(_race.Fill.GradientBottom ?? _race.Fill.Color, _race.Fill.Color, 0.5f);
        var done = Pixel(shot, bar.XMin + bar.Width * covered * 0.5f, bar.Center.Y);
        Assert.True(Distance(done, green) < 0.12f, $"the covered part {done} is not {green}");
        // The track is see-through over the white pill.
        var track = Color.Lerp(Color.White, _race.Track, _race.Track.A);
        foreach (float fx in new[] { 0.5f, 0.8f })
        {
            var p = Pixel(shot, bar.XMin + bar.Width * fx, bar.Center.Y);
            Assert.True(Distance(p, track) < 0.08f, $"track pixel {p} at {fx} is not {track}");
        }
    }

    [WindowFact]
    public void The_slide_runs_down_the_middle_with_the_users_racer_on_it()
    {
        var shot = _race.Shot;
        // A row below the user's racer: water in the middle, the yellow lips on both sides, grass at the edges.
        float y = shot.Height * 0.35f;
        int middle = shot.Width / 2;
        Assert.True(IsWater(Pixel(shot, middle, y)), $"the middle of the screen is {Pixel(shot, middle, y)}, not the slide's water");
        Assert.True(Enumerable.Range(0, middle).Any(x => IsLip(Pixel(shot, x, y))), "no lip of the slide left of the middle");
        Assert.True(Enumerable.Range(middle, middle).Any(x => IsLip(Pixel(shot, x, y))), "no lip of the slide right of the middle");
        Assert.True(IsGrass(Pixel(shot, 4, y)) && IsGrass(Pixel(shot, shot.Width - 5, y)), "the hill is not beside the slide");

        // The user's racer (red) is drawn where the gameplay camera sees it.
        var user = _race.User;
        bool red = false;
        for (int dx = -12; dx <= 12 && !red; dx += 3)
            for (int dy = -12; dy <= 12 && !red; dy += 3)
            {
                var p = Pixel(shot, user.X + dx, user.Y + dy);
                red = p.R > p.G + 0.3f && p.R > p.B + 0.3f;
            }
        Assert.True(red, $"no red of the user's racer around {user}");

        var colours = new HashSet<int>();
        for (int py = 0; py < shot.Height; py += 8)
            for (int px = 0; px < shot.Width; px += 8)
            {
                var (r, g, b, _) = shot[px, py];
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
            }
        Assert.True(colours.Count > 40, $"only {colours.Count} colours: the frame is nearly flat");
    }

    private static bool IsWater(Color p) => p.B - p.R > 0.25f && p.B >= p.G;

    private static bool IsLip(Color p) => p.R > 0.95f && p.G > 0.95f && p.B < 0.5f;

    private static bool IsGrass(Color p) => p.G - p.B > 0.2f && p.G > p.R && !IsLip(p);

    /// <summary>The pixel at a screen point (pixels, y up) as a 0..1 colour.</summary>
    private static Color Pixel(PngImage png, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, png.Width - 1);
        int py = Math.Clamp(png.Height - 1 - (int)y, 0, png.Height - 1);
        var (r, g, b, _) = png[px, py];
        return new Color(r / 255f, g / 255f, b / 255f, 1);
    }

    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
