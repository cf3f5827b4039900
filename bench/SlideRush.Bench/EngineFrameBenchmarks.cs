using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Timing;

namespace SlideRush.Bench;

/// <summary>One engine frame of a busy scene: a steady frame must not allocate.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private World _world = null!;

    private sealed class Mover : Component
    {
        public float Speed = 1f;

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            p.Z += Speed * World.Time.DeltaTime;
            if (p.Z > 100f) p.Z = 0f;
            Transform.LocalPosition = p;
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        private readonly WaitForSeconds _wait = new(0.05f);

        public void Begin(bool timed) => StartCoroutine(timed ? Timed() : EveryFrame());

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        private IEnumerator Timed()
        {
            while (true)
            {
                Ticks++;
                yield return _wait;
            }
        }
    }

    /// <summary>Hands a delayed action to the scheduler every frame, as effects and pacing do.</summary>
    private sealed class Delayer : Component
    {
        public int Fired;
        private Action? _fire;

        protected override void Update()
        {
            _fire ??= () => Fired++;
            World.Scheduler.After(0.05, _fire, this);
        }
    }

    /// <summary>Most of a race's components have no per-frame hook; the frame should not pay for them.</summary>
    private sealed class Inert : Component { }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock { AutoStep = 1.0 / 60 }, seed: 1);
        var root = new GameObject("movers");
        for (int i = 0; i < 200; i++)
        {
            // Half at the root, half nested, so transforms with parents are in the mix.
            var go = i % 2 == 0 ? new GameObject("mover " + i) : root.CreateChild("mover " + i);
            go.Transform.LocalPosition = new Vector3(i % 10, 0, i);
            go.AddComponent<Mover>().Speed = 1 + i % 5;
        }
        for (int i = 0; i < 20; i++)
            new GameObject("ticker " + i).AddComponent<Ticker>().Begin(timed: i % 2 == 1);
        for (int i = 0; i < 5; i++) new GameObject("delayer " + i).AddComponent<Delayer>();
        var scenery = new GameObject("scenery");
        for (int i = 0; i < 600; i++) scenery.CreateChild("piece " + i).AddComponent<Inert>();
        // Past the first frames, where starts run and lists grow to their working size.
        _world.RunFrames(120);
    }

    [Benchmark]
    public void Frame() => _world.Frame();
}
