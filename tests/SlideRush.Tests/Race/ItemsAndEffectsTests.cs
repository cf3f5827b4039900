/*
 * Checks the pieces a race is built from: items and their factory, the collision volumes that
 * report what they touch, a racer's landing, and the coins that fly across the screen. Each test
 * makes a fresh world through RaceBuild, places a few objects and steps it by whole frames, so
 * timings can be stated as frame counts. Internal fields are set or read directly where a template
 * or a state has to be forced. The coin tests share EffectsWithCoin, which sets up the manager and
 * its inactive template.
 */
namespace SlideRush.Tests.Race;

public class ItemsAndEffectsTests
{
    /// <summary>
    /// Setup is given a height of 5; all but a block end up 0.1 above it. Three frames turn the
    /// model by 30 degrees, and a block does not turn.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Coin, 5.1f, true)]
    [InlineData(ItemType.Speed, 5.1f, true)]
    [InlineData(ItemType.Block, 5f, false)]
    public void Items_float_a_little_and_spin_except_blocks(ItemType type, float height, bool spins)
    {
        var world = RaceBuild.NewWorld();
        var item = GameObject.Instantiate(RaceBuild.ItemTemplate(type)).GetComponent<ItemBase>()!;
        var data = new ItemData { Type = type, Position = 3 };

        item.Setup(data, new Vector3(0, 5, 0), Quaternion.Identity);
        // Read after Setup and before the first frame, so the difference below is the spin alone.
        // The spin is on the model, not on the item's own transform.
        var start = item._model!.LocalRotation;
        world.RunFrames(3);

        Assert.Same(data, item.Data);
        Assert.True(Vector3.Distance(new Vector3(0, height, 0), item.Transform.Position) < 1e-5f, $"at {item.Transform.Position}");
        float turned = MathX.Heading(item._model.LocalRotation) - MathX.Heading(start);
        Assert.Equal(spins ? 30f : 0f, turned, 3);
    }

    [Fact]
    public void A_collected_item_stops_spinning_and_is_gone_at_the_end_of_the_frame()
    {
        var world = RaceBuild.NewWorld();
        var item = GameObject.Instantiate(RaceBuild.ItemTemplate(ItemType.Coin)).GetComponent<ItemBase>()!;
        item.Setup(new ItemData { Type = ItemType.Coin }, Vector3.Zero, Quaternion.Identity);
        // Counted after Setup so that the spin routine is included; exactly one fewer must remain
        // once the item is collected.
        int routines = world.Routines.Count;

        item.OnCollected();
        // Destruction waits for the end of the frame, so code that runs later in the same frame
        // can still use the item.
        Assert.False(item.IsDestroyed);
        world.Frame();

        Assert.True(item.GameObject.IsDestroyed);
        Assert.Equal(routines - 1, world.Routines.Count);
    }

    [Fact]
    public void The_item_factory_clones_the_template_of_a_type_under_the_parent_and_refuses_unknown_or_doubled_types()
    {
        var world = RaceBuild.NewWorld();
        var factory = new GameObject("Factory", world).AddComponent<ItemController>();
        var coin = RaceBuild.ItemTemplate(ItemType.Coin);
        factory._items.Add(new ItemConfig { Type = ItemType.Coin, Template = coin });
        factory.Setup();
        var parent = new GameObject("Level", world);
        // Moving the parent away from the origin separates the two outcomes: a clone left at the
        // world origin would have a local position of -4, not zero.
        parent.Transform.Position = new Vector3(4, 0, 0);

        var made = factory.CreateItem(ItemType.Coin, parent.Transform);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Equal(Vector3.Zero, made.Transform.LocalPosition);
        Assert.NotSame(coin, made);

        Assert.Throws<InvalidOperationException>(() => factory.CreateItem(ItemType.Block, parent.Transform));
        // A second entry for the same type makes Setup throw, instead of letting one of the two
        // templates win unnoticed.
        factory._items.Add(new ItemConfig { Type = ItemType.Coin, Template = coin });
        Assert.Throws<InvalidOperationException>(() => factory.Setup());
    }

