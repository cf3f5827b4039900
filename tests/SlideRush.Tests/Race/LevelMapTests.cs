/*
 * Tests the parts that make up a level in the world: the parsed data, the map with its path and
 * items, the tiled ground and the holder for racers. Map and Factory build the objects by hand on
 * a straight path, so a position along the slide can be read straight off the Z axis. The order of
 * calls matters: GLevelMap.Setup reads the level and checks it against the path, and GenerateItems
 * then places the items with the help of a factory that has been set up. The ground needs no such
 * call and generates itself in the first frame.
 */
namespace SlideRush.Tests.Race;

public class LevelMapTests
{
    /// <summary>
    /// Returns a map that is not yet set up, so that a test can add to it first or watch Setup
    /// fail. The path lies at height 5 and runs from Z 0 to the given length, so an item at
    /// Position 30 belongs at Z 30.
    /// </summary>
    private static GLevelMap Map(World world, string json, float length = 100f)
    {
        var root = new GameObject("Level", world);
        var map = root.AddComponent<GLevelMap>();
        map.Path = RaceBuild.StraightPath(root.CreateChild("Path"), new Vector3(0, 5, 0), new Vector3(0, 5, length), spacing: 1f);
        map._levelAsset = new TextAsset("levels/test", json);
        return map;
    }

    /// <summary>
    /// Registers a template for each item type before Setup, so GenerateItems finds one whatever
    /// types a level lists.
    /// </summary>
    private static ItemController Factory(World world)
    {
        var factory = new GameObject("Factory", world).AddComponent<ItemController>();
        foreach (var type in Enum.GetValues<ItemType>())
            factory._items.Add(new ItemConfig { Type = type, Template = RaceBuild.ItemTemplate(type) });
        factory.Setup();
        return factory;
    }

    /// <summary>
    /// Both spellings must give ItemType.Block, whose number is 1.
    /// </summary>
    [Theory]
    [InlineData("\"Block\"")]
    [InlineData("1")]
    public void An_item_type_reads_by_member_name_or_by_number(string type)
    {
        // The keys "name" and "SPEED" are miswritten on purpose: property names are matched
        // without regard to case.
        var data = LevelDataReader.Parse(
            "{ \"ID\": 4, \"BotPlayers\": [ { \"name\": \"Ann\", \"SPEED\": 5.5, \"Props\": [\"hat\"] } ], " +
            "\"Items\": [ { \"Type\": " + type + ", \"Position\": 12.5, \"Data\": [-3] } ] }", "levels/4");

        Assert.Equal(4, data.ID);
        var bot = Assert.Single(data.BotPlayers!);
        Assert.Equal(("Ann", 5.5f), (bot.Name, bot.Speed));
        Assert.Equal(new[] { "hat" }, bot.Props);
        var item = Assert.Single(data.Items!);
        Assert.Equal((ItemType.Block, 12.5f), (item.Type, item.Position));
        Assert.Equal(new[] { -3 }, item.Data);
    }

