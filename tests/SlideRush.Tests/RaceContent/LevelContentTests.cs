/*
 * Checks the shipped level files and the slides built from them. Some tests read the JSON on its
 * own, for its keys and for how difficulty grows; others build a level in a LevelRig and measure
 * its mesh, items, ground and clearances, or send a racer off the edge with rig.Jump and judge
 * where and when it comes down. Places along a slide are distances from its start, in the same
 * units for items, jumps and path lookups. The last test loads a damaged copy of the assets.
 */
namespace SlideRush.Tests.RaceContent;

/// <summary>The seven levels as content: slide, items, racers, ground, and the jumps designed into them.</summary>
public class LevelContentTests
{
    /// <summary>
    /// A fixed list, unlike ShortCuts, which follows the shipped set: a level added to the set must
    /// be added here to be covered by the tests that use it.
    /// </summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7 };

    public static TheoryData<int, int> ShortCuts()
    {
        // One row per jump, so each is reported by itself. Levels count from 1, the jumps within a
        // level from 0.
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= LevelSet.Shipped.Count; level++)
            for (int i = 0; i < LevelSet.Shipped.Shape(level).ShortCuts.Count; i++) data.Add(level, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_builds_its_slide_with_its_looks_and_places_every_item_on_it(int level)
    {
        using var rig = new LevelRig(level);
        var slide = rig.Map.Path.GetComponent<SlideMeshCreator>()!;
        var holder = slide.MeshHolder!;
        Assert.Equal("Road", holder.Tag);
        // What is drawn and what racers collide with must be the same mesh, or they would seem to
        // float or sink.
        Assert.Same(slide.Mesh, holder.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(rig.Path.NumPoints * 22, slide.Mesh!.Vertices.Length);
        var materials = holder.GetComponent<MeshRenderer>()!.Materials;
        Assert.Equal(6, materials.Length);
        Assert.Equal(GameShaders.LIT, materials[0].Shader!.Name);
        Assert.NotNull(materials[0].MainTexture);
        Assert.Equal(GameShaders.WATER, materials[5].Shader!.Name);
        // Road bands and water ripples both run one texture unit per unit of slide.
        Assert.Equal(rig.Length, materials[0].MainTextureScale.Y, 2);
        Assert.Equal(rig.Length, materials[5].MainTextureScale.Y, 2);

        var data = rig.Map.Data;
        Assert.Equal(level, data.ID);
        var items = rig.Scene.World.FindFirst<ItemController>()!;
        items.Setup();
        rig.Map.GenerateItems(items, false);
        Assert.Equal(data.Items!.Count, rig.Map.CurrentItems.Count);
        foreach (var item in rig.Map.CurrentItems)
        {
            // A coin or pad at 4 falls through to the second range and fails; a block at 4 is
            // allowed.
            float at = item.Data.Position;
            // Not among the racers on the start line, and not past the end; only a block may stand just
            // ahead of the user, before the first computer racer, to be steered round.
            if (item.Data.Type == ItemType.Block && at < 5f) Assert.InRange(at, 2.5f, 5f);
            else Assert.InRange(at, 30f, rig.Length - 5f);
            float lift = item.Data.Type == ItemType.Block ? 0f : 0.1f;
            var rotation = rig.Path.GetRotationAtDistance(at, EndOfPathInstruction.Stop);
            // The lift is straight up in the world, while the lane offset is turned with the path,
            // so it stays across the slide in bends.
            var expected = rig.Path.GetPointAtDistance(at, EndOfPathInstruction.Stop) + Vector3.UnitY * lift
                + Vector3.Transform(rig.Map.LaneOffset(item.Data.Lane), rotation);
            Assert.True(Vector3.Distance(expected, item.Transform.Position) < 1e-3f, $"{item.Data.Type} at {at} is off the slide");
            Assert.Equal("Item", item.GameObject.Tag);
            Assert.NotNull(item.GetComponent<BoxCollider>());
        }
        // Items in the same lane stand apart; a pad out by the edge may lie beside a coin in the middle.
        var all = data.Items;
        // Each pair is compared once. Lanes less than 0.3 apart count as the same, and such items
        // need at least one unit between them along the slide.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                if (MathF.Abs(all[i].Lane - all[j].Lane) < 0.3f)
                    Assert.True(MathF.Abs(all[i].Position - all[j].Position) >= 1f, $"items at {all[i].Position} and {all[j].Position} overlap");
        Assert.Contains(data.Items, i => i.Type == ItemType.Coin);
        Assert.Contains(data.Items, i => i.Type == ItemType.Speed && i.Data![0] > 0);
        Assert.Contains(data.Items, i => i.Type == ItemType.Block && i.Data![0] < 0);
    }

    [Fact]
    public void Levels_get_harder_more_racers_faster_racers_more_blocks_and_more_jumps()
    {
        var levels = Enumerable.Range(1, LevelSet.Shipped.Count).Select(Read).ToList();
        foreach (var l in levels)
        {
            Assert.InRange(l.BotPlayers!.Count, 3, 5);
            // The first levels' racers are slower than the user (6), so steering for pads wins there.
            Assert.All(l.BotPlayers, b => Assert.InRange(b.Speed, 4.5f, 7.0f));
            Assert.All(l.BotPlayers, b => Assert.InRange(b.Name.Length, 1, GameFlow.MAX_USER_NAME_LENGTH));
            Assert.Equal(l.BotPlayers.Count, l.BotPlayers.Select(b => b.Name).Distinct().Count());
        }
        Assert.Equal(3, levels[0].BotPlayers!.Count);
        Assert.Equal(5, levels[^1].BotPlayers!.Count);
        // levels[i] is level i + 1. Mean speed and blocks must grow at every level, while the
        // number of racers and of jumps may stay level but not drop.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].BotPlayers!.Count >= levels[i - 1].BotPlayers!.Count);
            Assert.True(levels[i].BotPlayers!.Average(b => b.Speed) > levels[i - 1].BotPlayers!.Average(b => b.Speed), $"level {i + 1} is not faster");
            Assert.True(Blocks(levels[i]) > Blocks(levels[i - 1]), $"level {i + 1} has no more blocks");
            Assert.True(LevelSet.Shipped.Shape(i + 1).ShortCuts.Count >= LevelSet.Shipped.Shape(i).ShortCuts.Count);
        }

        static int Blocks(LevelData l) => l.Items!.Count(i => i.Type == ItemType.Block);
    }

    /// <summary>The level files keep to the level file format: these keys and no others.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_file_has_only_the_keys_of_the_level_format(int level)
    {
        // Read as raw JSON, since a parsed LevelData would not show which keys the file holds.
        // Names are sorted before comparing, so their order in the file is free.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(LevelFile(level)));
        var root = doc.RootElement;
        Assert.Equal(new[] { "BotPlayers", "ID", "Items", "Scenery", "ShortCuts", "Slide" }, root.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var bot in root.GetProperty("BotPlayers").EnumerateArray())
            Assert.Equal(new[] { "Name", "Props", "Speed" }, bot.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var item in root.GetProperty("Items").EnumerateArray())
        {
            // An item may leave keys out, but Type must be there, as GetProperty throws without
            // it.
            Assert.Subset(new HashSet<string> { "Data", "Lane", "Position", "Type" }, item.EnumerateObject().Select(p => p.Name).ToHashSet());
            Assert.Contains(item.GetProperty("Type").GetString(), new[] { "Speed", "Block", "Coin" });
        }
    }

    [Theory]
    [MemberData(nameof(ShortCuts))]
    public void A_designed_jump_lands_on_the_lower_stretch_and_saves_time(int level, int index)
    {
        using var rig = new LevelRig(level);
        var cut = LevelSet.Shipped.Shape(level).ShortCuts[index];

        float seconds = rig.Jump(cut.TakeOff, cut.Side, cut.Turn);

        Assert.Equal(PlayerState.Sliding, rig.Racer.State);
        float landed = rig.Racer.CurrentDistance;
        Assert.InRange(landed, cut.LandFrom, cut.LandTo);
        // Time to slide the skipped stretch at top speed, less the time in the air. With 30 units
        // skipped at a top speed of 6 and a flight of 2 s, that is 5 - 2 = 3 s saved.
        float saved = (landed - cut.TakeOff) / C.GameConfig.MaxSpeed - seconds;
        Assert.True(saved > 0.5f, $"the {cut.Name} jump takes {seconds:F2} s to skip {landed - cut.TakeOff:F1} units");
        Assert.Empty(rig.Reports.Calls);
    }

    /// <summary>A racer that leaves the slide anywhere without aiming comes down soon: on the ground, or back on the slide.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_racer_that_misses_comes_down_within_a_few_seconds(int level)
    {
        using var rig = new LevelRig(level);
        var falls = new List<float>();
        // Both ends of the slide are left out, and the same rig serves all the jumps, so each one
        // must put the racer back on the slide itself.
        for (float d = 36f; d < rig.Length - 8f; d += 8f)
        {
            foreach (int side in new[] { 1, -1 })
            {
                float seconds = rig.Jump(d, side, 0f);
                Assert.True(rig.Racer.State != PlayerState.Flying, $"still flying {seconds} s after leaving at {d}");
                // Landing back on the slide is allowed but is not a fall, so its time stays out of
                // the figures below.
                if (rig.Racer.State == PlayerState.Dead) falls.Add(seconds);
            }
        }
        // Without a fall the indexing below would throw; this gives a clearer failure.
        Assert.NotEmpty(falls);
        // Sorted, the first is the shortest fall, the last the longest and the middle one the
        // median.
        falls.Sort();
        Assert.True(falls[0] >= 1.0f, $"a fall of {falls[0]:F2} s");
        Assert.True(falls[falls.Count / 2] <= 2.5f, $"half the falls take more than {falls[falls.Count / 2]:F2} s");
        Assert.True(falls[^1] <= 5f, $"a fall of {falls[^1]:F2} s");
    }

    /// <summary>Only the designed stretches lie within a jump's reach: no jump skips most of a level.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void No_jump_skips_more_than_a_designed_one_could(int level)
    {
        using var rig = new LevelRig(level);
        // Max throws on an empty list, so a level without a designed jump fails here too.
        var longest = LevelSet.Shipped.Shape(level).ShortCuts.Max(c => c.LandTo - c.TakeOff);
        for (float d = 31f; d < rig.Length - 6f; d += 2.5f)
        {
            foreach (int side in new[] { 1, -1 })
            {
                foreach (float turn in new[] { 0f, 40f })
                {
                    // The turn is mirrored with the side, so left and right leaps are tried alike:
                    // +40 for side 1, -40 for side -1.
                    rig.Jump(d, side, turn * side);
                    if (rig.Racer.State != PlayerState.Sliding) continue;
                    float gain = rig.Racer.CurrentDistance - d;
                    // The limit never falls below 50 units: a longest designed stretch of 35 still
                    // allows 50, one of 70 allows 70.
                    Assert.True(gain <= Math.Max(longest, 50f), $"leaving at {d} (side {side}, turn {turn}) lands at {rig.Racer.CurrentDistance}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_slide_keeps_clear_of_the_ground_beneath_it_and_of_its_own_other_stretches(int level)
    {
        using var rig = new LevelRig(level);
        var physics = rig.Scene.World.Physics;
        var path = rig.Path;
        for (float d = 0f; d <= rig.Length; d += 0.5f)
        {
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            // Level and at right angles to the path. Its sign does not matter, as the points used
            // lie evenly on both sides.
            var across = Vector3.Normalize(Vector3.Cross(path.GetDirectionAtDistance(d, EndOfPathInstruction.Stop), Vector3.UnitY));
            // The shell's underside: the bottom of the trough and its two outer edges.
            foreach (var (side, up) in new[] { (0f, 0.05f), (-0.56f, 0.25f), (0.56f, 0.25f) })
            {
                // The ray starts 0.02 below the shell and is 0.3 long. Under the trough it reaches
                // 0.27 below the path point, at the edges 0.07 below it.
                var from = p + across * side + Vector3.UnitY * (up - 0.02f);
                if (physics.Raycast(from, -Vector3.UnitY, 0.3f, out var hit) && hit.Collider.GameObject.Tag == "Ground")
                    Assert.Fail($"the ground is {hit.Distance:F2} under the slide at {d} ({side} across)");
            }
        }

        // One sample per unit, so an index is also a distance; a length of 200.7 gives samples 0
        // to 200.
        var samples = Enumerable.Range(0, (int)rig.Length + 1).Select(i => path.GetPointAtDistance(i, EndOfPathInstruction.Stop)).ToList();
        for (int i = 0; i < samples.Count; i++)
        {
            // Starts ten units on, because points close together along the slide are naturally
            // near each other.
            for (int j = i + 10; j < samples.Count; j++)
            {
                var a = samples[i];
                var b = samples[j];
                // Measured on the ground plan only, since height is judged separately and either
                // gap is enough: 1 across and 4 in height passes, 2 across and 3 in height does
                // not.
                float across = MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
                // Side by side with room for a racer between, or one under the other with room for the camera.
                Assert.True(across >= 2.9f || MathF.Abs(a.Y - b.Y) >= 3.6f, $"the slide at {i} and at {j} is {across:F2} apart and {MathF.Abs(a.Y - b.Y):F2} above each other");
            }
        }
    }

    [Fact]
    public void A_missing_level_file_stops_loading_with_its_name()
    {
        // A fresh name per run keeps test runs apart, and working on a copy leaves the shipped
        // assets whole.
        string dir = Path.Combine(Path.GetTempPath(), "sliderush-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDirectory(Content.ContentScene.AssetsDir, dir);
            File.Delete(Path.Combine(dir, "levels", "Level_4.json"));
            var world = new World(new ManualClock { AutoStep = 1.0 / 60 }, seed: 1, preferences: new Preferences(null));
            var e = Assert.Throws<FileNotFoundException>(() => GameContent.Load(world, dir));
            Assert.Contains("Level_4.json", e.Message);
            // Level 1's own file is present, so its absence here shows that the failed load did
            // not leave it registered.
            Assert.False(world.Resources.Exists(string.Format(GameplayController.PATH_LEVEL, 1)));
        }
        finally
        {
            // The folder may not exist if copying failed early; deleting it blindly would throw
            // and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static string LevelFile(int level) => Path.Combine(Content.ContentScene.AssetsDir, "levels", $"Level_{level}.json");

    private static LevelData Read(int level) => LevelDataReader.Parse(File.ReadAllText(LevelFile(level)), $"Level_{level}");

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy does not overwrite, so the target must not already hold these files.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
