/*
 * Follows a level's meshes through replays and changes of level: which are reused, which drop
 * their arrays, and when their GPU copies are freed. Each test starts a real race with PlayedRace,
 * then calls OnReplay or PrepareLevel and runs frames, because the old level stays in the world
 * until the frame ends. Running headless makes no GPU copies, so the tests hang a GpuCopy on each
 * mesh's Handle and count the calls to Free. PreparingRenderer does the same job for uploads by
 * recording the lists it is sent.
 */
using SlideRush.Tests.Game;

namespace SlideRush.Tests.RaceContent;

public class LevelReuseTests
{
    /// <summary>Stands in for a backend's GPU copy, to see when the game lets it go.</summary>
    private sealed class GpuCopy : IMeshMemory
    {
        /// <summary>
        /// A count rather than a flag, so a copy freed twice shows as 2 and fails the checks for
        /// exactly 1.
        /// </summary>
        public int Frees;
        public void Free() => Frees++;
    }

    /// <summary>
    /// Single throws unless exactly one mesh filter sits on an object named "Hill", so a renamed or
    /// doubled hill fails here.
    /// </summary>
    private static Mesh HillOf(GLevelMap map) =>
        map.GameObject.GetComponentsInChildren<MeshFilter>(true).Single(f => f.GameObject.Name == "Hill").Mesh!;

    [Fact]
    public void A_replayed_level_races_on_the_same_slide_and_ground_without_building_them_again()
    {
        using var race = new PlayedRace().Play(1);
        var first = race.Race.LevelMap!;
        var slide = first.Meshes!.Slide;
        // Version and vertex array are noted before the replay. The slide should be the same
        // object afterwards, so only values taken earlier can show that it was not filled again.
        int version = slide.Version;
        var vertices = slide.Vertices;
        var hill = HillOf(first);

        race.Race.OnReplay();
        race.World.Frame();

        var again = race.Race.LevelMap!;
        // The level object is new and the old one destroyed, while the meshes checked below are
        // the same instances.
        Assert.NotSame(first, again);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Same(slide, again.Meshes!.Slide);
        Assert.Equal(version, slide.Version);
        Assert.Same(vertices, slide.Vertices);
        Assert.Same(hill, HillOf(again));
        // The racer still slides on it: the slide's collider is there and sound.
        race.Scene.RunUntil(() => race.Race.IsPlaying, 600);
        race.SlideTo(20f);
        Assert.Equal(PlayerState.Sliding, race.User.State);
    }

    [Fact]
    public void A_built_level_keeps_its_ground_for_collisions_only_in_its_tree_and_lets_the_window_drop_what_it_draws()
    {
        using var race = new PlayedRace().Play(1);
        var map = race.Race.LevelMap!;
        var hillObject = map.GameObject.GetComponentsInChildren<MeshFilter>(true).Single(f => f.GameObject.Name == "Hill").GameObject;
        var collision = hillObject.GetComponent<MeshCollider>()!.SharedMesh!;

        // The collision mesh has given up its vertex array but still reports its vertex count and
        // bounds; the ray test below uses those bounds.
        Assert.Empty(collision.Vertices);
        Assert.True(collision.VertexCount > 0);
        Assert.True(HillOf(map).DrawnOnly);
        Assert.True(map.Meshes!.Slide.DrawnOnly);
        // Headless nothing is uploaded, so what is drawn keeps its arrays.
        Assert.NotEmpty(map.Meshes.Slide.Vertices);

        // The ground is still there to land on, from its tree.
        var centre = collision.Bounds.Center;
        // The centre of the bounds is in the hill's own space, so it is moved to world space and
        // raised by 500. A ray of 1000 then reaches 500 below the centre.
        var above = Vector3.Transform(centre, hillObject.Transform.LocalToWorldMatrix) + new Vector3(0, 500, 0);
        bool hitGround = false;
        // Other colliders may lie above the hill, so up to eight hits are followed down. Each new
        // ray starts 0.01 below the last hit, to avoid striking the same surface again; a miss
        // ends the search.
        for (int i = 0; i < 8 && race.World.Physics.Raycast(above, -Vector3.UnitY, 1000f, out var hit); i++)
        {
            if (hit.Collider.GameObject == hillObject) { hitGround = true; break; }
            above = hit.Point - new Vector3(0, 0.01f, 0);
        }
        Assert.True(hitGround, "a ray down onto the hill hits its collider");
    }

