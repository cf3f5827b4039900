/*
 * Checks the collision system: contact reports between spheres, boxes and meshes, ray casts, and
 * the triangle tree behind mesh colliders. Contact tests place objects through small helpers that
 * attach a collider and a Recorder, run one or more frames of the shared world, and then read what
 * each recorder was told. The tree and box tests skip the world and compare the fast queries with
 * a slow reference over random input. At the end a full race scene is stepped by hand to measure
 * that a settled physics step allocates no memory.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each one starts with an empty
    /// world. The helpers are not handed this world, yet its frames reach their objects, so it must
    /// exist before they are called.
    /// </summary>
    private readonly World _world = new(new ManualClock { AutoStep = 1.0 / 60 });

    /// <summary>Remembers every contact its object is told about.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Entries are kept in order and with repeats, so the count tells how many contacts were
        /// reported and not just with whom.
        /// </summary>
        public readonly List<Collider> Entered = new();
        public Action<Collider>? OnEnter;

        protected internal override void OnTriggerEnter(Collider other)
        {
            // The entry is added before the hook runs, so a contact stays on record even when the
            // hook throws or switches objects off.
            Entered.Add(other);
            OnEnter?.Invoke(other);
        }
    }

    private static (GameObject Obj, SphereCollider Col, Recorder Rec) Sphere(string name, Vector3 at, float radius = 0.5f, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = radius;
        return (go, col, go.AddComponent<Recorder>());
    }

    /// <summary>
    /// Size is the full edge length, so a box of Vector3.One reaches 0.5 from its centre along each
    /// of its axes.
    /// </summary>
    private static (GameObject Obj, BoxCollider Col, Recorder Rec) Box(string name, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        return (go, col, go.AddComponent<Recorder>());
    }

    /// <summary>A flat square of two triangles, 2 * half wide, in the XZ plane of its object.</summary>
    private static Mesh Quad(float half = 1)
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half) },
        };
        // The corner order makes both triangles face +Y, the normal that a ray from above is
        // expected to report.
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static (GameObject Obj, MeshCollider Col, Recorder Rec) MeshObject(string name, Mesh mesh, Vector3 at = default, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var col = go.AddComponent<MeshCollider>();
        col.SharedMesh = mesh;
        return (go, col, go.AddComponent<Recorder>());
    }

    [Fact]
    public void A_mesh_that_let_go_of_its_arrays_after_its_tree_was_built_is_still_hit_by_every_collider_on_it()
    {
        var mesh = Quad();
        // The tree is built from the vertex and index arrays, so this has to come before they are
        // let go. Afterwards the arrays are empty but the counts still answer 4 and 6.
        MeshCollider.PrepareTree(mesh);
        mesh.LetGoOfArrays();
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.GetTriangles(0));
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount(0)));

        // Colliders made afterwards (a level copied race after race) find the tree built from the arrays.
        MeshObject("Ground", mesh, at: new Vector3(0, 1, 0));
        MeshObject("Ground again", mesh, at: new Vector3(10, 1, 0));
        Assert.True(_world.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.True(_world.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out _));
    }

    [Fact]
    public void Colliders_on_one_mesh_share_its_tree_and_a_changed_mesh_is_hit_where_it_now_lies()
    {
        var mesh = Quad();
        var (_, a, _) = MeshObject("First copy", mesh);
        var (_, b, _) = MeshObject("Second copy", mesh, at: new Vector3(10, 0, 0));
        // Two colliders at different places can share one tree because it is kept in mesh
        // coordinates and each collider's own placement is applied at query time.
        Assert.Same(a.Tree, b.Tree);

        // Raised in place: both copies must be hit at the new height, not through a stale tree.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = 2f;
        mesh.MarkChanged();
        // No frame runs between the change and this ray, so the query itself has to notice that
        // the tree is out of date. From height 5 down to the raised surface at 2 is a distance of
        // 3.
        Assert.True(_world.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        // The rebuild must be shared as well: both colliders move on to the same new tree instead
        // of building one each.
        Assert.Same(a.Tree, b.Tree);
        Assert.Equal(2f, a.Tree!.RootBounds.Min.Y, 3);
    }

    [Fact]
    public void ContactIsReportedOnceToBothAndAgainAfterParting()
    {
        var a = Sphere("Racer", Vector3.Zero, tag: "NPC");
        var b = Sphere("Coin", new Vector3(3, 0, 0), tag: "Item");
        var log = new List<int>();

        // b passes through a, then comes back.
        for (int frame = 1; frame <= 120; frame++)
        {
            // Moves 0.1 a frame from X = 3 to -3 and back. With radii of 0.5 they touch up to a
            // distance of 1: from frame 20 (3 - 2 = 1) to frame 40, and again from frame 80 (-3 +
            // 2 = -1).
            float x = frame <= 60 ? 3 - frame * 0.1f : -3 + (frame - 60) * 0.1f;
            b.Obj.Transform.Position = new Vector3(x, 0, 0);
            int before = a.Rec.Entered.Count;
            _world.Frame();
            if (a.Rec.Entered.Count > before) log.Add(frame);
        }

        // Touching starts at |x| = 1 (frames 20 and 80).
        Assert.Equal(new[] { 20, 80 }, log);
        Assert.Equal(new Collider[] { b.Col, b.Col }, a.Rec.Entered);
        Assert.Equal(new Collider[] { a.Col, a.Col }, b.Rec.Entered);
    }

    /// <summary>
    /// Each case holds an action instead of finished objects, because the cases are listed outside
    /// a test, where its world is not available. The objects come into being when the test calls
    /// the action.
    /// </summary>
    public static IEnumerable<object[]> ShapePairs()
    {
        var turnY = MathX.Euler(0, 45, 0);
        var turnX = MathX.Euler(45, 0, 0);
        // name, builder of the two objects, expected overlap
        yield return Case("spheres touching", () => { Sphere("a", Vector3.Zero); Sphere("b", new Vector3(1, 0, 0)); }, true);
        yield return Case("spheres apart", () => { Sphere("a", Vector3.Zero); Sphere("b", new Vector3(1.01f, 0, 0)); }, false);
        // The box corner is at (0.5, 0.5), so the gap to the centre is 0.3 in X and Y, or 0.424 in
        // a straight line. Radius 0.4 misses although the bounding boxes overlap; the next case
        // hits with 0.45.
        yield return Case("sphere off a box corner", () => { Box("a", Vector3.Zero, Vector3.One); Sphere("b", new Vector3(0.8f, 0.8f, 0), 0.4f); }, false);
        yield return Case("sphere on a box edge", () => { Box("a", Vector3.Zero, Vector3.One); Sphere("b", new Vector3(0.8f, 0.8f, 0), 0.45f); }, true);
        yield return Case("sphere by a box face", () => { Box("a", Vector3.Zero, Vector3.One); Sphere("b", new Vector3(0.65f, 0, 0), 0.1f); }, false);
        // Turned 45 degrees, the box reaches 0.707 along X instead of 0.5, past the sphere's near
        // side at 0.55. The same sphere misses the unturned box in the case before.
        yield return Case("sphere by a turned box's corner", () => { Box("a", Vector3.Zero, Vector3.One, turnY); Sphere("b", new Vector3(0.65f, 0, 0), 0.1f); }, true);
        yield return Case("boxes apart", () => { Box("a", Vector3.Zero, Vector3.One); Box("b", new Vector3(1.05f, 0, 0), Vector3.One); }, false);
        // The half widths along X are 0.5 and, for the turned box, 0.707. Together they make
        // 1.207, more than the 1.05 between centres, while two unturned boxes reach only 1.
        yield return Case("turned box reaches over", () => { Box("a", Vector3.Zero, Vector3.One); Box("b", new Vector3(1.05f, 0, 0), Vector3.One, turnY); }, true);
        yield return Case("sphere resting on a mesh", () => { MeshObject("m", Quad()); Sphere("b", new Vector3(0.3f, 0.49f, 0.2f)); }, true);
        yield return Case("sphere above a mesh", () => { MeshObject("m", Quad()); Sphere("b", new Vector3(0.3f, 0.51f, 0.2f)); }, false);
        yield return Case("sphere beside a mesh", () => { MeshObject("m", Quad()); Sphere("b", new Vector3(1.6f, 0.1f, 0), 0.5f); }, false);
        // The quad ends at X = 1, so the nearest point is on its edge, 0.3 across and 0.3 down:
        // 0.424 away and inside the radius. In the case before, the gap of 0.6 across is already
        // too much.
        yield return Case("sphere by a mesh edge", () => { MeshObject("m", Quad()); Sphere("b", new Vector3(1.3f, 0.3f, 0), 0.5f); }, true);
        yield return Case("box on a mesh", () => { MeshObject("m", Quad()); Box("b", new Vector3(0, 0.49f, 0), Vector3.One); }, true);
        yield return Case("box above a mesh", () => { MeshObject("m", Quad()); Box("b", new Vector3(0, 0.51f, 0), Vector3.One); }, false);
        // Tilted 45 degrees, the box has an edge pointing down that reaches 0.707 below its centre
        // at 0.65. Unturned it would reach only 0.5 and miss.
        yield return Case("tilted box's edge dips into a mesh", () => { MeshObject("m", Quad()); Box("b", new Vector3(0, 0.65f, 0), Vector3.One, turnX); }, true);
        yield return Case("moved, turned, scaled mesh", () =>
        {
            MeshObject("m", Quad(), new Vector3(10, 5, 0), MathX.Euler(0, 0, 90), new Vector3(3, 3, 3));
            Sphere("b", new Vector3(10.2f, 7.5f, 2.5f), 0.25f); // the quad now stands in the plane x = 10, 3 units each way
        }, true);
        yield return Case("beside the moved mesh", () =>
        {
            MeshObject("m", Quad(), new Vector3(10, 5, 0), MathX.Euler(0, 0, 90), new Vector3(3, 3, 3));
            // The gap to the plane X = 10 is 0.3 here and 0.2 in the case above, on either side of
            // the radius 0.25, so placement, turn and scale have to be applied exactly.
            Sphere("b", new Vector3(10.3f, 7.5f, 2.5f), 0.25f);
        }, false);
        // The two quads coincide completely and still no contact is expected: mesh against mesh is
        // a pair that is never reported.
        yield return Case("two meshes never meet", () => { MeshObject("m", Quad()); MeshObject("n", Quad()); }, false);
    }

    private static object[] Case(string name, Action build, bool expected) => new object[] { name, build, expected };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void ShapePairsOverlapExactly(string name, Action build, bool expected)
    {
        // Runs only now, when the test's own world exists, so that the objects join it. One frame
        // is then enough to find the overlap without movement.
        build();
        _world.Frame();

        var recorders = _world.FindAll<Recorder>();
        Assert.Equal(2, recorders.Count);
        Assert.True(expected == (recorders[0].Entered.Count == 1), name);
        Assert.True(expected == (recorders[1].Entered.Count == 1), name);
    }

    [Fact]
    public void FallingSphereLandsOnATiltedSlide()
    {
        // A slope rising 1 in 4 along +Z; the sphere drops 0.05 a frame above z = 0.
        var slope = MeshObject("Road", Quad(2), rotation: MathX.Euler(-MathF.Atan(0.25f) * MathX.Rad2Deg, 0, 0));
        var racer = Sphere("Racer", new Vector3(0, 3, 0), 0.25f);
        float normalY = MathF.Cos(MathF.Atan(0.25f));
        int landed = -1;
        for (int frame = 1; frame <= 100 && landed < 0; frame++)
        {
            racer.Obj.Transform.Position = new Vector3(0, 3 - frame * 0.05f, 0);
            _world.Frame();
            if (racer.Rec.Entered.Count > 0) landed = frame;
        }

        // The surface lies 0.25 / normalY above the slope's centre line in height.
        int expected = (int)MathF.Ceiling((3 - 0.25f / normalY) / 0.05f - 1e-4f);
        Assert.Equal(expected, landed);
        Assert.Same(slope.Col, racer.Rec.Entered[0]);
        Assert.Same(racer.Col, slope.Rec.Entered[0]);
    }

    public enum Switch { DeactivateObject, DisableCollider, DeactivateParent }

    [Theory]
    [InlineData(Switch.DeactivateObject)]
    [InlineData(Switch.DisableCollider)]
    [InlineData(Switch.DeactivateParent)]
    public void SwitchedOffColliderDoesNotReportUntilBackOn(Switch how)
    {
        var parent = new GameObject("Parent");
        var a = Sphere("A", Vector3.Zero);
        // A needs a parent so that one of the three cases can switch it off from above while its
        // own object and collider stay on.
        a.Obj.Transform.SetParent(parent.Transform);
        var b = Sphere("B", new Vector3(5, 0, 0));
        void Set(bool on)
        {
            switch (how)
            {
                case Switch.DeactivateObject: a.Obj.SetActive(on); break;
                case Switch.DisableCollider: a.Col.Enabled = on; break;
                case Switch.DeactivateParent: parent.SetActive(on); break;
            }
        }

        Set(false);
        // B arrives while A is off and does not move again, so the later report can only come from
        // A being switched back on, not from motion.
        b.Obj.Transform.Position = new Vector3(0.5f, 0, 0);
        _world.RunFrames(3);
        Assert.Empty(b.Rec.Entered);

        Set(true);
        _world.Frame();
        Assert.Single(b.Rec.Entered);
        _world.RunFrames(3);
        Assert.Single(b.Rec.Entered);

        // Off and on again while still overlapping: a fresh contact.
        Set(false);
        // One frame has to pass while A is off, so that the pair counts as parted. Coming back on
        // is then a new contact and raises the count to 2.
        _world.Frame();
        Set(true);
        _world.Frame();
        Assert.Equal(2, b.Rec.Entered.Count);
    }

    [Fact]
    public void DestroyedCollidersDoNotReport()
    {
        var a = Sphere("A", Vector3.Zero);
        var b = Sphere("B", new Vector3(5, 0, 0));
        var c = Sphere("C", new Vector3(-5, 0, 0));
        GameObject.Destroy(a.Obj);
        // Only the collider is destroyed here, in contrast to A, whose whole object goes. C's
        // object lives on and can still be moved onto B, but without a shape to touch with.
        GameObject.Destroy(c.Col);
        _world.Frame();

        b.Obj.Transform.Position = Vector3.Zero;
        c.Obj.Transform.Position = Vector3.Zero;
        _world.RunFrames(2);

        Assert.Empty(b.Rec.Entered);
        Assert.Empty(c.Rec.Entered);
        // B's collider alone is left, which shows that destroyed colliders leave the physics
        // world's list and are not just kept silent.
        Assert.Equal(1, _world.Physics.ColliderCount);
    }

    [Fact]
    public void CollidersOfOneObjectNeverMeetButParentAndChildDo()
    {
        var racer = Sphere("Racer", Vector3.Zero);
        racer.Obj.AddComponent<BoxCollider>();
        var model = racer.Obj.CreateChild("Model");
        var modelCol = model.AddComponent<SphereCollider>();
        var modelRec = model.AddComponent<Recorder>();
        _world.Frame();

        // The parent hears from the child's collider, and from nothing on itself.
        Assert.Equal(2, racer.Rec.Entered.Count);
        Assert.All(racer.Rec.Entered, c => Assert.Same(modelCol, c));
        Assert.Equal(2, modelRec.Entered.Count);
    }

    [Fact]
    public void EveryActiveComponentOfBothObjectsHearsTheContact()
    {
        var a = Sphere("A", Vector3.Zero);
        var second = a.Obj.AddComponent<Recorder>();
        var off = a.Obj.AddComponent<Recorder>();
        // Being on the same object is not enough: a disabled component is passed over while its
        // two enabled neighbours hear the contact.
        off.Enabled = false;
        Sphere("B", new Vector3(0.2f, 0, 0));
        _world.Frame();

        Assert.Single(a.Rec.Entered);
        Assert.Single(second.Entered);
        Assert.Empty(off.Entered);
    }

    [Fact]
    public void HandlerSwitchingTheOtherOffStopsItsReport()
    {
        var a = Sphere("A", Vector3.Zero);
        var b = Sphere("B", new Vector3(0.2f, 0, 0));
        a.Rec.OnEnter = other => other.GameObject.SetActive(false);
        // A is told first and switches B off, so B's turn must be skipped. If B were told anyway,
        // this throw or the entry noted just before it would show it.
        b.Rec.OnEnter = _ => throw new InvalidOperationException("must not run");
        _world.Frame();

        Assert.Single(a.Rec.Entered);
        Assert.Empty(b.Rec.Entered);
    }

    [Fact]
    public void CloneOfAnOverlappingObjectReportsItsOwnContact()
    {
        var a = Sphere("A", Vector3.Zero);
        var b = Sphere("B", new Vector3(0.2f, 0, 0));
        _world.Frame();
        Assert.Single(a.Rec.Entered);

        // The clone is made while the original already overlaps A. It has to start with no
        // contacts of its own, or its meeting with A would pass as an old one and go unreported.
        var copy = GameObject.Instantiate(b.Obj);
        copy.Transform.Position = b.Obj.Transform.Position;
        _world.Frame();

        Assert.Equal(2, a.Rec.Entered.Count);
        Assert.Same(copy.GetComponent<SphereCollider>(), a.Rec.Entered[1]);
    }

    [Fact]
    public void OneListeningSideIsEnoughAndALateListenerHearsAnOngoingOverlap()
    {
        var racer = Sphere("Racer", Vector3.Zero);
        var coin = new GameObject("Coin");
        coin.AddComponent<BoxCollider>();
        var road = new GameObject("Road");
        road.AddComponent<SphereCollider>().Radius = 2;
        _world.Frame();
        // Neither the coin nor the road has a listener, yet the racer hears both: a pair is
        // reported as long as one side can receive it.
        Assert.Equal(2, racer.Rec.Entered.Count);

        // Coin and road have overlapped all along, unheard; a listener added now is told.
        var late = road.AddComponent<Recorder>();
        _world.Frame();
        // Only entries for the coin are counted, since the road overlaps the racer too. The
        // racer's own count must stay at 2, as its contacts are not new.
        Assert.Single(late.Entered, c => c.GameObject == coin);
        Assert.Equal(2, racer.Rec.Entered.Count);
    }

    [Fact]
    public void NonTriggerPairsDoNotReport()
    {
        var a = Sphere("A", Vector3.Zero);
        var b = Sphere("B", new Vector3(0.2f, 0, 0));
        a.Col.IsTrigger = false;
        b.Col.IsTrigger = false;
        _world.Frame();
        Assert.Empty(a.Rec.Entered);

        // One trigger in the pair is enough for a report. The colliders in the other tests are
        // never set, so a new sphere starts out as a trigger and has to be switched off above.
        b.Col.IsTrigger = true;
        b.Obj.Transform.Position = new Vector3(0.3f, 0, 0);
        _world.Frame();
        Assert.Single(a.Rec.Entered);
    }

    [Fact]
    public void ChangedMeshIsRebuiltBeforeTheNextStep()
    {
        var mesh = Quad();
        var road = MeshObject("Road", mesh);
        var racer = Sphere("Racer", new Vector3(0, 2, 0), 0.25f);
        _world.Frame();
        Assert.Empty(racer.Rec.Entered);

        // Neither object moves. Only the shape changes, rising to the sphere's centre at height 2,
        // so the step has to look for changed meshes as well as moved transforms.
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i].Y = 2;
        mesh.MarkChanged();
        _world.Frame();

        Assert.Single(racer.Rec.Entered);
        Assert.Same(road.Col, racer.Rec.Entered[0]);
    }

    [Fact]
    public void MeshTreeQueriesEqualBruteForce()
    {
        var rnd = new Random(11);
        // Gives a vector with each component between -s and s. As the draws come from one seeded
        // generator, adding or reordering calls changes the data that follows.
        Vector3 R(float s) => new((rnd.NextSingle() * 2 - 1) * s, (rnd.NextSingle() * 2 - 1) * s, (rnd.NextSingle() * 2 - 1) * s);
        var verts = new Vector3[900];
        for (int i = 0; i < verts.Length; i++) verts[i] = R(20);
        var mesh = new Mesh { Vertices = verts };
        var triangles = new List<int[]>();
        // Holds the corner indices sorted as smallest, middle, largest, the middle one being the
        // sum less the other two. The tree keeps equal triangles only once, so a repeat would
        // break the count of 1800.
        var seen = new HashSet<(int, int, int)>();
        for (int s = 0; s < 3; s++)
        {
            var tris = new int[600 * 3];
            for (int i = 0; i < 600; i++)
            {
                // Small triangles near a random vertex, as a real mesh has; no two alike.
                int a, b, c;
                do
                {
                    a = rnd.Next(verts.Length);
                    // The offsets from a are 1 to 4 for b and 5 to 8 for c, so the three indices
                    // always differ and no triangle is degenerate.
                    b = (a + 1 + rnd.Next(4)) % verts.Length;
                    c = (a + 5 + rnd.Next(4)) % verts.Length;
                } while (!seen.Add((Math.Min(a, Math.Min(b, c)), a + b + c - Math.Min(a, Math.Min(b, c)) - Math.Max(a, Math.Max(b, c)), Math.Max(a, Math.Max(b, c)))));
                (tris[i * 3], tris[i * 3 + 1], tris[i * 3 + 2]) = (a, b, c);
            }
            mesh.SetTriangles(tris, s);
            triangles.Add(tris);
        }
        // Joins the three index lists in submesh order, so triangle t has its corners at 3t, 3t +
        // 1 and 3t + 2. The ids returned by the tree are expected to follow the same numbering.
        var all = triangles.SelectMany(t => t).ToArray();
        var tree = TriangleTree.Build(mesh);
        // The scale differs per axis, so a sphere in the world is not a sphere in mesh
        // coordinates. That makes this pose a harder check than a plain move or turn. The order is
        // scale, then rotation, then translation.
        var pose = MeshPose.From(Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(10, 30, 5)) * Matrix4x4.CreateTranslation(3, -2, 7));
        (Vector3, Vector3, Vector3) WorldTri(int t) => (Vector3.Transform(verts[all[t * 3]], pose.ToWorld),
            Vector3.Transform(verts[all[t * 3 + 1]], pose.ToWorld), Vector3.Transform(verts[all[t * 3 + 2]], pose.ToWorld));

        Assert.Equal(1800, tree.TriangleCount);
        var found = new List<int>();
        for (int q = 0; q < 200; q++)
        {
            var c = R(22);
            var e = Vector3.Abs(R(4));
            found.Clear();
            tree.Query(new Bounds(c - e, c + e), found);
            // The reference compares bounding boxes only, as Query returns candidates: triangles
            // whose box meets the given bounds, even where the triangle itself does not.
            var expected = Enumerable.Range(0, 1800).Where(t =>
            {
                var a = verts[all[t * 3]];
                var b = verts[all[t * 3 + 1]];
                var d = verts[all[t * 3 + 2]];
                return new Bounds(Vector3.Min(a, Vector3.Min(b, d)), Vector3.Max(a, Vector3.Max(b, d))).Intersects(new Bounds(c - e, c + e));
            }).ToList();
            // The tree visits triangles in its own order, so the result is sorted first. The
            // expected list is already ascending.
            Assert.Equal(expected, found.Order().ToList());

            // The centre is picked in mesh coordinates and carried into the world, so that it
            // lands on or near the placed mesh often enough to give hits as well as misses.
            var centre = Vector3.Transform(R(22), pose.ToWorld);
            float r = rnd.NextSingle() * 3;
            bool sphereBrute = Enumerable.Range(0, 1800).Any(t => { var (a, b, d) = WorldTri(t); return Shapes.SphereTriangle(centre, r, a, b, d); });
            Assert.Equal(sphereBrute, tree.OverlapsSphere(centre, r, pose));

            var box = new Obb { Center = centre, Extents = Vector3.Abs(R(3)) };
            var rot = MathX.Euler(rnd.NextSingle() * 360, rnd.NextSingle() * 360, rnd.NextSingle() * 360);
            // Turning the three unit vectors by one rotation keeps the axes perpendicular and of
            // length 1; Extents are then half sizes along them.
            box.AxisX = Vector3.Transform(Vector3.UnitX, rot);
            box.AxisY = Vector3.Transform(Vector3.UnitY, rot);
            box.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
            bool boxBrute = Enumerable.Range(0, 1800).Any(t => { var (a, b, d) = WorldTri(t); return Shapes.ObbTriangle(box, a, b, d); });
            Assert.Equal(boxBrute, tree.OverlapsBox(box, pose));
        }
    }

    [Fact]
    public void TwoSidedSurfaceKeepsEachTriangleOnceAndStillCollides()
    {
        var mesh = Quad();
        var front = mesh.GetTriangles(0);
        // Swaps the last two corners of both triangles, which gives the same surface facing the
        // other way. It must not count as new triangles.
        mesh.SetTriangles(new[] { front[0], front[2], front[1], front[3], front[5], front[4] }, 1);
        mesh.SetTriangles(new[] { 0, 1, 1, 2, 2, 2, 0, 1, 9 }, 2); // degenerate and out of range

        var tree = TriangleTree.Build(mesh);
        // Seven triangles go in: two front, two back and three unusable ones, of which (0, 1, 9)
        // names a vertex beyond the four there are. Two remain.
        Assert.Equal(2, tree.TriangleCount);
        var pose = MeshPose.From(Matrix4x4.Identity);
        Assert.True(tree.OverlapsSphere(new Vector3(0.5f, 0.2f, 0.5f), 0.25f, pose));
        Assert.False(tree.OverlapsSphere(new Vector3(0.5f, 0.3f, 0.5f), 0.25f, pose));
    }

    [Fact]
    public void BoxBoxTestAgreesWithTheBoxAsTriangles()
    {
        // An independent reference: box b as twelve triangles against box a, plus containment.
        var rnd = new Random(5);
        int overlaps = 0;
        for (int k = 0; k < 2000; k++)
        {
            var a = RandomBox(rnd);
            var b = RandomBox(rnd);
            var corners = Corners(b);
            // Two triangles for each of the six sides, by the numbering in Corners: the first six
            // indices, 0 1 3 and 0 3 2, are the side where X is negative.
            int[] faces = { 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3 };
            bool reference = false;
            for (int f = 0; f < faces.Length && !reference; f += 3)
                reference = Shapes.ObbTriangle(a, corners[faces[f]], corners[faces[f + 1]], corners[faces[f + 2]]);
            if (!reference)
            {
                var local = a.ToLocal(b.Center);
                reference = MathF.Abs(local.X) <= a.Extents.X && MathF.Abs(local.Y) <= a.Extents.Y && MathF.Abs(local.Z) <= a.Extents.Z;
            }
            Assert.Equal(reference, Shapes.ObbObb(a, b));
            if (reference) overlaps++;
        }
        // Of 2000 pairs at least 200 must overlap and 200 must not. Otherwise a test that nearly
        // always gave one answer could pass unnoticed.
        Assert.InRange(overlaps, 200, 1800); // both outcomes are well exercised
    }

    private static Obb RandomBox(Random rnd)
    {
        var rot = MathX.Euler(rnd.NextSingle() * 360, rnd.NextSingle() * 360, rnd.NextSingle() * 360);
        return new Obb
        {
            Center = new Vector3(rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 4 - 2),
            AxisX = Vector3.Transform(Vector3.UnitX, rot),
            AxisY = Vector3.Transform(Vector3.UnitY, rot),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rot),
            Extents = new Vector3(0.1f + rnd.NextSingle() * 1.5f, 0.1f + rnd.NextSingle(), 0.05f + rnd.NextSingle() * 0.5f),
        };
    }

    private static Vector3[] Corners(Obb b)
    {
        var c = new Vector3[8];
        // The bits of i choose the signs: 4 for X, 2 for Y, 1 for Z. Corner 5 is binary 101, so
        // +X, -Y, +Z. The face list in the box test relies on this numbering.
        for (int i = 0; i < 8; i++)
            c[i] = b.Center + b.AxisX * (b.Extents.X * ((i & 4) != 0 ? 1 : -1)) + b.AxisY * (b.Extents.Y * ((i & 2) != 0 ? 1 : -1))
                + b.AxisZ * (b.Extents.Z * ((i & 1) != 0 ? 1 : -1));
        return c;
    }

    [Fact]
    public void RaycastFindsTheNearestSurfaceOnTheMaskedLayers()
    {
        var ground = MeshObject("Ground", Quad(10), new Vector3(0, -1, 0));
        var box = Box("Block", new Vector3(0, 0, 5), Vector3.One);
        var coin = Sphere("Coin", new Vector3(0, 0, 10), 0.5f);
        coin.Obj.Layer = 4;

        Assert.True(_world.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 100, out var hit));
        Assert.Same(box.Col, hit.Collider);
        // The ray starts at Z = -5 and the block's near face is at 4.5, hence 9.5. The coin is on
        // the same line further back and must not win.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The direction has length 2, yet the distance is expected in world units: from -5 to the
        // coin's near side at 9.5 is 14.5. The mask has only bit 4 set, so the ray passes through
        // the block in front.
        Assert.True(_world.Physics.Raycast(new Vector3(0, 0, -5), new Vector3(0, 0, 2), 100, 1 << 4, out hit));
        Assert.Same(coin.Col, hit.Collider);
        Assert.Equal(14.5f, hit.Distance, 4);

        Assert.True(_world.Physics.Raycast(new Vector3(3, 4, 3), -Vector3.UnitY, 100, out hit));
        Assert.Same(ground.Col, hit.Collider);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // The ground is 5 below the start, so a limit of 4.9 ends the ray just short of it.
        Assert.False(_world.Physics.Raycast(new Vector3(3, 4, 3), -Vector3.UnitY, 4.9f, out _));
        // The ray starts in the middle of the block. It may hit something else, but must not
        // report the box it starts in.
        Assert.False(_world.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitX, 100, 1 << 0, out hit) && hit.Collider == box.Col);
        Assert.False(_world.Physics.Raycast(Vector3.Zero, Vector3.Zero, 100, out _));
        coin.Obj.SetActive(false);
        Assert.False(_world.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 100, 1 << 4, out _));
    }

    [Fact]
    public void SteadyRaceStepAllocatesNothing()
    {
        // Steps are called directly instead of through a frame, so that only the physics work is
        // measured.
        var scene = RaceScene.Build(_world);
        // One run down the slide lets the contact sets reach their size; the second must not allocate.
        for (int f = 0; f < 300; f++)
        {
            scene.MoveRacers(f);
            _world.Physics.Step();
        }

        // The counter covers this thread alone, so work on other threads does not disturb it. The
        // second run repeats the same 300 positions, so it should need no more room than the
        // first.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            scene.MoveRacers(f);
            _world.Physics.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without contacts the zero above would prove little, because the reporting path would not
        // have been exercised.
        Assert.True(scene.Contacts > 0);
    }
}

/// <summary>A race's colliders: six racers sliding along a long slide past sixty items, over a ground box.</summary>
internal sealed class RaceScene
{
    /// <summary>
    /// Shares its index with the counters below: slot r in both belongs to racer r. Build fills
    /// them, and MoveRacers relies on them being filled.
    /// </summary>
    private readonly Transform[] _racers = new Transform[6];
    private readonly Counter[] _counters = new Counter[6];

    public int Contacts
    {
        get
        {
            int n = 0;
            foreach (var c in _counters) n += c.Count;
            return n;
        }
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// A bare number instead of a list of colliders, because a growing list would itself
        /// allocate and spoil the measurement.
        /// </summary>
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    /// <summary>A trough along +Z, 300 units long, 3000 sections of 22 points, as the slide mesh has.</summary>
    public static Mesh SlideMesh(int sections = 3000, float length = 300)
    {
        const int n = 11;
        var verts = new Vector3[sections * n * 2];
        for (int i = 0; i < sections; i++)
        {
            // Dividing by sections - 1 puts the last section exactly at the full length, about 0.1
            // apart with the defaults. At least two sections are needed, as one would make this 0
            // / 0.
            float z = i * length / (sections - 1);
            float x = MathF.Sin(z * 0.05f) * 10;
            float y = -z * 0.1f;
            for (int k = 0; k < n; k++)
            {
                // Runs from -1 at one rim through 0 in the middle to 1 at the other. Squared
                // below, it lifts the rims 0.2 above the middle, over a half width of 0.56.
                float u = (k - 5) / 5f;
                var p = new Vector3(x + u * 0.56f, y + u * u * 0.2f + 0.2f, z);
                // Each section takes 22 slots: 11 for the upper surface, then 11 for the same
                // points 0.15 lower. The triangle indices further down depend on this layout.
                verts[i * 2 * n + k] = p;
                verts[i * 2 * n + n + k] = p - new Vector3(0, 0.15f, 0);
            }
        }
        var mesh = new Mesh { Vertices = verts };
        var front = new List<int>();
        var back = new List<int>();
        for (int i = 0; i + 1 < sections; i++)
        {
            // Adding m = 22 to an index gives the same point in the next section, which is why the
            // loop stops one section early.
            int vi = i * 2 * n, m = 2 * n;
            for (int k = 0; k < n - 1; k++)
            {
                front.AddRange(new[] { vi + k, vi + k + m, vi + k + 1, vi + k + 1, vi + k + m, vi + k + m + 1 });
                // The same triangles as the front with two corners swapped, so the surface faces
                // both ways, as a second submesh.
                back.AddRange(new[] { vi + k, vi + k + 1, vi + k + m, vi + k + 1, vi + k + m + 1, vi + k + m });
            }
        }
        mesh.SetTriangles(front.ToArray(), 0);
        mesh.SetTriangles(back.ToArray(), 1);
        mesh.RecalculateBounds();
        return mesh;
    }

    public static RaceScene Build(World world)
    {
        var scene = new RaceScene();
        var road = new GameObject("Road Mesh Holder") { Tag = "Road" };
        road.AddComponent<MeshCollider>().SharedMesh = SlideMesh();
        var ground = new GameObject("Ground") { Tag = "Ground" };
        // The slide ends at about Y = -30 and the top of the ground is at -39.5, so the ground is
        // present in the scene without touching the road.
        ground.Transform.Position = new Vector3(0, -40, 150);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 400);
        for (int i = 0; i < 60; i++)
        {
            float z = 10 + i * 4.5f;
            var item = new GameObject("Item") { Tag = "Item" };
            // Follows the slide's own curve and slope, shifted by -0.3, 0 or 0.3 in turn. The
            // racers use the same three offsets, so their lanes match the items'.
            item.Transform.Position = new Vector3(MathF.Sin(z * 0.05f) * 10 + (i % 3 - 1) * 0.3f, -z * 0.1f + 0.1f, z);
            item.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        }
        for (int r = 0; r < 6; r++)
        {
            var racer = new GameObject("Racer") { Tag = "NPC" };
            racer.AddComponent<SphereCollider>().Radius = 0.25f;
            scene._counters[r] = racer.AddComponent<Counter>();
            scene._racers[r] = racer.Transform;
        }
        // Puts the racers at their starting places before the first step, which would otherwise
        // find all six together at the origin.
        scene.MoveRacers(0);
        _ = world;
        return scene;
    }

    public void MoveRacers(int frame)
    {
        for (int r = 0; r < _racers.Length; r++)
        {
            // Racers start 0.8 apart, more than the 0.5 at which two spheres would touch, and keep
            // that gap as they advance 0.12 a frame. By frame 299 the first is at 40.88, so it has
            // passed several items.
            float z = 5 + r * 0.8f + frame * 0.12f;
            // The centre rides 0.1 above the trough's middle line, less than the radius of 0.25,
            // so the racers stay in touch with the road.
            _racers[r].Position = new Vector3(MathF.Sin(z * 0.05f) * 10 + (r % 3 - 1) * 0.3f, -z * 0.1f + 0.3f, z);
        }
    }
}
