/*
 * Checks the vertex path that is sampled from a Bezier curve, and the component that owns both.
 * Most tests build a curve with FromAnchors, sample it into a VertexPath with a null transform,
 * and compare its points, directions, normals and distances with values worked out by hand or by a
 * slow search. The later tests go through PathCreator instead, where the path hangs on a game
 * object: they cover movement, lazy building, rebuilding and cloning. Tests that use game objects
 * create a World first, and the closing ones feed refused, zero-length and non-finite input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Paths;
using Engine.Timing;

namespace Engine.Tests;

public class PathsTests
{
    private const float EPS = 1e-3f;

    /// <summary>
    /// The null transform leaves the curve's own coordinates as the answer, so on this path the
    /// distance travelled equals Z and expected values can be read straight off.
    /// </summary>
    private static VertexPath StraightZ(float length = 10, float spacing = 0.1f) =>
        new(BezierPath.FromAnchors(new[] { Vector3.Zero, new Vector3(0, 0, length) }), null, spacing);

    /// <summary>A slide-like path: winds left and right while it goes down, 300 units long or so.</summary>
    internal static BezierPath WindingDownhill(int anchors = 30, float step = 10, float drop = 1.5f, float swing = 8)
    {
        var pts = new List<Vector3>();
        // With the defaults the anchors run from Z 0 to 290 and fall to Y -43.5. The angle grows
        // 0.7 radians an anchor, so one full left-right swing takes about nine anchors.
        for (int i = 0; i < anchors; i++)
            pts.Add(new Vector3(MathF.Sin(i * 0.7f) * swing, -i * drop, i * step));
        return BezierPath.FromAnchors(pts);
    }

    /// <summary>
    /// Compares by distance between the points, not per component. A NaN in the actual value makes
    /// the comparison false and so fails the test too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = EPS) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(10f, 0.1f, 101)]
    [InlineData(10f, 0.5f, 21)]
    [InlineData(3f, 0.25f, 13)]
    [InlineData(1f, 0.3f, 5)] // 3.33 steps round up, spacing shrinks to 0.25
    public void StraightPathHasItsLengthAndEvenVertices(float length, float spacing, int expectedPoints)
    {
        var path = StraightZ(length, spacing);

        Assert.Equal(length, path.Length, 3);
        Assert.Equal(expectedPoints, path.NumPoints);
        // The spacing asked for is an upper limit: the step count is rounded up and the length
        // divided evenly. Length 3 at 0.25 gives 12 steps, hence 13 vertices.
        Assert.Equal(length / (expectedPoints - 1), path.Spacing, 4);
        for (int i = 0; i < path.NumPoints; i++)
        {
            Near(new Vector3(0, 0, i * path.Spacing), path.GetPoint(i));
            Assert.Equal((float)i / (path.NumPoints - 1), path.GetTime(i), 5);
            Near(Vector3.UnitZ, path.GetTangent(i));
            Near(Vector3.UnitY, path.GetNormal(i));
        }
        // The two ends are compared without tolerance: an open path has to start at time 0 and
        // finish at 1 exactly, not just close to it.
        Assert.Equal(0f, path.GetTime(0));
        Assert.Equal(1f, path.GetTime(path.NumPoints - 1));
    }

    /// <summary>
    /// On the path of length 10, Loop takes whole lengths off or adds them, so 25 becomes 5 and -2
    /// becomes 8. Reverse has a period of 20: 23 becomes 3, while 12 is on the way back and becomes
    /// 20 - 12 = 8. Stop clamps to 0 and 10.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Stop, -2f, 0f)]
    [InlineData(EndOfPathInstruction.Stop, 3f, 3f)]
    [InlineData(EndOfPathInstruction.Stop, 10f, 10f)]
    [InlineData(EndOfPathInstruction.Stop, 12f, 10f)]
    [InlineData(EndOfPathInstruction.Loop, 10f, 10f)] // exactly at the end is not past it
    [InlineData(EndOfPathInstruction.Loop, 12f, 2f)]
    [InlineData(EndOfPathInstruction.Loop, 25f, 5f)]
    [InlineData(EndOfPathInstruction.Loop, -2f, 8f)]
    [InlineData(EndOfPathInstruction.Reverse, 12f, 8f)]
    [InlineData(EndOfPathInstruction.Reverse, 23f, 3f)]
    [InlineData(EndOfPathInstruction.Reverse, -2f, 2f)]
    public void EndOfPathRules(EndOfPathInstruction end, float distance, float expectedZ)
    {
        var path = StraightZ();

        Near(new Vector3(0, 0, expectedZ), path.GetPointAtDistance(distance, end));
        // The direction stays +Z even where Reverse is on its way back: it is the path's tangent
        // at that spot, not the direction of travel.
        Near(Vector3.UnitZ, path.GetDirectionAtDistance(distance, end));
        Assert.Equal(expectedZ, path.WrapDistance(distance, end), 3);
    }

    [Fact]
    public void RotationLooksAlongThePathWithTheNormalUp()
    {
        var alongX = new VertexPath(BezierPath.FromAnchors(new[] { Vector3.Zero, new Vector3(10, 0, 0) }), null);
        var q = alongX.GetRotationAtDistance(5, EndOfPathInstruction.Stop);

        // The rotation carries local +Z onto the tangent and local +Y onto the normal. Checking
        // both axes pins down the roll as well as the heading.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // Heading is measured from +Z towards +X, so a path along +X reads 90 degrees and one
        // along +Z needs no rotation, as the next check shows.
        Assert.Equal(90f, MathX.Heading(q), 2);
        Assert.True(Quaternion.Dot(Quaternion.Identity, StraightZ().GetRotationAtDistance(3)) > 0.9999f);
    }

    [Fact]
    public void DownhillWindingPathKeepsNormalsUpAndAcrossLevel()
    {
        var path = new VertexPath(WindingDownhill(), null);
        var prev = path.GetNormal(0);
        for (int i = 0; i < path.NumPoints; i++)
        {
            var t = path.GetTangent(i);
            var n = path.GetNormal(i);
            Assert.Equal(0f, Vector3.Dot(t, n), 3);
            Assert.True(n.Y > 0.9f, $"normal {n} at {i} does not point up");
            // Neighbouring normals must nearly agree, which catches a sudden flip or twist that
            // the checks on a single vertex could miss. At index 0 the normal is compared with
            // itself.
            Assert.True(Vector3.Dot(prev, n) > 0.99f, $"normal flips at {i}");
            // The cross product is the sideways axis. With no Y in it the path does not bank,
            // however it turns or descends.
            var across = Vector3.Cross(t, n);
            Assert.True(MathF.Abs(across.Y) < 1e-3f, $"across {across} at {i} is not level");
            prev = n;
        }
    }

    [Theory]
    [InlineData(PathSpace.Xyz)]
    [InlineData(PathSpace.Xz)]
    public void FlatPathNormalsPointUp(PathSpace space)
    {
        // The anchors already have Y = 0, so flattening to XZ changes nothing and both spaces must
        // give the same upright normals, through left and right bends alike.
        var anchors = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 5), new Vector3(0, 0, 10), new Vector3(-5, 0, 15) };
        var path = new VertexPath(BezierPath.FromAnchors(anchors, space: space), null);
        for (int i = 0; i < path.NumPoints; i++) Near(Vector3.UnitY, path.GetNormal(i));
    }

    [Fact]
    public void PlanarPathsLieInTheirPlane()
    {
        // The anchors vary in X, Y and Z, so each planar space has a coordinate to drop: XZ must
        // discard the heights 1, 2 and 3, and XY the depths 5 and 10.
        var anchors = new[] { new Vector3(0, 1, 0), new Vector3(5, 2, 5), new Vector3(0, 3, 10) };
        var xz = new VertexPath(BezierPath.FromAnchors(anchors, space: PathSpace.Xz), null);
        var xy = new VertexPath(BezierPath.FromAnchors(anchors, space: PathSpace.Xy), null);
        for (int i = 0; i < xz.NumPoints; i++) Assert.Equal(0f, xz.GetPoint(i).Y);
        for (int i = 0; i < xy.NumPoints; i++)
        {
            Assert.Equal(0f, xy.GetPoint(i).Z);
            // In the XY plane the normal cannot simply be world up, since the path climbs there.
            // It has to stay in the plane and be perpendicular to the tangent.
            Assert.Equal(0f, xy.GetNormal(i).Z, 5);
            Assert.Equal(0f, Vector3.Dot(xy.GetTangent(i), xy.GetNormal(i)), 4);
        }
    }

    [Fact]
    public void FromAnchorsPassesThroughEveryAnchorSmoothly()
    {
        var anchors = new[] { new Vector3(0, 0, 0), new Vector3(4, 1, 6), new Vector3(-3, 2, 12), new Vector3(0, 0, 20) };
        var bezier = BezierPath.FromAnchors(anchors);
        Assert.Equal(3, bezier.NumSegments);
        for (int s = 0; s < bezier.NumSegments; s++)
        {
            // A segment is a cubic: p0 and p3 are the anchors it joins, p1 and p2 the handles that
            // shape it. Four anchors on an open curve therefore make three segments.
            var (p0, p1, p2, p3) = bezier.GetSegment(s);
            Near(anchors[s], p0, 1e-5f);
            Near(anchors[s + 1], p3, 1e-5f);
            if (s + 1 < bezier.NumSegments)
            {
                // Both handles of an inner anchor lie on one line through it.
                var (_, n1, _, _) = bezier.GetSegment(s + 1);
                var dIn = Vector3.Normalize(p3 - p2);
                var dOut = Vector3.Normalize(n1 - p3);
                Assert.True(Vector3.Dot(dIn, dOut) > 0.9999f);
            }
        }
    }

    [Fact]
    public void ClosestDistanceMatchesBruteForceOnAWindingPath()
    {
        var path = new VertexPath(WindingDownhill(), null);
        // The fixed seed gives the same 300 points on each run. They fall in a box slightly larger
        // than the path's extent, so some lie beyond its ends or sides.
        var rnd = new Random(7);
        for (int k = 0; k < 300; k++)
        {
            var q = new Vector3(rnd.NextSingle() * 30 - 15, rnd.NextSingle() * -50 + 5, rnd.NextSingle() * 310 - 5);
            float best = float.MaxValue;
            for (int i = 0; i + 1 < path.NumPoints; i++)
            {
                var a = path.GetPoint(i);
                var ab = path.GetPoint(i + 1) - a;
                // Projects the point on the line through two vertices and clamps to the stretch
                // between them: u = 0 is the first vertex, 1 the second. Without the clamp the
                // distance would be to the endless line.
                float u = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
                best = MathF.Min(best, Vector3.Distance(a + ab * u, q));
            }

            float d = path.GetClosestDistanceAlongPath(q);
            // Distances to the point are compared, not positions along the path, because two
            // places on a winding path can be almost equally near and either would be a right
            // answer.
            float got = Vector3.Distance(path.GetPointAtDistance(d, EndOfPathInstruction.Stop), q);
            Assert.True(MathF.Abs(got - best) < 1e-3f, $"point {q}: tree gives {got}, brute force {best}");
            Near(path.GetPointAtDistance(d, EndOfPathInstruction.Stop), path.GetClosestPointOnPath(q));
        }
    }

    [Fact]
    public void ClosestDistanceOnTheSlideFindsTheLandingStretch()
    {
        // A hairpin: a racer jumping off the first leg lands on the second one, further along.
        var path = new VertexPath(BezierPath.FromAnchors(new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, -1, 20), new Vector3(6, -2, 24), new Vector3(6, -3, 0),
        }), null);
        var onSecondLeg = path.GetPointAtDistance(path.Length - 5, EndOfPathInstruction.Stop) + new Vector3(0.3f, 0.2f, 0);

        // The first leg passes the same Z about 6 units to the side, so an answer on the wrong leg
        // would be close to the path's start and far outside this range.
        Assert.InRange(path.GetClosestDistanceAlongPath(onSecondLeg), path.Length - 5.3f, path.Length - 4.7f);
    }

    [Fact]
    public void QueriesFollowAMovingTransform()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var racer = new GameObject("Racer");
        var child = racer.CreateChild("SubPath");
        var creator = child.AddComponent<PathCreator>();
        creator.BezierPath = BezierPath.FromAnchors(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        // The path is fetched once, before the move, and queried again after it. The same object
        // must therefore read the transform at query time rather than keep world positions.
        var path = creator.Path;

        Near(new Vector3(0, 0, 0), path.GetPointAtDistance(1, EndOfPathInstruction.Stop));
        racer.Transform.Position = new Vector3(5, 2, 7);
        racer.Transform.Rotation = MathX.Euler(0, 90, 0);
        world.Frame();

        // Turned a quarter to the right, the sub path now runs along -Z.
        Near(new Vector3(5, 2, 8), path.GetPointAtDistance(0, EndOfPathInstruction.Stop));
        Near(new Vector3(5, 2, 6), path.GetPointAtDistance(2, EndOfPathInstruction.Stop));
        Near(-Vector3.UnitZ, path.GetDirectionAtDistance(1, EndOfPathInstruction.Stop));
        Near(Vector3.UnitY, path.GetNormalAtDistance(1, EndOfPathInstruction.Stop));
        var q = path.GetRotationAtDistance(1, EndOfPathInstruction.Stop);
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // The path starts at Z = 8 and runs towards -Z, so Z = 6.5 lies 1.5 along it. The point's
        // height of 1 above the path does not change that.
        Assert.Equal(1.5f, path.GetClosestDistanceAlongPath(new Vector3(5, 3, 6.5f)), 3);
    }

    [Fact]
    public void ClosedLoopWrapsAndJoinsItsEnds()
    {
        var anchors = new List<Vector3>();
        for (int i = 0; i < 8; i++) anchors.Add(new Vector3(MathF.Cos(i * MathF.PI / 4) * 10, 0, MathF.Sin(i * MathF.PI / 4) * 10));
        var path = new VertexPath(BezierPath.FromAnchors(anchors, isClosed: true), null);

        Assert.True(path.IsClosedLoop);
        Assert.Equal(2 * MathF.PI * 10, path.Length, 0); // near a circle
        // A closed path does not repeat its first vertex at the end. The closing stretch is one
        // more spacing, which is also why the last vertex has a time below 1.
        Assert.True(Vector3.Distance(path.GetPoint(path.NumPoints - 1), path.GetPoint(0)) < path.Spacing * 1.01f);
        Assert.True(path.GetTime(path.NumPoints - 1) < 1f);
        Near(path.GetPointAtDistance(1), path.GetPointAtDistance(path.Length + 1));
        Near(path.GetPointAtDistance(0), path.GetPointAtDistance(path.Length));
        // Between the last vertex and the first.
        var q = (path.GetPoint(path.NumPoints - 1) + path.GetPoint(0)) * 0.5f;
        float d = path.GetClosestDistanceAlongPath(q);
        // The point sits halfway along the closing stretch, so its distance is about half a
        // spacing short of the full length. A search over stored neighbours alone would miss this
        // stretch.
        Assert.InRange(d, path.Length - path.Spacing, path.Length);
    }

    [Fact]
    public void PathCreatorBuildsLazilyAndRebuilds()
    {
        _ = new World();
        var go = new GameObject("Path");
        var creator = go.AddComponent<PathCreator>();
        // Without a curve there is nothing to sample, so reading Path throws instead of returning
        // null.
        Assert.Throws<InvalidOperationException>(() => creator.Path);

        creator.BezierPath = BezierPath.FromAnchors(new[] { Vector3.Zero, new Vector3(0, 0, 4) });
        var first = creator.Path;
        Assert.Same(first, creator.Path);
        Assert.Equal(4f, first.Length, 3);

        // Writing into the point list goes unnoticed by the creator, which keeps answering from
        // its cached path until Rebuild is called.
        creator.BezierPath.Points[^1] = new Vector3(0, 0, 8);
        creator.BezierPath.Points[^2] = new Vector3(0, 0, 6);
        Assert.Equal(4f, creator.Path.Length, 3); // no rebuild asked yet
        creator.Rebuild();
        Assert.Equal(8f, creator.Path.Length, 3);

        // Setting the spacing is enough to get a new path, with no Rebuild call: 8 units at 0.5
        // are 16 steps and so 17 vertices.
        creator.VertexSpacing = 0.5f;
        Assert.Equal(17, creator.Path.NumPoints);
    }

    [Fact]
    public void ClonedPathFollowsTheCloneAndOwnsItsCurve()
    {
        var world = new World();
        var template = GameObject.CreateTemplate("Racer");
        var creator = template.CreateChild("Sub").AddComponent<PathCreator>();
        creator.BezierPath = BezierPath.FromAnchors(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        _ = creator.Path; // built on the template before cloning

        var clone = GameObject.Instantiate(template);
        clone.Transform.Position = new Vector3(0, 0, 50);
        var cloned = clone.GetComponentInChildren<PathCreator>()!;

        // Distance 1 from the local start at X = -1 is the local origin, so the answer is the
        // clone's own position. A path still tied to the template's transform would answer near
        // zero.
        Near(new Vector3(0, 0, 50), cloned.Path.GetPointAtDistance(1));
        cloned.BezierPath!.Points[0] = new Vector3(-3, 0, 0);
        Assert.Equal(new Vector3(-1, 0, 0), creator.BezierPath.Points[0]);
        Assert.NotNull(world);
    }

    [Fact]
    public void InvalidInputIsRefused()
    {
        var bezier = BezierPath.FromAnchors(new[] { Vector3.Zero, Vector3.UnitZ });
        Assert.Throws<ArgumentOutOfRangeException>(() => new VertexPath(bezier, null, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VertexPath(bezier, null, -1));
        // NaN needs its own case because ordinary comparisons with it are false, so a plain test
        // for zero or less would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new VertexPath(bezier, null, float.NaN));
        // A cubic segment takes four control points, so two raw points are no curve. FromAnchors
        // accepts two, as it makes the handles itself, but not one.
        Assert.Throws<ArgumentException>(() => new VertexPath(new BezierPath(new[] { Vector3.Zero, Vector3.One }), null));
        Assert.Throws<ArgumentException>(() => BezierPath.FromAnchors(new[] { Vector3.Zero }));
    }

    [Fact]
    public void ZeroLengthPathAnswersItsOnlyPoint()
    {
        var p = new Vector3(1, 2, 3);
        var path = new VertexPath(new BezierPath(new[] { p, p, p, p }), null);

        Assert.Equal(0f, path.Length);
        Near(p, path.GetPointAtDistance(5));
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(Vector3.Zero));
        // With all control points equal there is no direction to normalise, and a division by zero
        // length would show up as NaN in the quaternion.
        Assert.False(float.IsNaN(path.GetRotationAtDistance(1).W));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e30f)]
    public void NonFiniteDistancesStayOnThePath(float distance)
    {
        var path = StraightZ();
        foreach (var end in new[] { EndOfPathInstruction.Loop, EndOfPathInstruction.Reverse, EndOfPathInstruction.Stop })
        {
            var p = path.GetPointAtDistance(distance, end);
            // Only the range is checked, as a remainder of 1e30 means nothing at float precision.
            // A NaN coordinate also fails this assertion.
            Assert.InRange(p.Z, 0f, 10f);
        }
    }
}
