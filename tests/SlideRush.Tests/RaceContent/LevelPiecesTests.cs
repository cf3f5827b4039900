/*
 * Compares a level built by stepping through LevelTemplates.Pieces with one built in a single call
 * to LevelTemplates.Build. The main test builds both from separately loaded sets, then walks the
 * two object trees together with AssertSameTree, which passes meshes on to AssertSameMesh. The
 * other tests cover the order of the scenery squares, the error from a broken level file, and a
 * race whose result must not depend on when the level was built. That last test runs two complete
 * games through RaceAfter and compares the text each returns.
 */
using SlideRush.Tests.Content;

namespace SlideRush.Tests.RaceContent;

/// <summary>A level built a piece a frame, behind a fade, is the level built at once.</summary>
public class LevelPiecesTests
{
    private static string LevelsDir => Path.Combine(ContentScene.AssetsDir, global::RaceContent.LEVELS_FOLDER);

    [Fact]
    public void The_scenery_squares_come_row_by_row_and_along_each_row_wherever_they_lie()
    {
        // Both signs and far squares, placed out of order: the squares' meshes are made in this order.
        (int X, int Z)[] squares = { (3, -1), (-2, 0), (0, 0), (-1, -1), (5, 2), (-7, 2), (0, -3), (1_000_000, 1), (-1_000_000, 1), (1, -1_000_000), (-1, 1_000_000) };
        // One unit past the lower corner lies inside the square on both sides of zero. For X = -2
        // the point is -2 * SIZE + 1, which belongs to square -2; rounding towards zero instead of
        // down would put it in -1.
        var cells = new LevelTemplates.SceneryCells();
        foreach (var (x, z) in squares) cells.At(x * LevelTemplates.SceneryCells.SIZE + 1f, z * LevelTemplates.SceneryCells.SIZE + 1f);
        // Z decides first and X breaks ties, so the list starts (1, -1000000), (0, -3), (-1, -1),
        // (3, -1), (-2, 0), (0, 0).
        var expected = squares.Select(s => ((long)s.X, (long)s.Z))
            .OrderBy(s => s.Item2).ThenBy(s => s.Item1).ToList();
        Assert.Equal(expected, cells.Cells.Select(c => ((long)c.Cell.X, (long)c.Cell.Z)).ToList());
    }

    [Theory]
    [MemberData(nameof(LevelContentTests.Levels), MemberType = typeof(LevelContentTests))]
    public void A_level_built_in_pieces_is_the_level_built_at_once(int level)
    {
        // Each build reads its own files, so the two share nothing but the small parts every level reuses.
        var whole = LevelTemplates.Build(LevelSet.Load(LevelsDir), level);
        var set = LevelSet.Load(LevelsDir);
        // The read has to start before the pieces are asked for, or the path comparison below
        // would not cover the one laid ahead.
        set.ReadAhead(level);
        GameObject? built = null;
        int pieces = 0;
        // A null marks a step of work done and a non-null item is the level object. The floor of
        // ten steps fails a build that does its work in a few long steps, even if the level comes
        // out right.
        foreach (var piece in LevelTemplates.Pieces(set, level))
        {
            if (piece == null) pieces++;
            else built = piece;
        }
        Assert.NotNull(built);
        Assert.True(pieces >= 10, $"only {pieces} pieces");

        AssertSameTree(whole, built!, whole.Name);
        var a = whole.GetComponent<GLevelMap>()!;
        var b = built!.GetComponent<GLevelMap>()!;
        Assert.Equal(a._levelAsset!.Text, b._levelAsset!.Text);
        // The path laid on the worker that read the file ahead is the one the build would lay.
        Assert.Equal(a.Path.Path.Length, b.Path.Path.Length);
        // Points and normals are compared exactly, index by index, with no tolerance. The length
        // check before it gives a plainer failure when the paths differ altogether.
        Assert.Equal(Enumerable.Range(0, a.Path.Path.NumPoints).Select(i => (a.Path.Path.GetPoint(i), a.Path.Path.GetNormal(i))),
            Enumerable.Range(0, b.Path.Path.NumPoints).Select(i => (b.Path.Path.GetPoint(i), b.Path.Path.GetNormal(i))));
        // Equal points do not show which transform the path refers to, so this checks that it is
        // the very one its component holds.
        Assert.Same(b.Path.Transform, b.Path.Path.Transform);
        // The slide is laid with the level, the same either way.
        Assert.NotEmpty(b.Meshes!.Slide.Vertices);
        AssertSameMesh(a.Meshes!.Slide, b.Meshes.Slide);
        Assert.Equal(a.Meshes.All.Count, b.Meshes.All.Count);
        for (int i = 0; i < a.Meshes.All.Count; i++) AssertSameMesh(a.Meshes.All[i], b.Meshes.All[i]);
    }

