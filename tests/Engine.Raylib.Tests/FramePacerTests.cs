namespace Engine.Raylib.Tests;

public class FramePacerTests
{
    private const double P = 1.0 / 60;

    /// <summary>Runs frames of the given lengths (in periods) through a pacer; returns each wait, in periods.</summary>
    private static double[] Waits(params double[] frames)
    {
        var pacer = new FramePacer(P);
        var waits = new double[frames.Length];
        double now = 100;
        for (int i = 0; i < frames.Length; i++)
        {
            now += frames[i] * P;
            double w = pacer.Wait(now);
            waits[i] = Math.Round(w / P, 6);
            now += w;
        }
        return waits;
    }

    public static TheoryData<string, double[], double[]> Cadences => new()
    {
        // The first frame sets the cadence; later ones wait out the rest of their period.
        { "steady", new[] { 0.5, 0.5, 0.25, 0.9 }, new[] { 0, 0.5, 0.75, 0.1 } },
        // A late frame is made up by the next ones, so the frames keep their 60 Hz slots.
        { "one late frame", new[] { 0.5, 1.5, 0.5, 0.5 }, new[] { 0, 0, 0, 0.5 } },
        { "late twice in a row", new[] { 0.5, 1.75, 1.75, 0.25, 0.25, 0.25 }, new[] { 0, 0, 0, 0, 0, 0.75 } },
        // Behind by more than the lag allowed: the cadence starts again from the stalled frame.
        { "a stall", new[] { 0.5, 10, 0.5, 0.5 }, new[] { 0, 0, 0.5, 0.5 } },
        // A frame over its period never waits.
        { "all slow", new[] { 2.0, 2, 2 }, new[] { 0.0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Cadences))]
    public void Frames_keep_their_slots(string name, double[] frames, double[] waits)
    {
        Assert.True(waits.SequenceEqual(Waits(frames)), $"{name}: waited {string.Join(", ", Waits(frames))}");
    }

    [Fact]
    public void Frames_over_a_second_average_the_target_rate_when_they_are_fast_enough_on_average()
    {
        // Alternating slow and fast frames: a limiter that waits after each frame would lose the slow ones' overrun.
        var pacer = new FramePacer(P);
        double now = 0, start = 0;
        // From the end of the first frame to the end of the 62nd, a fast one that waits for its slot.
        for (int i = 0; i < 62; i++)
        {
            if (i == 1) start = now;
            now += (i % 2 == 0 ? 1.3 : 0.4) * P;
            now += pacer.Wait(now);
        }
        Assert.Equal(60, 61 / (now - start), 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    public void No_period_runs_frames_back_to_back(double period)
    {
        var pacer = new FramePacer(period);
        Assert.Equal(0, pacer.Wait(1));
        Assert.Equal(0, pacer.Wait(1.001));
    }

    [Fact]
    public void A_new_period_starts_the_cadence_afresh()
    {
        var pacer = new FramePacer(P);
        pacer.Wait(10);
        pacer.Period = 1.0 / 30;
        Assert.Equal(0, pacer.Wait(10.001));
        Assert.Equal(1.0 / 30 - 0.001, pacer.Wait(10.002), 9);
    }

    [Fact]
    public void Waiting_until_a_time_returns_at_it_not_before()
    {
        double deadline = FramePacer.Now() + 0.004;
        FramePacer.WaitUntil(deadline);
        Assert.True(FramePacer.Now() >= deadline);
    }
}