    /// <summary>
    /// A tag matches when it contains the name, with case respected, and the names are tried in the
    /// order NPC, Road, Ground, Item. So "NPCRoad" gives NPC, "GroundItem" gives Ground,
    /// "MyRoadTile" gives Road and "road" gives nothing.
    /// </summary>
    public static TheoryData<string, string?> Tags => new()
    {
        { "NPC", "NPC" },
        { "Road", "Road" },
        { "Ground", "Ground" },
        { "Item", "Item" },
        { "NPCRoad", "NPC" },
        { "RoadGround", "Road" },
        { "GroundItem", "Ground" },
        { "MyRoadTile", "Road" },
        { "Untagged", null },
        { "road", null },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_collision_volume_reports_only_the_first_tag_that_matches(string tag, string? expected)
    {
        var world = RaceBuild.NewWorld();
        var listener = new RecordingCollider();
        var volume = new GameObject("Volume", world);
        volume.AddComponent<SphereCollider>().Radius = 0.5f;
        volume.AddComponent<GCollider>().Setup(listener);

        var other = new GameObject("Other", world) { Tag = tag };
        // Found by the contact, never updated: it has no paths.
        other.AddComponent<GCharacter>().Enabled = false;
        other.AddComponent<ItemBase>();
        other.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // The volumes overlap from the start and stay so for two frames, yet one call is expected:
        // a contact is reported when it begins, not in each frame.
        world.RunFrames(2);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, listener.Calls);
    }

    [Fact]
    public void Without_a_listener_every_contact_is_ignored_and_a_racer_tag_without_a_racer_reports_nothing()
    {
        var world = RaceBuild.NewWorld();
        var volume = new GameObject("Volume", world);
        volume.AddComponent<SphereCollider>();
        var silent = volume.AddComponent<GCollider>();
        var listener = new RecordingCollider();
        var other = new GameObject("Other", world);
        other.AddComponent<SphereCollider>();
        other.AddComponent<GCollider>().Setup(listener);
        other.Tag = "NPC";
        // The listening volume does see the NPC tag, but this object has no racer component, so
        // there is nothing to pass on.
        volume.Tag = "NPC";
        world.RunFrames(2);

        Assert.Null(silent._listener);
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void A_flying_racer_lands_on_the_first_road_it_touches_and_slides_on_from_there()
    {
        var world = RaceBuild.NewWorld();
        var main = RaceBuild.StraightPath(world, Vector3.Zero, new Vector3(0, 0, 100));
        var lower = new GameObject("LowerRoad", world) { Tag = "Road" };
        lower.Transform.Position = new Vector3(0, -1, 50);
        // The box is 1 high and centred at -1, so its top is at -0.5, below the path at height 0.
        // It reaches from -50 to 150 along the track and so lies under the whole path.
        lower.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 200);
        var racer = RaceBuild.SlidingRacer<GCharacter>(world, main, at: 10f);
        // Forced directly to make the racer leave the path; the next frame must find it flying.
        racer._subRatioPath = 0f;
        world.Frame();
        Assert.Equal(PlayerState.Flying, racer.State);

        Assert.True(world.RunUntil(() => racer.State == PlayerState.Sliding, 300), "never landed");
        // It started at 10, so it kept moving forward while it fell; the height check below shows
        // that it did not land back on the path.
        Assert.True(racer.CurrentDistance > 11f, $"landed at {racer.CurrentDistance}");
        Assert.True(racer.Transform.Position.Y < -0.1f);
    }

