/*
 * Exercises world.Resources, which finds templates, texts and assets by path, and SharedFiles,
 * which lets several readers use one read of a file. A template's builder runs when the template
 * is first needed, at once or piece by piece, and the result is kept; Instantiate then makes live
 * copies, using up those prepared by CopyAhead first. Registering a path again or unloading it
 * discards the template, a build under way and the copies made ahead. The tests count builder
 * runs, pieces and wake-ups to show when work happens, not only what comes out.
 */
using System.Collections;
using Engine.Core;
using Engine.Resources;

namespace Engine.Tests;

public class ResourceTests
{
    [Fact]
    public void Load_builds_a_template_once_and_returns_the_same_one_every_time()
    {
        var world = Kit.NewWorld();
        int builds = 0;
        world.Resources.Register("UI/HomeUI", () => { builds++; return GameObject.CreateTemplate("HomeUI"); });
        var a = world.Resources.Load("UI/HomeUI");
        var b = world.Resources.Load("UI/HomeUI");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.True(a!.IsTemplate);
        Assert.Equal(1, builds);
        // An unknown path gives null, not an exception, and paths are case-sensitive.
        Assert.Null(world.Resources.Load("UI/Nothing"));
        Assert.Null(world.Resources.Load("ui/homeui"));
    }

    [Fact]
    public void A_builder_that_makes_a_live_object_is_refused()
    {
        var world = Kit.NewWorld();
        // Registering succeeds, as the builder has not run yet; only Load can see that the result
        // is not a template.
        world.Resources.Register("Bad", () => new GameObject("live"));
        Assert.Throws<InvalidOperationException>(() => world.Resources.Load("Bad"));
    }

    [Fact]
    public void Texts_and_assets_load_by_path_and_an_asset_only_as_the_type_it_was_registered_as()
    {
        var world = Kit.NewWorld();
        world.Resources.RegisterText("app_configs", () => "[General]\nkey=value");
        var clip = new Engine.Audio.AudioClip("tap", 0.1f);
        var notes = new TextAsset("tap", "a short click");
        // Assets are kept by path and type together, so both entries named "Sounds/tap" live side
        // by side, and asking for a third type gives null.
        world.Resources.RegisterAsset("Sounds/tap", clip);
        // Another type may use the same path without replacing the clip.
        world.Resources.RegisterAsset("Sounds/tap", notes);
        Assert.Equal("[General]\nkey=value", world.Resources.LoadText("app_configs")!.Text);
        Assert.Same(clip, world.Resources.LoadAsset<Engine.Audio.AudioClip>("Sounds/tap"));
        Assert.Same(notes, world.Resources.LoadAsset<TextAsset>("Sounds/tap"));
        Assert.Null(world.Resources.LoadAsset<Engine.UI.Font>("Sounds/tap"));
        Assert.Null(world.Resources.LoadAsset<Engine.Audio.AudioClip>("Sounds/none"));
        Assert.Null(world.Resources.LoadText("missing"));
        Assert.True(world.Resources.Exists("app_configs"));
        Assert.True(world.Resources.Exists("Sounds/tap"));
        Assert.False(world.Resources.Exists("missing"));
    }

    private sealed class Marker : Component { }

    [Fact]
    public void A_template_is_looked_up_by_the_component_on_its_root()
    {
        var world = Kit.NewWorld();
        world.Resources.Register("Marked", () =>
        {
            var root = GameObject.CreateTemplate("Marked");
            root.AddComponent<Marker>();
            return root;
        });
        Assert.Same(world.Resources.Load("Marked")!.GetComponent<Marker>(), world.Resources.LoadTemplate<Marker>("Marked"));
        // A component that is missing from the root gives null, just as an unknown path does.
        Assert.Null(world.Resources.LoadTemplate<Host>("Marked"));
        Assert.Null(world.Resources.LoadTemplate<Marker>("Nothing"));
    }

    [Fact]
    public void A_background_load_completes_on_the_next_frame_and_a_routine_can_wait_for_it()
    {
        var world = Kit.NewWorld();
        world.Resources.Register("Gameplay/Gameplay", () => GameObject.CreateTemplate("Gameplay"));
        // No world is passed, yet the object belongs to the one just made: running that world's
        // frames drives its coroutine.
        var host = new GameObject("host").AddComponent<Host>();
        world.Frame();

        GameObject? loaded = null;
        // Stays -1 if the routine never resumes, which keeps that failure apart from resuming in
        // the wrong frame.
        int doneIn = -1;
        ResourceRequest? request = null;
        IEnumerator Body()
        {
            request = world.Resources.LoadAsync("Gameplay/Gameplay");
            // The request is never done within the call that makes it, even though the builder has
            // nothing to wait for.
            Assert.False(request.IsDone);
            yield return request;
            doneIn = world.Time.FrameCount;
            loaded = request.Asset;
        }
        host.StartCoroutine(Body());
        int startedIn = world.Time.FrameCount;
        // More frames than needed, so a late completion shows up as a wrong frame number.
        world.RunFrames(3);
        Assert.Equal(startedIn + 1, doneIn);
        Assert.Same(world.Resources.Load("Gameplay/Gameplay"), loaded);
    }