    [Fact]
    public void A_new_levels_scenery_is_sent_to_the_window_square_by_square_while_the_rest_is_built()
    {
        using var race = new PlayedRace().Play(1);
        var renderer = new PreparingRenderer();
        race.World.Renderer = renderer;
        string path = string.Format(GameplayController.PATH_LEVEL, 2);
        // BuildPiece returns true on the call that finishes the level, and the loop body runs only
        // after a false. The count therefore leaves out whatever the finishing call sends, and its
        // match with the number of squares shows they had all gone out earlier.
        int sentBeforeTheLastPiece = 0;
        while (!race.World.Resources.BuildPiece(path)) sentBeforeTheLastPiece = renderer.Prepared.Count;

        var squares = race.World.Resources.Load(path)!.GetComponentsInChildren<MeshFilter>(true)
            .Where(f => f.GameObject.Name.StartsWith("Scenery ", StringComparison.Ordinal)).Select(f => f.Mesh!).ToList();
        Assert.NotEmpty(squares);
        // One list a square, each holding that square (and its plainer copy) alone, all before the level was done.
        Assert.Equal(squares.Count, sentBeforeTheLastPiece);
        Assert.Equal(squares.Count, renderer.Prepared.Count);
        // List i must hold square i, so the squares are sent in the order they stand in the
        // level's tree.
        for (int i = 0; i < squares.Count; i++)
            Assert.Contains(squares[i], renderer.Prepared[i].Meshes.Select(m => m.Mesh));
        Assert.All(renderer.Prepared, l => Assert.DoesNotContain(l.Meshes, m => m.Mesh.Name == "Hill" || m.Mesh.Name == "Slide"));
    }

    [Fact]
    public void Another_level_lets_the_last_ones_GPU_copies_go_once_its_copy_is_gone_and_keeps_its_own()
    {
        using var race = new PlayedRace().Play(1);
        var old = race.Race.LevelMap!;
        var oldTemplate = race.World.Resources.Load(string.Format(GameplayController.PATH_LEVEL, 1));
        var copies = old.Meshes!.All.Select(m => { var c = new GpuCopy(); m.Handle = c; return c; }).ToList();

        race.Race.PrepareLevel(2);
        // Still in the world until the frame ends, and still drawn in it.
        Assert.All(copies, c => Assert.Equal(0, c.Frees));
        // The new level's meshes get counters before the frame ends, so a release that reached
        // them by mistake would be counted.
        var kept = race.Race.LevelMap!.Meshes!.All.Select(m => { var c = new GpuCopy(); m.Handle = c; return c; }).ToList();
        race.World.Frame();

        Assert.All(copies, c => Assert.Equal(1, c.Frees));
        Assert.All(old.Meshes.All, m => Assert.Null(m.Handle));
        Assert.All(kept, c => Assert.Equal(0, c.Frees));
        // A different template for level 1 shows that the old one was dropped from the resources
        // and built again.
        Assert.NotSame(oldTemplate, race.World.Resources.Load(string.Format(GameplayController.PATH_LEVEL, 1)));

        // Level 1 again is built afresh, and plays.
        race.Race.PrepareLevel(1);
        race.World.Frame();
        Assert.All(kept, c => Assert.Equal(1, c.Frees));
        Assert.Equal(1, race.Race.LevelMap!.Data.ID);
        Assert.NotEmpty(race.Race.LevelMap.Meshes!.Slide.Vertices);
    }

    [Fact]
    public void A_race_behind_a_fade_gives_back_what_the_last_one_freed_once_it_is_gone_and_a_replay_in_the_race_does_not()
    {
        using var race = new PlayedRace().Play(1);
        var copies = race.Race.LevelMap!.Meshes!.All.Select(m => { var c = new GpuCopy(); m.Handle = c; return c; }).ToList();
        int trims = 0;
        // Combined with "and" over all the trims, so one that comes too early leaves it false for
        // good.
        bool oldGoneFirst = true;
        race.World.Application.TrimNativeHeap = () =>
        {
            trims++;
            oldGoneFirst &= copies.All(c => c.Frees == 1);
        };

        race.Race.PrepareLevel(2);
        // Runs one frame fewer than RELEASE_AFTER_FRAMES, so the trim must fall exactly on the
        // next frame. With a value of 3, i takes 1 and 2, and the third frame trims.
        for (int i = 1; i < GameplayController.RELEASE_AFTER_FRAMES; i++) race.World.Frame();
        Assert.Equal(0, trims);
        race.World.Frame();
        Assert.Equal(1, trims);
        Assert.True(oldGoneFirst, "the heap was trimmed while the last level's GPU copies were still held");

        // The same level again, as after a finish: its own race's objects went.
        race.Race.PrepareLevel(2);
        race.Scene.Frames(GameplayController.RELEASE_AFTER_FRAMES);
        Assert.Equal(2, trims);

        // The replay button restarts at once, with nothing covering the screen.
        race.Race.OnReplay();
        race.Scene.Frames(10);
        Assert.Equal(2, trims);
    }
}
