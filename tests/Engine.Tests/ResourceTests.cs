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
        Assert.Null(world.Resources.Load("UI/Nothing"));
        Assert.Null(world.Resources.Load("ui/homeui"));
    }

    [Fact]
    public void A_builder_that_makes_a_live_object_is_refused()
    {
        var world = Kit.NewWorld();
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
        Assert.Null(world.Resources.LoadTemplate<Host>("Marked"));
        Assert.Null(world.Resources.LoadTemplate<Marker>("Nothing"));
    }

    [Fact]
    public void A_background_load_completes_on_the_next_frame_and_a_routine_can_wait_for_it()
    {
        var world = Kit.NewWorld();
        world.Resources.Register("Gameplay/Gameplay", () => GameObject.CreateTemplate("Gameplay"));
        var host = new GameObject("host").AddComponent<Host>();
        world.Frame();

        GameObject? loaded = null;
        int doneIn = -1;
        ResourceRequest? request = null;
        IEnumerator Body()
        {
            request = world.Resources.LoadAsync("Gameplay/Gameplay");
            Assert.False(request.IsDone);
            yield return request;
            doneIn = world.Time.FrameCount;
            loaded = request.Asset;
        }
        host.StartCoroutine(Body());
        int startedIn = world.Time.FrameCount;
        world.RunFrames(3);
        Assert.Equal(startedIn + 1, doneIn);
        Assert.Same(world.Resources.Load("Gameplay/Gameplay"), loaded);
    }

    [Fact]
    public void A_background_load_of_an_unknown_path_completes_with_nothing()
    {
        var world = Kit.NewWorld();
        var request = world.Resources.LoadAsync("nowhere");
        world.Frame();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
    }
}
