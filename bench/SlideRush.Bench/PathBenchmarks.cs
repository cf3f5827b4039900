using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Paths;
using Engine.Timing;

namespace SlideRush.Bench;

/// <summary>Path queries on a 300-unit winding slide (3000 vertices), through a transform.</summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private const int QUERIES = 256;

    private VertexPath _path = null!;
    private BezierPath _bezier = null!;
    private readonly Vector3[] _points = new Vector3[QUERIES];
    private readonly float[] _distances = new float[QUERIES];

    /// <summary>About 300 units: winds left and right while it drops.</summary>
    internal static BezierPath Slide()
    {
        var anchors = new List<Vector3>();
        for (int i = 0; i <= 30; i++) anchors.Add(new Vector3(MathF.Sin(i * 0.7f) * 8, -i * 1.5f, i * 9.5f));
        return BezierPath.FromAnchors(anchors);
    }

    [GlobalSetup]
    public void Setup()
    {
        _ = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var holder = new GameObject("Level");
        _bezier = Slide();
        _path = new VertexPath(_bezier, holder.Transform);
        var rnd = new Random(3);
        for (int i = 0; i < QUERIES; i++)
        {
            // Where racers ask: near the slide, a little off to the side or above after a jump.
            float d = rnd.NextSingle() * _path.Length;
            _distances[i] = d;
            _points[i] = _path.GetPointAtDistance(d) + new Vector3(rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 3, rnd.NextSingle() * 2 - 1);
        }
    }

    [Benchmark(OperationsPerInvoke = QUERIES)]
    public float ClosestDistance()
    {
        float sum = 0;
        foreach (var p in _points) sum += _path.GetClosestDistanceAlongPath(p);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = QUERIES)]
    public float PointAndRotationAtDistance()
    {
        float sum = 0;
        foreach (var d in _distances)
        {
            var p = _path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var q = _path.GetRotationAtDistance(d, EndOfPathInstruction.Stop);
            sum += p.X + q.W;
        }
        return sum;
    }

    /// <summary>Part of loading a level.</summary>
    [Benchmark]
    public int BuildVertexPath() => new VertexPath(_bezier, null).NumPoints;
}
