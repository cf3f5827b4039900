/*
 * Checks which root objects the scene loaders leave in the world. The empty loader is called by
 * hand, step by step, while the template and file loaders run inside a director transition, as
 * their calls depend on its phases. Persistent roots are filtered out before comparing, because
 * the director outlives a scene change and would otherwise show up beside the scene's own objects.
 */
using Kelvane.Common;

namespace SlideRush.Tests.Scenes;

public class SceneLoaderTests
{
    public sealed class Marker : Component { }

    private static List<GameObject> SceneRoots(World world) => world.Roots.Where(r => !r.IsPersistent).ToList();

    [Fact]
    public void The_empty_loader_leaves_only_its_active_root_in_the_scene()
    {
        var f = new SceneFixture();
        new GameObject("Old", f.World);
        var loader = new SceneDefaultEmptyLoader<Marker>();

        loader.PreLoad();
        // PreLoad already builds the new root, but inactive and beside "Old"; PreLoadDone then
        // clears the old scene and activates it. Single also fails if two such roots exist.
        var root = SceneRoots(f.World).Single(r => r.Name == "EmptySceneRoot");
        Assert.False(root.ActiveSelf);
        Assert.True(loader.IsFinished());

        loader.PreLoadDone();
        Assert.Equal(new[] { root }, SceneRoots(f.World));
        Assert.True(root.ActiveSelf);
        Assert.NotNull(root.GetComponent<Marker>());
        Assert.True(f.Director.IsAlive);
    }

    [Fact]
    public void The_template_loader_replaces_the_scene_by_one_instance_named_SceneRoot()
    {
        var f = new SceneFixture();
        var old = new GameObject("Old", f.World);
        f.World.Resources.Register("Levels/Next", () =>
        {
            var t = GameObject.CreateTemplate("Next");
            t.AddComponent<Marker>();
            return t;
        });
        var log = new CallLog(f.World);
        var transition = new RecordingSequential(log) { sceneLoader = new SceneTemplateLoader { templatePath = "Levels/Next" } };

        f.Director.Transition(transition);
        // No frame has run since Transition: with one covering step and a loader that need not be
        // waited for, the old scene is replaced within that call.
        var roots = SceneRoots(f.World);
        Assert.Equal(new[] { "SceneRoot" }, roots.Select(r => r.Name));
        Assert.NotNull(roots[0].GetComponent<Marker>());
        Assert.True(old.IsDestroyed);

        f.World.RunFrames(3);
        Assert.False(f.Director.IsRunningTransition());
    }

    [Fact]
    public void A_scene_file_appears_once_covered_and_goes_again_when_unloaded()
    {
        var f = new SceneFixture();
        f.World.Resources.Register("Scenes/Bonus", () => GameObject.CreateTemplate("Bonus"));
        var log = new CallLog(f.World);

        f.Director.Transition(new RecordingSequential(log) { OutSteps = 2, sceneLoader = new SceneFileLoader { fileName = "Bonus" } });
        // Two covering steps keep the screen uncovered past the starting frame, so the scene must
        // not be there yet.
        Assert.Empty(SceneRoots(f.World));
        f.World.RunFrames(5);
        var bonus = Assert.Single(SceneRoots(f.World));
        Assert.False(f.Director.IsRunningTransition());

        // The file name is the link between the two loaders: unloading "Bonus" must destroy the
        // very root that loading it produced.
        f.Director.Transition(new RecordingConcurrent(log) { sceneLoader = new UnloadSceneFileLoader { fileName = "Bonus" } });
        f.World.RunFrames(3);
        Assert.True(bonus.IsDestroyed);
        Assert.False(f.Director.IsRunningTransition());
    }
}
