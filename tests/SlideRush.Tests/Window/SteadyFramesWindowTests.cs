/// <summary>The real window, drawn by the real backend: once a screen or a race is under way its frames allocate nothing.</summary>
public sealed class SteadyFramesWindowTests
{
    private const int MEASURED_FRAMES = 600;
    /// <summary>
    /// Frames in which the window lost or regained the front (another test's new window on the shared virtual
    /// display takes it) pause or resume the game, which is no steady frame; they are left out, up to this many.
    /// </summary>
    private const int MAX_AWAY_FRAMES = 6000;

    [WindowFact]
    public void A_race_past_its_first_second_allocates_nothing_in_a_frame_whatever_happens_in_it()
    {
        using var window = new GameWindow();
        var (allocating, events) = window.Invoke(() =>
        {
            var race = window.StartRace(1);
            window.RunRaceFrames(race, FrameStats.RACE_SETTLE_FRAMES);

            int coins = race.CoinsCollected, pads = race.PadsTaken, blocks = race.BlocksHit;
            var frames = new List<(int Frame, long Bytes)>(MEASURED_FRAMES);
            int skipped = 0;
            for (int f = 0; f < MEASURED_FRAMES && race.IsPlaying && skipped < MAX_AWAY_FRAMES;)
            {
                window.KeepInFront();
                bool away = race.IsAway;
                long before = GC.GetAllocatedBytesForCurrentThread();
                window.Host.RunFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (away || race.IsAway)
                {
                    skipped++;
                    continue;
                }
                if (bytes > 0) frames.Add((f, bytes));
                f++;
            }
            Assert.True(skipped < MAX_AWAY_FRAMES, "the window never stayed in front");
            return (frames, (race.CoinsCollected - coins) + (race.PadsTaken - pads) + (race.BlocksHit - blocks));
        });

        // Coins, pads and blocks met in the measured frames: the race's events were in them.
        Assert.True(events > 0, "nothing happened in the measured frames");
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of {MEASURED_FRAMES} frames allocated: " + string.Join(", ", allocating.Select(a => $"frame {a.Frame}: {a.Bytes} B")));
    }

    [WindowFact]
    public void The_home_screen_once_shown_allocates_nothing_in_a_frame()
    {
        using var window = new GameWindow();
        var allocating = window.Invoke(() =>
        {
            // Past the first fade and the home's first draws.
            window.RunFrames(120);
            var app = window.World.Application;
            var frames = new List<(int Frame, long Bytes)>();
            int skipped = 0;
            for (int f = 0; f < 300 && skipped < MAX_AWAY_FRAMES;)
            {
                bool focused = app.IsFocused;
                long before = GC.GetAllocatedBytesForCurrentThread();
                window.Host.RunFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // The home keeps drawing while away; only the frame that pauses or resumes the game is left out.
                if (focused != app.IsFocused)
                {
                    skipped++;
                    continue;
                }
                if (bytes > 0) frames.Add((f, bytes));
                f++;
            }
            Assert.True(skipped < MAX_AWAY_FRAMES, "the window never stayed in front");
            return frames;
        });
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of 300 frames allocated: " + string.Join(", ", allocating.Select(a => $"frame {a.Frame}: {a.Bytes} B")));
    }
}