    [Fact]
    public void A_level_whose_file_is_broken_fails_its_build_in_pieces_with_the_level_error()
    {
        var dir = Directory.CreateTempSubdirectory("sliderush-pieces-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Level_1.json"), "{ \"ID\": 1 ");
            // Load and ReadAhead stand outside the asserts, so neither may throw for the broken
            // file; the error has to come out when the level is built.
            var set = LevelSet.Load(dir.FullName);
            set.ReadAhead(1);
            // ToList walks the whole sequence, so an error raised at a later piece is caught as
            // well as one raised by the call itself.
            Assert.Throws<LevelLoadException>(() => LevelTemplates.Pieces(set, 1).ToList());
            // Read again, the same error: the failed read is not kept.
            Assert.Throws<LevelLoadException>(() => LevelTemplates.Build(set, 1));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_seeded_race_on_a_level_built_in_pieces_behind_the_fade_plays_as_one_on_a_level_built_before()
    {
        Assert.Equal(RaceAfter(buildFirst: true), RaceAfter(buildFirst: false));
    }

    /// <summary>Where every racer is, 300 frames into a race of level 2 started from the home screen.</summary>
    private static string RaceAfter(bool buildFirst)
    {
        using var race = new PlayedRace();
        // Built before Play, the fade's pieces find nothing left to do for the level.
        if (buildFirst) Assert.NotNull(race.World.Resources.Load(string.Format(GameplayController.PATH_LEVEL, 2)));
        race.Play(2);
        race.World.RunFrames(300);
        // The user comes first, then the computer racers in their list order. Positions are
        // written to five decimals, so a smaller drift can go unseen, while a different order or
        // state changes the text.
        return string.Join(";", new GCharacter[] { race.User }.Concat(race.Race.Npcs).Select(r => $"{r.PlayerData.Name} {r.Transform.Position:F5} {r.State}"));
    }

    /// <summary>
    /// Walks both trees depth first, parent before children. The path in "where" grows by a name at
    /// each level, as in "Level/Hill", so a failure tells which object differs.
    /// </summary>
    private static void AssertSameTree(GameObject a, GameObject b, string where)
    {
        Assert.Equal(a.Name, b.Name);
        Assert.True(a.Tag == b.Tag, $"{where}: tag");
        Assert.True(a.Layer == b.Layer && a.ActiveSelf == b.ActiveSelf, $"{where}: layer or active");
        Assert.True(a.Transform.LocalPosition == b.Transform.LocalPosition && a.Transform.LocalRotation == b.Transform.LocalRotation
            && a.Transform.LocalScale == b.Transform.LocalScale, $"{where}: transform");
        // Types must match in number and order before the loop: Zip stops at the shorter list, and
        // the casts below rely on both components of a pair having the same type. Components
        // without a case in the switch are compared by type alone.
        Assert.Equal(a.Components.Select(c => c.GetType()), b.Components.Select(c => c.GetType()));
        foreach (var (ca, cb) in a.Components.Zip(b.Components))
        {
            switch (ca)
            {
                case MeshFilter fa:
                    AssertSameMesh(fa.Mesh!, ((MeshFilter)cb).Mesh!);
                    break;
                case MeshRenderer ra:
                    var rb = (MeshRenderer)cb;
                    // Materials are compared by name, shader name and colour, not by reference, so
                    // the two builds may hold separate instances.
                    Assert.Equal(ra.Materials.Select(m => (m.Name, m.Shader?.Name, m.Color)), rb.Materials.Select(m => (m.Name, m.Shader?.Name, m.Color)));
                    break;
                case MeshCollider ma:
                    AssertSameMesh(ma.SharedMesh!, ((MeshCollider)cb).SharedMesh!);
                    break;
                case BoxCollider ba:
                    Assert.True(ba.Center == ((BoxCollider)cb).Center && ba.Size == ((BoxCollider)cb).Size, $"{where}: box");
                    break;
            }
        }
        var ac = a.Transform.Children;
        var bc = b.Transform.Children;
        // The count is checked first so that the loop neither runs past the end of b's children
        // nor leaves extra ones unnoticed.
        Assert.True(ac.Count == bc.Count, $"{where}: children");
        for (int i = 0; i < ac.Count; i++) AssertSameTree(ac[i].GameObject, bc[i].GameObject, $"{where}/{ac[i].GameObject.Name}");
    }

    /// <summary>
    /// Compares contents rather than references, element by element and in order, so the same
    /// surface with its vertices listed differently fails. The submesh count must match before the
    /// triangle lists are compared by index.
    /// </summary>
    private static void AssertSameMesh(Mesh a, Mesh b)
    {
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.UV, b.UV);
        Assert.Equal(a.Colors, b.Colors);
        Assert.Equal(a.SubMeshCount, b.SubMeshCount);
        for (int s = 0; s < a.SubMeshCount; s++) Assert.Equal(a.GetTriangles(s), b.GetTriangles(s));
    }
}
