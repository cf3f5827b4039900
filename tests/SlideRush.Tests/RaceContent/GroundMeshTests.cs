using SlideRush.Tests.Content;

namespace SlideRush.Tests.RaceContent;

/// <summary>The hill's drawn mesh: coarse away from the slide, yet whole.</summary>
public class GroundMeshTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void The_far_ground_is_coarser_without_a_crack_and_the_ground_by_the_slide_stays_fine(int level)
    {
        using var rig = new LevelRig(level);
        var hill = ContentScene.Child(rig.Map.GameObject, "Hill").GetComponent<MeshFilter>()!.Mesh!;
        var v = hill.Vertices;
        var tris = hill.GetTriangles(0);
        var xs = v.Select(p => p.X).Distinct().Count();
        var zs = v.Select(p => p.Z).Distinct().Count();
        float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);

        // Each edge inside the grid belongs to two triangles: an edge with one lies on the grid's rim, or it is a crack.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = tris[t + k], b = tris[t + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            Assert.True(face.Y > 0, $"level {level}: triangle {t / 3} faces down");
        }
        bool OnRim(Vector3 p) => p.X == minX || p.X == maxX || p.Z == minZ || p.Z == maxZ;
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count <= 2, $"level {level}: edge {v[a]}-{v[b]} in {count} triangles");
            if (count == 1) Assert.True(OnRim(v[a]) && OnRim(v[b]), $"level {level}: a crack along {v[a]}-{v[b]}");
        }

        // Where a racer can land the ground is drawn cell by cell, as it collides.
        var used = new HashSet<int>(tris);
        var path = rig.Path;
        for (float d = 0; d < path.Length; d += 2f)
        {
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var nearest = Enumerable.Range(0, v.Length).MinBy(i => (v[i].X - p.X) * (v[i].X - p.X) + (v[i].Z - p.Z) * (v[i].Z - p.Z));
            Assert.Contains(nearest, used);
        }
        int full = (xs - 1) * (zs - 1) * 2;
        Assert.True(tris.Length / 3 < full * 0.8, $"level {level}: {tris.Length / 3} triangles of a full grid's {full}");
    }
}