    [Fact]
    public void A_background_load_of_an_unknown_path_completes_with_nothing()
    {
        var world = Kit.NewWorld();
        var request = world.Resources.LoadAsync("nowhere");
        // An unknown path must still complete, or a routine that yields on the request would wait
        // for ever.
        world.Frame();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
    }

    /// <summary>A builder of three pieces that notes each piece it does; the template's name says how many ran.</summary>
    private static Func<IEnumerable<GameObject?>> Pieces(List<string> done, string name, Exception? failSecond = null)
    {
        // An iterator: each step runs to the next yield, and enumerating it anew starts again at
        // "a". That lets the list show whether a build was continued or restarted.
        IEnumerable<GameObject?> Build()
        {
            done.Add("a");
            yield return null;
            // Thrown before "b" is noted, so a failed attempt leaves only its "a" in the list.
            if (failSecond != null) throw failSecond;
            done.Add("b");
            yield return null;
            done.Add("c");
            // The count covers the whole list, including pieces noted by an earlier, abandoned
            // build.
            yield return GameObject.CreateTemplate($"{name}:{done.Count}");
        }
        return Build;
    }

    [Fact]
    public void A_template_built_in_pieces_takes_one_piece_a_call_and_a_load_meanwhile_finishes_that_same_build()
    {
        var world = Kit.NewWorld();
        var done = new List<string>();
        world.Resources.RegisterInPieces("Level", Pieces(done, "Level"));
        Assert.True(world.Resources.Exists("Level"));

        // BuildPiece returns false while pieces remain and true once the template is ready.
        Assert.False(world.Resources.BuildPiece("Level"));
        Assert.Equal(new[] { "a" }, done);
        Assert.False(world.Resources.BuildPiece("Level"));
        Assert.Equal(new[] { "a", "b" }, done);

        // The load does the rest of the build under way, not a new one.
        var template = world.Resources.Load("Level");
        Assert.Equal(new[] { "a", "b", "c" }, done);
        Assert.Equal("Level:3", template!.Name);
        // The template exists by now, so this call reports it ready without running a piece; the
        // count of 3 below confirms it.
        Assert.True(world.Resources.BuildPiece("Level"));
        Assert.Same(template, world.Resources.Load("Level"));
        Assert.Equal(3, done.Count);

        // A plain builder is built whole by its first piece; nothing registered is ready with nothing.
        world.Resources.Register("Plain", () => GameObject.CreateTemplate("Plain"));
        Assert.True(world.Resources.BuildPiece("Plain"));
        Assert.Equal("Plain", world.Resources.Load("Plain")!.Name);
        Assert.True(world.Resources.BuildPiece("Nothing"));
        Assert.Null(world.Resources.Load("Nothing"));
    }

    [Fact]
    public void A_piece_waiting_on_a_worker_says_so_and_is_never_kept_as_the_template()
    {
        var world = Kit.NewWorld();
        // Lets the test decide when the worker finishes, so no real thread or delay is involved.
        var worker = new TaskCompletionSource<string>();
        IEnumerable<GameObject?> Waits()
        {
            yield return null;
            while (!worker.Task.IsCompleted) yield return ResourceStore.WAITING_ON_WORKER;
            yield return GameObject.CreateTemplate(worker.Task.Result);
        }
        world.Resources.RegisterInPieces("Sky", Waits);

        Assert.False(world.Resources.BuildPiece("Sky"));
        // The first piece yielded a plain null, which counts as work done and not as waiting.
        Assert.False(world.Resources.PieceWaited);
        for (int i = 0; i < 3; i++)
        {
            // The marker is itself yielded as a GameObject, so the store has to recognise it;
            // taken for a result, it would end the build and this call would return true.
            Assert.False(world.Resources.BuildPiece("Sky"));
            Assert.True(world.Resources.PieceWaited);
        }
        worker.SetResult("Clouds");
        // The same build goes on: its loop sees the finished task and yields the template in this
        // one call. PieceWaited speaks only of the latest call, so it is false again.
        Assert.True(world.Resources.BuildPiece("Sky"));
        Assert.False(world.Resources.PieceWaited);
        Assert.Equal("Clouds", world.Resources.Load("Sky")!.Name);
    }