    [Fact]
    public void A_coin_flies_for_0_6_seconds_and_its_callback_runs_the_frame_after_it_lands()
    {
        var world = RaceBuild.NewWorld();
        var effects = EffectsWithCoin(world, out var template);
        var start = new Vector3(100, 200, 5);
        var end = new Vector3(900, 1700, 1);
        int landedAt = -1;
        // The callback captures this variable and reads it when it runs, so landedAt gets the
        // number of the frame being stepped at that moment.
        int frame = 0;

        effects.PlayCollectCoin(start, end, () => landedAt = frame);
        var coin = template.Transform.Parent!.Children.Single(c => c != template.Transform);
        Assert.Equal(new Vector2(100, 200), new Vector2(coin.Position.X, coin.Position.Y));
        // 18 frames are 0.3 s, half of the flight, so the coin should be midway: (100 + 900) / 2 =
        // 500 and (200 + 1700) / 2 = 950.
        for (frame = 1; frame <= 18; frame++) world.Frame();
        Assert.Equal(500f, coin.Position.X, 0);
        Assert.Equal(950f, coin.Position.Y, 0);
        // Gives up at frame 120; landedAt then stays at -1 and fails the range check.
        while (landedAt < 0 && frame < 120) { world.Frame(); frame++; }

        // 0.6 s is 36 frames, and the callback comes one frame after the landing, hence the
        // subtraction. Two frames of slack cover rounding in the summed time.
        Assert.InRange(landedAt - 1, 36, 38);
        Assert.Equal(new Vector2(900, 1700), new Vector2(coin.Position.X, coin.Position.Y));
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void Coins_in_flight_at_once_use_their_own_nodes_and_landed_ones_are_reused_oldest_first()
    {
        var world = RaceBuild.NewWorld();
        var effects = EffectsWithCoin(world, out var template);
        int landed = 0;

        effects.PlayCollectCoin(Vector3.Zero, new Vector3(10, 10, 0), () => landed++);
        // Five frames are far fewer than the 36 of a flight, so the first coin is still in the air
        // and its node cannot be taken for the second.
        world.RunFrames(5);
        effects.PlayCollectCoin(Vector3.Zero, new Vector3(10, 10, 0), () => landed++);
        var nodes = template.Transform.Parent!.Children.Where(c => c != template.Transform).ToList();
        Assert.Equal(2, nodes.Count);
        Assert.All(nodes, n => Assert.True(n.GameObject.ActiveSelf));

        world.RunFrames(60);
        Assert.Equal(2, landed);
        Assert.All(nodes, n => Assert.False(n.GameObject.ActiveSelf));

        effects.PlayCollectCoin(Vector3.Zero, Vector3.One, null);
        var again = template.Transform.Parent!.Children.Where(c => c != template.Transform).ToList();
        Assert.Equal(2, again.Count);
        // Both nodes are free by now. The first to land is taken again and no third node is made.
        Assert.True(nodes[0].GameObject.ActiveSelf);
        Assert.False(nodes[1].GameObject.ActiveSelf);
        world.RunFrames(60);
    }

    [Fact]
    public void Coins_made_ahead_serve_a_run_of_coins_without_new_nodes_or_garbage()
    {
        var world = RaceBuild.NewWorld();
        var effects = EffectsWithCoin(world, out var template);
        var parent = template.Transform.Parent!;
        effects.Prewarm();
        // The count includes the template, so made - 1 coins are ready. Starting that many at once
        // uses each of them without calling for a new one.
        int made = parent.ChildCount;
        Assert.True(made > 4, $"{made - 1} coins made ahead");
        Assert.All(parent.Children, n => Assert.False(n.GameObject.ActiveSelf));
        void Run()
        {
            for (int i = 0; i < made - 1; i++) effects.PlayCollectCoin(Vector3.Zero, Vector3.One, null);
            world.RunFrames(60);
        }
        // An unmeasured first round, so that one-time allocations are over before the second round
        // is held to zero bytes.
        Run();
        Assert.Equal(made, parent.ChildCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(made, parent.ChildCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The template stays inactive and only its clones are shown. It needs a parent, because the
    /// clones become its siblings and the tests find them by listing that parent's children. The
    /// manager's static Instance must be set as soon as the component is added, before any frame
    /// runs.
    /// </summary>
    private static EffectManager EffectsWithCoin(World world, out GameObject template)
    {
        var root = new GameObject("Effects", world);
        var effects = root.AddComponent<EffectManager>();
        var canvas = root.CreateChild("Canvas", rect: true);
        template = canvas.CreateChild("Coin", rect: true);
        template.SetActive(false);
        effects._templateCoin = template.Transform;
        Assert.Same(effects, EffectManager.Instance);
        return effects;
    }
}
