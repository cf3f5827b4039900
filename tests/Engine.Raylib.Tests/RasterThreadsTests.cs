namespace Engine.Raylib.Tests;

public class RasterThreadsTests
{
    [Fact]
    public void The_count_is_set_once_at_most_one_a_core_and_a_count_already_set_wins()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Throws<ArgumentOutOfRangeException>(() => RasterThreads.Limit(0));
        string? before = RasterThreads.Current();
        // As many as asked for is more than the cores: one a core, the driver's own count, so other tests draw as before.
        int? set = RasterThreads.Limit(int.MaxValue);
        if (before == null)
        {
            Assert.Equal(Environment.ProcessorCount, set);
            Assert.Equal(Environment.ProcessorCount.ToString(), RasterThreads.Current());
        }
        else
        {
            Assert.Null(set);
            Assert.Equal(before, RasterThreads.Current());
        }
        string now = RasterThreads.Current()!;
        Assert.Null(RasterThreads.Limit(1));
        Assert.Equal(now, RasterThreads.Current());
    }
}
