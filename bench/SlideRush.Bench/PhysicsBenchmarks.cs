/*
 * Times the physics trigger step in isolation, and separately the building of the slide's collider
 * tree. Setup lays items along a generated slide path and keeps the transforms; each Step then
 * places the racers from a frame counter, optionally turns the items, and calls the engine's step
 * through a delegate. No world frame runs, so motion comes only from Step. The path and the slide
 * mesh are shared: both are made in Setup, and the tree benchmark marks that same mesh as changed.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;

namespace SlideRush.Bench;

/// <summary>
/// One trigger step of a race: 6 racer spheres sliding down, 60 item boxes, the 300-unit slide mesh and
/// a ground box. SpinningItems turns every item each frame, the worst case for the pair cache.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    /// <summary>
    /// Bound once by reflection to the non-public PhysicsWorld.Step, so a call costs a delegate and
    /// not a lookup. Renaming that method still compiles but makes Setup throw.
    /// </summary>
    private Action _step = null!;
    private VertexPath _path = null!;
    private readonly Transform[] _racers = new Transform[6];
    private readonly Transform[] _items = new Transform[60];
    private Mesh _slide = null!;
    private MeshCollider _treeBuilder = null!;
    private int _frame;

    [Params(false, true)]
    public bool SpinningItems;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        // The step is the engine's own frame phase; the benchmark calls it alone.
        _step = typeof(PhysicsWorld).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(world.Physics);
        _path = new VertexPath(PathBenchmarks.Slide(), null);
        _slide = SlideMesh(_path);

        var road = new GameObject("Road Mesh Holder") { Tag = "Road" };
        road.AddComponent<MeshCollider>().SharedMesh = _slide;
        var ground = new GameObject("Ground") { Tag = "Ground" };
        // The slide's last anchor is at y = -45, z = 285, so the ground lies below it.
        ground.Transform.Position = new Vector3(0, -60, 150);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 400);
        for (int i = 0; i < _items.Length; i++)
        {
            // Spreads the items evenly, starting 10 units in: on a 300-unit path they are 4.67
            // apart, from 10 to about 285.3.
            float d = 10 + i * (_path.Length - 20) / _items.Length;
            var item = new GameObject("Item") { Tag = "Item" };
            var across = Vector3.Cross(_path.GetDirectionAtDistance(d), _path.GetNormalAtDistance(d));
            item.Transform.Position = _path.GetPointAtDistance(d) + across * ((i % 3 - 1) * 0.3f) + Vector3.UnitY * 0.1f;
            item.Transform.Rotation = _path.GetRotationAtDistance(d);
            item.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            _items[i] = item.Transform;
        }
        for (int r = 0; r < _racers.Length; r++)
        {
            var racer = new GameObject("Racer") { Tag = "NPC" };
            racer.AddComponent<SphereCollider>().Radius = 0.25f;
            racer.AddComponent<ContactCounter>();
            _racers[r] = racer.Transform;
        }
        _treeBuilder = new GameObject("Tree").AddComponent<MeshCollider>();
        _treeBuilder.Enabled = false;
        // Ten steps before measuring, so first contacts and growing lists are not counted.
        for (int i = 0; i < 10; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        _frame++;
        for (int r = 0; r < _racers.Length; r++)
        {
            // Racers start 0.8 apart and advance 0.12 a step; the remainder wraps them 10 units
            // before the end. On a 300-unit path, 290.1 becomes 0.1.
            float d = (5 + r * 0.8f + _frame * 0.12f) % (_path.Length - 10);
            var across = Vector3.Cross(_path.GetDirectionAtDistance(d), _path.GetNormalAtDistance(d));
            // r % 3 - 1 gives -1, 0 or 1, the same three side offsets as the items, so racers run
            // through the boxes in their lane.
            _racers[r].Position = _path.GetPointAtDistance(d) + across * ((r % 3 - 1) * 0.3f) + Vector3.UnitY * 0.15f;
        }
        if (SpinningItems)
            foreach (var item in _items) item.LocalRotation = MathX.Euler(0, 10, 0) * item.LocalRotation;
        _step();
    }

    /// <summary>Building the slide's collider tree, part of loading a level.</summary>
    [Benchmark]
    public Bounds BuildSlideTree()
    {
        // The same mesh is assigned each time, so it must be marked as changed for the tree to be
        // built anew; reading WorldBounds then forces the build.
        _slide.MarkChanged();
        _treeBuilder.SharedMesh = _slide;
        return _treeBuilder.WorldBounds;
    }

    /// <summary>Stands in for the racer's contact listener.</summary>
    private sealed class ContactCounter : Component
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    /// <summary>A slide like the game's: 11-point trough sections with an offset copy, walls, end caps and water.</summary>
    internal static Mesh SlideMesh(VertexPath path)
    {
        const int n = 11;
        float[] rx = { -1.4f, -1.1f, -0.9f, -0.7f, -0.4f, 0, 0.4f, 0.7f, 0.9f, 1.1f, 1.4f };
        float[] ry = { 0, 0.05f, 0, -0.25f, -0.45f, -0.5f, -0.45f, -0.25f, 0, 0.05f, 0 };
        const float w = 0.4f, lift = 0.4f, thickness = 0.15f;
        int count = path.NumPoints;
        // Each path point owns 22 vertices: 11 on the surface, then 11 for the copy set 0.15 below
        // along the normal. Point 2, k = 3 is vertex 47, and its copy is 58.
        var verts = new Vector3[count * 2 * n];
        for (int i = 0; i < count; i++)
        {
            var p = path.GetPoint(i);
            var nrm = path.GetNormal(i);
            var across = Vector3.Normalize(Vector3.Cross(path.GetTangent(i), nrm));
            for (int k = 0; k < n; k++)
            {
                // The profile is scaled by w and raised by lift: its middle, -0.5, ends up 0.2
                // above the path, and its rim, 0.05, at 0.42.
                var v = p - across * (rx[k] * w) + nrm * (ry[k] * w + lift);
                verts[i * 2 * n + k] = v;
                verts[i * 2 * n + n + k] = v - nrm * thickness;
            }
        }
        var subs = new List<int>[6];
        for (int s = 0; s < 6; s++) subs[s] = new List<int>();
        int m = 2 * n;
        for (int i = 0; i + 1 < count; i++)
        {
            int vi = i * m;
            for (int k = 0; k < n - 1; k++)
            {
                subs[0].AddRange(new[] { vi + k, vi + k + m, vi + k + 1, vi + k + 1, vi + k + m, vi + k + m + 1 });
                // The same surface vertices as submesh 0 in reverse winding, which gives the
                // trough its other face.
                subs[1].AddRange(new[] { vi + k, vi + k + 1, vi + k + m, vi + k + 1, vi + k + m + 1, vi + k + m });
            }
            // Side wall at k = 10, joining surface and copy across two sections; for i = 0 it uses
            // 10, 32, 21 and 43. The next line does the same at k = 0.
            subs[2].AddRange(new[] { vi + n - 1, vi + 3 * n - 1, vi + 2 * n - 1, vi + 2 * n - 1, vi + 3 * n - 1, vi + 4 * n - 1 });
            subs[3].AddRange(new[] { vi, vi + n, vi + m, vi + n, vi + 3 * n, vi + m });
            // Water: a flat strip between profile points 3 and 7, which share the height -0.25.
            subs[5].AddRange(new[] { vi + 3, vi + 3 + m, vi + 7, vi + 7, vi + 3 + m, vi + 7 + m });
        }
        // End caps close the gap between surface and copy at the first and last sections only.
        foreach (int vi in new[] { 0, (count - 1) * m })
            for (int k = 0; k < n - 1; k++)
                subs[4].AddRange(new[] { vi + k, vi + k + 1, vi + k + n, vi + k + n, vi + k + 1, vi + k + n + 1 });
        var mesh = new Mesh { Vertices = verts };
        for (int s = 0; s < 6; s++) mesh.SetTriangles(subs[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }
}
