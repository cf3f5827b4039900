/*
 * Puts the home and result decorations, loaded from the world's resources, into a scene made with
 * flow: false, so each test calls Setup and Exit itself. Setup must come first, since the clouds
 * and the hero are looked at only after it. The checks cover cloud movement over one frame, the
 * hero's pose, layer and animator flag, and that Exit destroys the whole decoration object.
 */
namespace SlideRush.Tests.Game;

public class DecorationTests
{
    private static HomeDecorate HomeDecoration(GameScene scene)
    {
        var deco = GameObject.Instantiate(scene.World.Resources.Load("Decorates/Home")!).GetComponent<HomeDecorate>()!;
        deco.Setup();
        return deco;
    }

    /// <summary>
    /// The step is 1 unit and the top is 8. From 7 the cloud reaches exactly 8 and stays there,
    /// while 7.5 would give 8.5, so it restarts at -8. Only y changes.
    /// </summary>
    [Theory]
    [InlineData(7.5f, -8f)]
    [InlineData(7f, 8f)]
    [InlineData(-8f, -7f)]
    public void A_cloud_rises_one_step_a_frame_and_wraps_past_the_top(float from, float to)
    {
        using var scene = new GameScene(flow: false);
        var deco = HomeDecoration(scene);
        var cloud = deco._tfClouds[0];
        cloud.Position = new Vector3(3f, from, 2f);
        scene.Frames(1);
        Assert.Equal(new Vector3(3f, to, 2f), cloud.Position);
    }

    [Fact]
    public void The_home_hero_stands_in_front_tilted_and_falling()
    {
        using var scene = new GameScene(flow: false);
        var deco = HomeDecoration(scene);
        var hero = deco.Transform.GetChild(2);
        Assert.Equal(new Vector3(0f, 0f, 1f), hero.Position);
        Assert.True(Quaternion.Dot(MathX.Euler(-30f, 0f, 0f), hero.Rotation) > 0.9999f);
        Assert.Equal(Vector3.One, hero.LocalScale);
        Assert.True(hero.GameObject.GetComponentInChildren<Animator>()!.GetBool("Fall"));

        deco.Exit();
        Assert.True(deco.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_result_hero_is_drawn_by_the_UI_camera_turned_round_and_angry()
    {
        using var scene = new GameScene(flow: false);
        var deco = GameObject.Instantiate(scene.World.Resources.Load("Decorates/Result")!).GetComponent<ResultDecorate>()!;
        deco.Setup();
        var hero = deco.Transform.GetChild(0).GameObject;

        Assert.Equal(new Vector3(350f, 350f, 350f), hero.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, -410f, -100f), hero.Transform.LocalPosition);
        // q and -q are the same rotation, so a dot product near either 1 or -1 is a match.
        Assert.True(Quaternion.Dot(MathX.Euler(0f, 180f, 0f), hero.Transform.Rotation) is > 0.9999f or < -0.9999f);
        // Inactive children count too, and the fixed total of 3 keeps the layer check from passing
        // on a shorter list.
        var all = hero.GetComponentsInChildren<Transform>(includeInactive: true);
        Assert.Equal(3, all.Count);
        Assert.All(all, t => Assert.Equal(LayerMask.UI, t.GameObject.Layer));
        Assert.True(hero.GetComponentInChildren<Animator>()!.GetBool("Angry"));

        deco.Exit();
        Assert.True(deco.GameObject.IsDestroyed);
    }

    /// <summary>
    /// There is no assertion: the test passes when the null call returns without throwing.
    /// </summary>
    [Fact]
    public void Setting_the_layer_of_no_object_does_nothing()
    {
        Extensions.SetLayer(null, LayerMask.UI);
    }
}