    [Fact]
    public void A_build_in_pieces_that_fails_or_is_unloaded_or_replaced_begins_again_from_its_first_piece()
    {
        var world = Kit.NewWorld();
        var done = new List<string>();
        world.Resources.RegisterInPieces("Broken", Pieces(done, "Broken", new InvalidDataException("bad file")));
        Assert.False(world.Resources.BuildPiece("Broken"));
        Assert.Throws<InvalidDataException>(() => world.Resources.BuildPiece("Broken"));
        // The failure threw the build away, so this call runs the first piece again and succeeds,
        // which puts the second "a" in the list.
        Assert.False(world.Resources.BuildPiece("Broken"));
        Assert.Equal(new[] { "a", "a" }, done);
        Assert.Throws<InvalidDataException>(() => world.Resources.Load("Broken"));

        done.Clear();
        world.Resources.RegisterInPieces("Level", Pieces(done, "Level"));
        Assert.False(world.Resources.BuildPiece("Level"));
        // Null because no template was finished yet; the half-done build is forgotten all the
        // same.
        Assert.Null(world.Resources.Unload("Level"));
        // The forgotten build left one "a" and the new one adds a, b and c, which makes 4. Had the
        // old build been continued, the name would be "Level:3".
        Assert.Equal("Level:4", world.Resources.Load("Level")!.Name);
        Assert.Equal(new[] { "a", "a", "b", "c" }, done);

        // Registering again forgets both the template and any build under way.
        done.Clear();
        world.Resources.RegisterInPieces("Level", Pieces(done, "Again"));
        Assert.False(world.Resources.BuildPiece("Level"));
        world.Resources.Register("Level", () => GameObject.CreateTemplate("Plain"));
        Assert.Equal("Plain", world.Resources.Load("Level")!.Name);

        world.Resources.RegisterInPieces("Empty", () => Array.Empty<GameObject?>());
        // A build that ends without ever yielding a template is an error, unlike an unknown path,
        // which gives null.
        Assert.Throws<InvalidOperationException>(() => world.Resources.Load("Empty"));
    }

    // Counts its wake-ups and points at a part of its own tree, so a copy shows whether it was remapped and when it woke.
    private sealed class Waker : Component
    {
        /// <summary>
        /// Static, so it counts across all copies and keeps its value between tests; a test that
        /// reads it must reset it first.
        /// </summary>
        public static int Awoken;
        public Transform? Part;
        protected internal override void Awake() => Awoken++;
    }

    /// <summary>
    /// Makes a root with one child, both templates, and a component on the root that refers to the
    /// child. The child's position is not zero, so a copy that lost it would be noticed.
    /// </summary>
    private static GameObject WakerTemplate(string name)
    {
        var root = GameObject.CreateTemplate(name);
        var part = GameObject.CreateTemplate("Part");
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        root.AddComponent<Waker>().Part = part.Transform;
        return root;
    }

    [Fact]
    public void A_copy_made_ahead_stays_out_of_the_world_until_an_instantiate_takes_it_and_wakes_it_then()
    {
        var world = Kit.NewWorld();
        world.Resources.Register("Racer", () => WakerTemplate("Racer"));
        var parent = new GameObject("parent", world);
        // Taken after the parent is made, so only a copy that slipped into the world could change
        // it.
        int roots = world.Roots.Count;
        Waker.Awoken = 0;

        Assert.True(world.Resources.CopyAhead("Racer"));
        Assert.True(world.Resources.CopyAhead("Racer"));
        Assert.Equal(2, world.Resources.CopiesAhead("Racer"));
        Assert.Equal(0, Waker.Awoken);
        Assert.Equal(roots, world.Roots.Count);
        // Even a search that includes inactive objects must not find the waiting copies.
        Assert.Empty(world.FindAll<Waker>(includeInactive: true));

        // Takes one of the two waiting copies, and only now does that copy wake, join the world
        // and get its parent.
        var first = world.Resources.Instantiate("Racer", parent.Transform)!;
        Assert.Equal(1, Waker.Awoken);
        Assert.Equal(1, world.Resources.CopiesAhead("Racer"));
        Assert.Same(world, first.World);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal("Racer(Clone)", first.Name);
        var waker = first.GetComponent<Waker>()!;
        // The copy's references point into the copy, not into the template.
        Assert.Same(first.Transform.Find("Part"), waker.Part);
        Assert.NotSame(world.Resources.Load("Racer")!.GetComponent<Waker>()!.Part, waker.Part);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), waker.Part!.LocalPosition);

        var second = world.Resources.Instantiate("Racer", parent.Transform)!;
        var third = world.Resources.Instantiate("Racer", parent.Transform)!; // none left: cloned now
        // One wake-up for each instance: two from the copies made ahead and one from the clone
        // made on the spot.
        Assert.Equal(3, Waker.Awoken);
        Assert.Equal(0, world.Resources.CopiesAhead("Racer"));
        Assert.NotSame(first, second);
        Assert.NotSame(second, third);
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.Null(world.Resources.Instantiate("Nothing"));
        Assert.False(world.Resources.CopyAhead("Nothing"));
    }

    [Theory]
    [InlineData("registered again")]
    [InlineData("unloaded")]
    [InlineData("dropped")]
    public void A_copy_made_ahead_of_a_template_that_is_gone_is_never_handed_out(string change)
    {
        var world = Kit.NewWorld();
        int builds = 0;
        // The name carries the number of the build, so an instance tells which template it was
        // copied from.
        world.Resources.Register("Level", () => WakerTemplate($"Level{++builds}"));
        // Needs the template, so this already runs the builder once and makes "Level1".
        world.Resources.CopyAhead("Level");
        switch (change)
        {
            case "registered again": world.Resources.Register("Level", () => WakerTemplate($"Level{++builds}")); break;
            case "unloaded": world.Resources.Unload("Level"); break;
            case "dropped": world.Resources.DropCopiesAhead(); break;
        }
        Assert.Equal(0, world.Resources.CopiesAhead("Level"));
        var made = world.Resources.Instantiate("Level")!;
        // Dropping the copies leaves the template in place, so the instance still comes from
        // "Level1". The other two changes discard the template as well, and the builder runs a
        // second time, giving "Level2".
        Assert.Equal(change == "dropped" ? "Level1(Clone)" : "Level2(Clone)", made.Name);
    }
}