    /// <summary>
    /// The faults are of different kinds: a missing comma on the third line, a wrong value type,
    /// unknown item types by name and by number, a missing list, a null entry, and a text that is
    /// valid JSON but holds no level. An empty BotPlayers list is accepted, a missing one is not.
    /// </summary>
    [Theory]
    [InlineData("{ \"ID\": 1,\n\"BotPlayers\": [],\n\"Items\": [ { \"Type\": \"Coin\" \"Position\": 3 } ] }", "line 3")]
    [InlineData("{ \"ID\": \"one\", \"BotPlayers\": [], \"Items\": [] }", "\"ID\"")]
    [InlineData("{ \"ID\": 1, \"BotPlayers\": [], \"Items\": [ { \"Type\": \"Rocket\" } ] }", "\"Items[0].Type\"")]
    [InlineData("{ \"ID\": 1, \"BotPlayers\": [], \"Items\": [ { \"Type\": -1 } ] }", "Items[0]")]
    [InlineData("{ \"ID\": 1, \"Items\": [] }", "\"BotPlayers\"")]
    [InlineData("{ \"ID\": 1, \"BotPlayers\": [ null ], \"Items\": [] }", "BotPlayers[0]")]
    [InlineData("null", "level object")]
    public void A_broken_level_text_is_refused_with_the_place_of_the_fault(string json, string place)
    {
        var e = Assert.Throws<LevelLoadException>(() => LevelDataReader.Parse(json, "levels/broken"));
        Assert.Contains("\"levels/broken\"", e.Message);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void Items_are_placed_along_the_path_in_order()
    {
        var world = RaceBuild.NewWorld();
        var map = Map(world, "{ \"ID\": 1, \"BotPlayers\": [], \"Items\": [ " +
            "{ \"Type\": \"Coin\", \"Position\": 10 }, { \"Type\": \"Block\", \"Position\": 30, \"Data\": [-2] }, " +
            "{ \"Type\": \"Speed\", \"Position\": 40, \"Data\": [2] } ] }");
        // Must come before GenerateItems, as it reads the level text that says which items there
        // are.
        map.Setup();

        map.GenerateItems(Factory(world), false);

        var items = map.CurrentItems;
        Assert.Equal(new[] { ItemType.Coin, ItemType.Block, ItemType.Speed }, items.Select(i => i.Data.Type));
        Assert.All(items, i => Assert.Same(map.Transform, i.Transform.Parent));
        // Z equals the Position in the level because the path is straight and starts at 0.
        // Rounding to three decimals absorbs float error.
        Assert.Equal(new[] { 10f, 30f, 40f }, items.Select(i => MathF.Round(i.Transform.Position.Z, 3)));
        // The path lies at height 5: the coin and the speed item float 0.1 above it, while the
        // block sits right on it.
        Assert.Equal(new[] { 5.1f, 5f, 5.1f }, items.Select(i => MathF.Round(i.Transform.Position.Y, 3)));
        Assert.Equal(100f, map.GetLength(), 2);
        Assert.Equal(100f, map.Distance, 2);
    }

    [Fact]
    public void An_item_past_the_end_of_the_slide_is_refused_rather_than_wrapped_round()
    {
        var world = RaceBuild.NewWorld();
        var map = Map(world, "{ \"ID\": 1, \"BotPlayers\": [],\n\"Items\": [\n{ \"Type\": \"Coin\", \"Position\": 10 },\n{ \"Type\": \"Coin\", \"Position\": 130 } ] }");

        // Setup is the first step that knows both the items and the path length of 100. Wrapped
        // round, the coin at 130 would turn up unnoticed at 30.
        var e = Assert.Throws<LevelLoadException>(map.Setup);

        Assert.Contains("line 4, field \"Items[1].Position\"", e.Message);
        Assert.Contains("0 to 100", e.Message);
    }

    [Fact]
    public void Collecting_removes_an_item_once_and_placing_again_clears_the_old_items()
    {
        var world = RaceBuild.NewWorld();
        var map = Map(world, "{ \"ID\": 1, \"BotPlayers\": [], \"Items\": [ { \"Type\": \"Coin\", \"Position\": 10 }, { \"Type\": \"Coin\", \"Position\": 20 } ] }");
        map.Setup();
        var factory = Factory(world);
        map.GenerateItems(factory, false);
        var first = map.CurrentItems[0];

        map.CollectItem(first);
        // Collecting the same item again must do nothing; in particular it must not take out the
        // coin that is left.
        map.CollectItem(first);
        Assert.Single(map.CurrentItems);

        var left = map.CurrentItems[0];
        // The list holds one item now, and placing with true has to clear it before adding the two
        // from the level again.
        map.GenerateItems(factory, true);
        // The frame gives removals that wait for the end of a frame time to take effect before
        // IsDestroyed is read.
        world.Frame();
        Assert.True(left.IsDestroyed);
        // Collecting took this coin off the map's list without destroying it, so clearing the list
        // does not touch it.
        Assert.False(first.IsDestroyed);
        Assert.Equal(2, map.CurrentItems.Count);
    }

    [Fact]
    public void An_empty_item_list_places_nothing_and_setup_builds_the_slide()
    {
        var world = RaceBuild.NewWorld();
        var map = Map(world, RaceBuild.LevelJson(1, bots: 0));
        // The mesh creator sits on the path's own object and must be in place before Setup, which
        // has it build the slide.
        var slide = map.Path.GameObject.AddComponent<SlideMeshCreator>();
        slide.pathCreator = map.Path;

        map.Setup();
        map.GenerateItems(Factory(world), false);

        Assert.Empty(map.CurrentItems);
        Assert.NotNull(slide.MeshHolder);
        // The tiling comes out equal to the path length of 100.
        Assert.Equal(100f, slide._tiling, 2);
    }

    [Fact]
    public void A_map_without_a_path_has_no_length()
    {
        var world = RaceBuild.NewWorld();
        var map = new GameObject("Level", world).AddComponent<GLevelMap>();
        // With no path set the length is 0 instead of an exception, and Setup is not needed to ask
        // for it.
        Assert.Equal(0f, map.GetLength());
    }

    /// <summary>
    /// The counts are size divided by tile size, with halves going to the even number: 100 / 40 =
    /// 2.5 gives 2, 60 / 40 = 1.5 gives 2, 70 / 20 = 3.5 gives 4 and 90 / 20 = 4.5 gives 4. A tile
    /// width of 0 gives no columns instead of an endless number.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f, 20f, 20f, 5, 3)]
    [InlineData(100f, 60f, 40f, 40f, 2, 2)]
    [InlineData(70f, 90f, 20f, 20f, 4, 4)]
    [InlineData(10f, 10f, 0f, 20f, 0, 0)]
    public void The_ground_is_tiled_with_the_size_ratios_rounded_halves_to_even(float w, float h, float tw, float th, int columns, int rows)
    {
        var world = RaceBuild.NewWorld();
        var tile = GameObject.CreateTemplate("Tile");
        // An odd scale on the template shows that the tiles are set back to scale one and do not
        // inherit it.
        tile.Transform.LocalScale = new Vector3(3, 3, 3);
        var ground = new GameObject("Ground", world).AddComponent<GTerrain>();
        ground._templatePlanes.Add(tile);
        ground._terrainSize = new Vector2(w, h);
        ground._sizePlane = new Vector2(tw, th);
        ground._isGenerate = true;

        // The ground generates in its first frame, so its fields have to be filled in before this.
        world.Frame();

        Assert.Equal((columns, rows), GTerrain.GetGridSize(new Vector2(w, h), new Vector2(tw, th)));
        var tiles = ground.Transform.Children;
        Assert.Equal(columns * rows, tiles.Count);
        // With no tiles there is no first or last one to look at.
        if (tiles.Count == 0) return;
        Assert.Equal(new Vector3(-w / 2, 0, -h / 2), tiles[0].LocalPosition);
        // Tiles start at the corner at minus half the size and step by the tile size. For the
        // first case the last tile is at X 20 * 4 - 50 = 30 and Z 20 * 2 - 30 = 10.
        Assert.Equal(new Vector3(tw * (columns - 1) - w / 2, 0, th * (rows - 1) - h / 2), tiles[^1].LocalPosition);
        Assert.All(tiles, t => Assert.Equal(Vector3.One, t.LocalScale));
    }

    [Fact]
    public void A_ground_that_is_not_asked_to_generate_stays_bare()
    {
        var world = RaceBuild.NewWorld();
        var ground = new GameObject("Ground", world).AddComponent<GTerrain>();
        ground._templatePlanes.Add(GameObject.CreateTemplate("Tile"));
        ground._terrainSize = new Vector2(100, 100);
        // With these sizes a 10 by 10 grid would appear; only _isGenerate, which is left unset,
        // holds it back.
        ground._sizePlane = new Vector2(10, 10);
        world.Frame();
        Assert.Equal(0, ground.Transform.ChildCount);
    }

    [Fact]
    public void The_world_takes_racers_under_its_holder()
    {
        var world = RaceBuild.NewWorld();
        var gworld = new GameObject("World", world).AddComponent<GWorld>();
        gworld._tfPlayers = gworld.GameObject.CreateChild("Players").Transform;
        var racer = new GameObject("Racer", world);
        racer.Transform.Position = new Vector3(1, 2, 3);

        gworld.SetPlayerParent(racer.Transform);

        Assert.Same(gworld._tfPlayers, racer.Transform.Parent);
        // Changing the parent must keep the racer where it stands in the world.
        Assert.Equal(new Vector3(1, 2, 3), racer.Transform.Position);
    }
}
