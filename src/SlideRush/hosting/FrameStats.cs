/// <summary>
/// Per-frame timings and allocations of a run in fixed memory: sums and maxima, and for the 99th
/// percentile a histogram of logarithmic buckets (each 1% wider than the last), so a run of any length
/// costs the same and recording never allocates.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The smallest time told apart (1 microsecond); shorter frames fall in the first bucket.</summary>
    public const double MIN_MS = 0.001;
    /// <summary>Each bucket's upper edge is this much above its lower edge, so a percentile is off by at most 1%.</summary>
    public const double BUCKET_RATIO = 1.01;
    // From 1 microsecond to beyond 100 seconds; a longer frame goes in the last bucket.
    private const int BUCKETS = 1900;
    private static readonly double LOG_RATIO = Math.Log(BUCKET_RATIO);

    private readonly Series _update = new();
    private readonly Series _draw = new();
    private readonly Series _frame = new();
    private long _allocTotal;
    private long _drawCalls, _triangles;
    private int _drawnFrames;

    public int Count { get; private set; }

    public long AllocatedBytes => _allocTotal;

    /// <summary>Notes a frame: its update and draw, and all it took apart from waiting for its turn (input, update, draw, showing it).</summary>
    public void Add(double updateMs, double drawMs, long allocatedBytes, double frameMs = 0)
    {
        _update.Add(updateMs);
        _draw.Add(drawMs);
        _frame.Add(frameMs);
        _allocTotal += allocatedBytes;
        Count++;
    }

    /// <summary>
    /// Frames of a race past its first second (<see cref="RACE_SETTLE_FRAMES"/> frames after the racers
    /// set off), how many of them allocated anything on the main thread, and how much in all: a steady
    /// race frame should allocate nothing, whatever happens in it.
    /// </summary>
    public const int RACE_SETTLE_FRAMES = 60;
    public int RaceFrames { get; private set; }
    public int RaceFramesAllocating { get; private set; }
    public long RaceBytes { get; private set; }
    private int _racingFor;

    /// <summary>Notes whether the race ran in a frame and what the frame allocated.</summary>
    public void AddRace(bool racing, long allocatedBytes)
    {
        if (!racing)
        {
            _racingFor = 0;
            return;
        }
        if (++_racingFor <= RACE_SETTLE_FRAMES) return;
        RaceFrames++;
        if (allocatedBytes <= 0) return;
        RaceFramesAllocating++;
        RaceBytes += allocatedBytes;
    }

    /// <summary>Notes what a frame's draw list held.</summary>
    public void AddDrawList(int drawCalls, long triangles)
    {
        _drawCalls += drawCalls;
        _triangles += triangles;
        _drawnFrames++;
    }

    /// <summary>Draws and triangles per frame, averaged over the frames whose lists were noted.</summary>
    public double DrawCallsPerFrame => _drawnFrames == 0 ? 0 : (double)_drawCalls / _drawnFrames;
    public double TrianglesPerFrame => _drawnFrames == 0 ? 0 : (double)_triangles / _drawnFrames;

    public Summary Update => _update.Summarise(Count);
    public Summary Draw => _draw.Summarise(Count);
    public Summary Frame => _frame.Summarise(Count);
    public double AllocBytesPerFrame => Count == 0 ? 0 : (double)_allocTotal / Count;

    /// <summary>Mean, 99th percentile (nearest rank, to within 1%) and maximum, in milliseconds.</summary>
    public readonly record struct Summary(double Mean, double P99, double Max);

    private sealed class Series
    {
        private readonly long[] _counts = new long[BUCKETS];
        // The largest time seen in each bucket: the percentile is then a frame that really happened.
        private readonly double[] _bucketMax = new double[BUCKETS];
        private double _sum;
        private double _max;

        public void Add(double ms)
        {
            if (!double.IsFinite(ms) || ms < 0) ms = 0;
            _sum += ms;
            if (ms > _max) _max = ms;
            int b = Bucket(ms);
            _counts[b]++;
            if (ms > _bucketMax[b]) _bucketMax[b] = ms;
        }

        private static int Bucket(double ms)
        {
            if (ms <= MIN_MS) return 0;
            int b = 1 + (int)(Math.Log(ms / MIN_MS) / LOG_RATIO);
            return Math.Min(b, BUCKETS - 1);
        }

        public Summary Summarise(int count)
        {
            if (count == 0) return new Summary(0, 0, 0);
            long rank = Math.Clamp((long)Math.Ceiling(0.99 * count), 1, count);
            long seen = 0;
            int b = 0;
            for (; b < BUCKETS; b++)
            {
                seen += _counts[b];
                if (seen >= rank) break;
            }
            return new Summary(_sum / count, _bucketMax[Math.Min(b, BUCKETS - 1)], _max);
        }
    }
}
