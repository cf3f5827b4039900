/// <summary>Per-frame timings and allocations of a run, kept in flat arrays so recording allocates only when they grow.</summary>
public sealed class FrameStats
{
    private double[] _updateMs;
    private double[] _drawMs;
    private long _allocTotal;

    public FrameStats(int capacity = 1024)
    {
        capacity = Math.Max(1, capacity);
        _updateMs = new double[capacity];
        _drawMs = new double[capacity];
    }

    public int Count { get; private set; }

    public long AllocatedBytes => _allocTotal;

    public void Add(double updateMs, double drawMs, long allocatedBytes)
    {
        if (Count == _updateMs.Length)
        {
            Array.Resize(ref _updateMs, Count * 2);
            Array.Resize(ref _drawMs, Count * 2);
        }
        _updateMs[Count] = updateMs;
        _drawMs[Count] = drawMs;
        _allocTotal += allocatedBytes;
        Count++;
    }

    public Summary Update => Summarise(_updateMs, Count);
    public Summary Draw => Summarise(_drawMs, Count);
    public double AllocBytesPerFrame => Count == 0 ? 0 : (double)_allocTotal / Count;

    /// <summary>Mean, 99th percentile (nearest rank) and maximum, in milliseconds.</summary>
    public readonly record struct Summary(double Mean, double P99, double Max);

    private static Summary Summarise(double[] values, int count)
    {
        if (count == 0) return new Summary(0, 0, 0);
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        int rank = (int)Math.Ceiling(0.99 * count);
        return new Summary(sum / count, sorted[Math.Clamp(rank, 1, count) - 1], sorted[count - 1]);
    }
}