/// <summary>Files two readers share: the disk is read once, and nothing is held after the last reader.</summary>
public sealed class SharedFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-shared-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FileOf(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_shared_file_is_read_from_disk_once_and_let_go_after_its_last_reader()
    {
        // The counter is static and may not start at zero, so tests compare it with its value at
        // their start.
        int pending = SharedFiles.Pending;
        string path = FileOf("face.ttf", new byte[] { 1, 2, 3 });
        SharedFiles.Share(path, 2);
        var first = SharedFiles.ReadAllBytes(path);
        // Changed on disk after the first read: the second reader still gets what the first read.
        File.WriteAllBytes(path, new byte[] { 9 });
        // The path is written differently but leads to the same file, so shares go by the resolved
        // path. Both readers get the very same array, so neither may change its content.
        Assert.Same(first, SharedFiles.ReadAllBytes(Path.Combine(_dir, ".", "face.ttf")));
        Assert.Equal(pending, SharedFiles.Pending);
        // Both readers had it: the next read is a read of its own.
        Assert.Equal(new byte[] { 9 }, SharedFiles.ReadAllBytes(path));
    }

    [Fact]
    public async Task Readers_at_the_same_time_share_one_read()
    {
        string path = FileOf("big.ttf", new byte[1 << 20]);
        // The number given is how many reads the share will serve. Whether the four tasks really
        // overlap is up to the scheduler, but they must get one array either way; a file of 1 MiB
        // makes an overlap likelier.
        SharedFiles.Share(path, 4);
        var reads = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => SharedFiles.ReadAllBytes(path))));
        Assert.All(reads, r => Assert.Same(reads[0], r));
    }

    [Fact]
    public void A_file_that_cannot_be_read_fails_each_reader_and_leaves_nothing_shared()
    {
        int pending = SharedFiles.Pending;
        string path = Path.Combine(_dir, "missing.ttf");
        // Share does not need the file to exist; the error comes with the read. Each failed read
        // still uses up one of the two, or Pending would stay raised.
        SharedFiles.Share(path, 2);
        Assert.Throws<FileNotFoundException>(() => SharedFiles.ReadAllBytes(path));
        Assert.Throws<FileNotFoundException>(() => SharedFiles.ReadAllBytes(path));
        Assert.Equal(pending, SharedFiles.Pending);
        Assert.Throws<ArgumentOutOfRangeException>(() => SharedFiles.Share(path, 0));
    }

    [Fact]
    public void A_dropped_share_holds_nothing_and_its_file_is_read_as_any_other()
    {
        int pending = SharedFiles.Pending;
        string path = FileOf("face.ttf", new byte[] { 1 });
        SharedFiles.Share(path, 2);
        var first = SharedFiles.ReadAllBytes(path);
        // One of the two reads is still to come, so without Drop the bytes would stay held for a
        // reader that may never arrive.
        SharedFiles.Drop(path);
        Assert.Equal(pending, SharedFiles.Pending);
        // The content is the same, so only comparing the array objects shows that the disk was
        // read again.
        Assert.NotSame(first, SharedFiles.ReadAllBytes(path));
    }
}
