namespace Engine.Raylib.Tests;

public class IdleTrimTests
{
    [Theory]
    // The first frame with room trims; the next ones wait out the interval.
    [InlineData(new[] { 0.0, 0.5, 1.9, 2.0, 3.0, 4.1 }, new[] { 0.006, 0.006, 0.006, 0.006, 0.006, 0.006 }, new[] { 0.0, 2.0, 4.1 })]
    // A wait too short for a trim is left alone, and the trim comes at the next frame that has room.
    [InlineData(new[] { 0.0, 0.1, 2.5, 2.6, 2.7 }, new[] { 0.001, 0.006, 0.0, 0.0019, 0.002 }, new[] { 0.1, 2.7 })]
    // Frames back to back (no cadence) never wait, so never trim.
    [InlineData(new[] { 0.0, 3.0, 6.0 }, new[] { 0.0, 0.0, 0.0 }, new double[0])]
    public void Trims_at_most_every_interval_and_only_in_a_wait_with_room(double[] shownAt, double[] waits, double[] trimmedAt)
    {
        var trims = new List<double>();
        double now = 0;
        var trim = new IdleTrim(() => { trims.Add(now); return true; });
        for (int i = 0; i < shownAt.Length; i++)
        {
            now = shownAt[i];
            trim.InWait(now, waits[i]);
        }
        Assert.Equal(trimmedAt, trims);
    }
}
