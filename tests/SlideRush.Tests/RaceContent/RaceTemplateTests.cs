/*
 * Clones the race's templates into a test world and checks how the clones are built and how they
 * behave once frames run. Clone does the loading; a test then sets position, state or speed
 * straight on the clone, runs a counted number of frames and reads the result. Tests that read
 * GameFlow.Instance or UIManager.Instance keep the first scene, the others pass firstScene: false,
 * and the item test builds a LevelRig because its racer needs a level's path to slide along.
 * Screen rectangles are read only after the canvas has been laid out.
 */
using SlideRush.Tests.Content;

namespace SlideRush.Tests.RaceContent;

/// <summary>The racers, the world and the coin effect as the race gets them from their templates.</summary>
public class RaceTemplateTests
{
    /// <summary>
    /// The template is loaded by its path and copied, so a test may change the clone's fields
    /// freely. Without a parent the clone stands at the root of the scene.
    /// </summary>
    private static GameObject Clone(ContentScene scene, string path, Transform? parent = null) =>
        GameObject.Instantiate(scene.World.Resources.Load(path)!, parent);

    [Theory]
    [InlineData(GameplayController.PATH_USER, false)]
    [InlineData(GameplayController.PATH_NPC, true)]
    public void A_racer_rides_a_sub_path_from_lip_to_lip_with_a_small_collider_tagged_by_kind(string path, bool npc)
    {
        using var scene = new ContentScene(firstScene: false);
        var racer = Clone(scene, path).GetComponent<GCharacter>()!;

        // The sub path is the cross-section of the trough, so it is sampled at distance 0, at half
        // its length and at its end. The ranges leave room for small changes of shape, yet keep
        // the lips almost mirrored: right X in 0.4 to 0.5, left X in -0.5 to -0.4.
        var sub = racer._subPath.Path;
        var right = sub.GetPointAtDistance(0f, EndOfPathInstruction.Stop);
        var middle = sub.GetPointAtDistance(sub.Length / 2f, EndOfPathInstruction.Stop);
        var left = sub.GetPointAtDistance(sub.Length, EndOfPathInstruction.Stop);
        // Ratio 0 is the right lip, 1 the left one; in between the trough dips to its floor.
        Assert.InRange(right.X, 0.4f, 0.5f);
        Assert.InRange(left.X, -0.5f, -0.4f);
        Assert.InRange(right.Y - middle.Y, 0.15f, 0.3f);
        Assert.Equal(ItemTemplates.FLOOR, middle.Y, 2);
        Assert.InRange(sub.Length, 0.9f, 1.2f);

        var volume = racer.GetComponentInChildren<GCollider>(true)!;
        Assert.True(volume.Transform.IsChildOf(racer._tfModel), "the collider must follow the model across the slide");
        // An untagged object may carry a null or an empty tag, so both are turned into "Untagged"
        // before the comparison.
        Assert.Equal(npc ? "NPC" : "Untagged", string.IsNullOrEmpty(volume.GameObject.Tag) ? "Untagged" : volume.GameObject.Tag);
        Assert.InRange(volume.GetComponent<SphereCollider>()!.WorldRadius, 0.08f, 0.15f);
        Assert.Equal(npc, racer.GetComponent<GNPCBrain>() != null);
        Assert.NotNull(racer._textName);
        Assert.NotNull(racer.Animator);
        if (racer is GUser user)
        {
            // Behind, above, and looking down the slide.
            Assert.True(user.cameraPos.Z < -1f && user.cameraPos.Y > 1f);
            Assert.InRange(user.cameraRotation.X, 10f, 45f);
        }
    }

    [Fact]
    public void The_rider_faces_down_the_slide_and_its_poses_move_it()
    {
        using var scene = new ContentScene(firstScene: false);
        var racer = Clone(scene, GameplayController.PATH_NPC).GetComponent<GCharacter>()!;
        var rider = racer._tfModel.GetChild(0);
        var pose = rider.GameObject.GetComponent<CharacterPose>()!;
        // Turns the model as it stands on the trough's floor, halfway along the sub path, so that
        // the direction measured below is that of a racer sliding in the middle.
        racer._tfModel.Rotation = racer._subPath.Path.GetRotationAtDistance(racer._subPath.Path.Length / 2f, EndOfPathInstruction.Stop);
        // The face (eyes forward of the head) points along the racer's forward axis.
        var parts = rider.GameObject.GetComponentsInChildren<Transform>(true);
        var eyeL = parts.First(t => t.GameObject.Name == "EyeL");
        var eyeR = parts.First(t => t.GameObject.Name == "EyeR");
        // The midpoint of the eyes minus the head's position gives the way the face points. Y is
        // dropped below, because the height of the eyes says nothing about heading, and a dot
        // product above 0.9 allows about 25 degrees off +Z.
        var look = (eyeL.Position + eyeR.Position) / 2f - eyeL.Parent!.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(look.X, 0, look.Z)), Vector3.UnitZ) > 0.9f, $"the rider looks along {look}");

        // Read before any frame has run, so this is the arm's rest rotation that each pose must
        // differ from.
        var armBefore = pose._armL.LocalRotation;
        foreach (var name in new[] { "Fall", "Finish", "Angry" })
        {
            // One flag is set at a time and cleared again, with 30 frames after each change. The
            // pose needs frames to move the arm, and the second wait lets one pose fade before the
            // next is tried.
            racer.Animator!.SetBool(name, true);
            scene.Frames(30);
            Assert.NotEqual(armBefore, pose._armL.LocalRotation);
            racer.Animator.SetBool(name, false);
            scene.Frames(30);
        }
    }

    [Fact]
    public void The_name_tag_hangs_over_the_racers_head_on_screen_and_fades_out_behind_the_camera()
    {
        using var scene = new ContentScene();
        scene.Frames(2);
        var camera = GameFlow.Instance.CameraGameplay;
        // Detached from its parent, the camera stays where the next line puts it, at Z -4 looking
        // along +Z. The distances in this test depend on that: Z 0 is 4 units ahead, Z -10 is 6
        // units behind and Z 40 is 44 units ahead.
        camera.Transform.SetParent(null);
        camera.Transform.SetPositionAndRotation(new Vector3(0, 1, -4), Quaternion.Identity);
        var racer = Clone(scene, GameplayController.PATH_NPC).GetComponent<GCharacter>()!;
        racer._textName!.Value = "Coral";
        racer.Transform.Position = new Vector3(0.5f, 0.6f, 0f);
        scene.Frames(2);

        var tag = racer.GetComponent<NameTag>()!;
        var canvas = tag._canvas;
        // The layout must be brought up to date before ScreenRect is read. The label is then
        // centred on the head point in X and has its YMin edge on it, each within one pixel.
        canvas.UpdateLayout();
        var head = camera.WorldToScreenPoint(tag.HeadPoint);
        var rect = ((RectTransform)racer._textName.Transform).ScreenRect;
        Assert.Same(UIManagerCamera(), canvas.WorldCamera);
        Assert.Equal(1f, tag._group.Alpha);
        Assert.InRange(rect.Center.X, head.X - 1f, head.X + 1f);
        Assert.InRange(rect.YMin, head.Y - 1f, head.Y + 1f);
        Assert.True(rect.Width > 100f);

        // Far off or behind the camera the tag is not drawn.
        racer.Transform.Position = new Vector3(0f, 0.6f, -10f);
        scene.Frames(1);
        Assert.Equal(0f, tag._group.Alpha);
        racer.Transform.Position = new Vector3(0f, 0.6f, 40f);
        scene.Frames(1);
        Assert.Equal(0f, tag._group.Alpha);
        // Nor does a racer whose run is over.
        racer.Transform.Position = new Vector3(0.5f, 0.6f, 0f);
        // The racer is back where its tag had alpha 1, so only the state can account for the 0
        // that follows.
        racer._state = PlayerState.Dead;
        scene.Frames(1);
        Assert.Equal(0f, tag._group.Alpha);
    }

    [Fact]
    public void Name_tags_fade_with_distance_keep_clear_of_the_top_bar_and_hold_the_longest_name()
    {
        using var scene = new ContentScene();
        scene.Frames(2);
        var camera = GameFlow.Instance.CameraGameplay;
        camera.Transform.SetParent(null);
        camera.Transform.SetPositionAndRotation(new Vector3(0, 1, -4), Quaternion.Identity);
        var racer = Clone(scene, GameplayController.PATH_NPC).GetComponent<GCharacter>()!;
        var tag = racer.GetComponent<NameTag>()!;
        // W is among the widest letters, so a name made of nothing else is close to the worst case
        // for the pill's width.
        racer._textName!.Value = new string('W', GameFlow.MAX_USER_NAME_LENGTH);

        var alphas = new List<float>();
        // With the camera at Z -4 these positions are 6, 12, 16 and 24 units ahead. The nearest
        // must be fully opaque, the farthest invisible, and the two between must fall in order.
        foreach (float z in new[] { 2f, 8f, 12f, 20f })
        {
            racer.Transform.Position = new Vector3(0f, 0.6f, z);
            scene.Frames(1);
            alphas.Add(tag._group.Alpha);
        }
        Assert.Equal(1f, alphas[0]);
        Assert.True(alphas[1] > alphas[2] && alphas[2] > alphas[3], string.Join(", ", alphas));
        Assert.Equal(0f, alphas[3]);

        // Near but high on the screen, where the play screen's bar is, the tag is not drawn.
        racer.Transform.Position = new Vector3(0f, 3.4f, 2f);
        scene.Frames(1);
        var head = camera.WorldToScreenPoint(tag.HeadPoint);
        // Proves that the head is still within the screen's height. At the same Z of 2 the tag had
        // alpha 1 with the racer at Y 0.6, so the 0 below comes from the height and not from
        // distance or from leaving the screen.
        Assert.True(head.Y > 0 && head.Y < scene.World.Screen.Height, $"head at {head}");
        Assert.Equal(0f, tag._group.Alpha);

        // Twelve letters fit between the pill's round ends.
        var pill = tag._tag;
        var label = (RectTransform)racer._textName.Transform;
        tag._canvas.UpdateLayout();
        // Allows 0.7 of the font size for each letter. At a font size of 40, twelve letters need
        // 336 units plus the two insets.
        Assert.True(pill.SizeDelta.X >= 2 * NameTag.LABEL_INSET + GameFlow.MAX_USER_NAME_LENGTH * 0.7f * racer._textName.FontSize,
            $"pill {pill.SizeDelta.X} wide for {racer._textName.FontSize}-unit letters");
        Assert.True(label.ScreenRect.Width < pill.ScreenRect.Width);
    }

    private static Camera UIManagerCamera() => Kelvane.Common.UI.UIManager.Instance.CameraUI;

    [Fact]
    public void Each_computer_racer_gets_its_own_colour_and_the_users_is_none_of_theirs()
    {
        using var scene = new ContentScene(firstScene: false);
        var holder = new GameObject("Players", scene.World);
        var user = Clone(scene, GameplayController.PATH_USER, holder.Transform).GetComponent<RacerLook>()!;
        // ToList matters: the query instantiates a racer for each element, so going through it a
        // second time without the list would add five more.
        var npcs = Enumerable.Range(0, 5).Select(_ => Clone(scene, GameplayController.PATH_NPC, holder.Transform).GetComponent<RacerLook>()!).ToList();
        scene.Frames(1);

        var colours = npcs.Select(n => n.Color).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.DoesNotContain(user.Color, colours);
        Assert.Equal(CharacterModel.Palette[0], user.Color);
        // The tag wears the racer's colour.
        Assert.Equal(npcs[2].Color.WithAlpha(1f), npcs[2]._tagBackground.Color.WithAlpha(1f));
    }

    [Theory]
    [InlineData(GameplayController.PATH_USER, ItemType.Coin, true)]
    [InlineData(GameplayController.PATH_USER, ItemType.Speed, true)]
    [InlineData(GameplayController.PATH_USER, ItemType.Block, true)]
    [InlineData(GameplayController.PATH_NPC, ItemType.Coin, false)]
    [InlineData(GameplayController.PATH_NPC, ItemType.Speed, true)]
    [InlineData(GameplayController.PATH_NPC, ItemType.Block, true)]
    public void Coins_are_the_players_a_computer_racer_passes_over_them_but_takes_pads_and_knocks_blocks_away(string racerPath, ItemType type, bool taken)
    {
        using var rig = new LevelRig(1);
        var items = rig.Scene.World.FindFirst<ItemController>()!;
        items.Setup();
        var item = items.CreateItem(type, rig.Map.Transform).GetComponent<ItemBase>()!;
        const float AT = 40f;
        item.Setup(new ItemData { Type = type, Position = AT, Data = new List<int> { type == ItemType.Block ? -3 : 3 } },
            rig.Path.GetPointAtDistance(AT, EndOfPathInstruction.Stop), rig.Path.GetRotationAtDistance(AT, EndOfPathInstruction.Stop));
        var racer = GameObject.Instantiate(rig.Scene.World.Resources.Load(racerPath)!).GetComponent<GCharacter>()!;
        racer.Setup(new PlayerData("Rider", 6f), AT - 1.5f, rig.Map.Path);
        // State and speed are written straight to the fields after Setup, so the racer slides at
        // once without a race having to start.
        racer._state = PlayerState.Sliding;
        racer._speed = 6f;

        rig.Scene.Frames(45);

        // The racer starts 1.5 units before the item and must end more than 0.5 past it. Without
        // this check, an item that was never reached would look like one the racer had passed
        // over.
        Assert.True(racer.CurrentDistance > AT + 0.5f, $"the racer is at {racer.CurrentDistance}");
        Assert.Equal(taken, item.IsDestroyed);
    }

    [Fact]
    public void A_racer_that_hits_a_block_is_angry_for_a_moment()
    {
        using var scene = new ContentScene(firstScene: false);
        var racer = Clone(scene, GameplayController.PATH_NPC).GetComponent<GCharacter>()!;
        var mood = racer.GetComponent<RacerMood>()!;
        racer._state = PlayerState.Sliding;
        racer._speed = 6f;
        // The mood reacts to a drop in speed, so it first needs frames in which it sees the speed
        // of 6. The fall from 6 to 2 within one frame counts as a blow; the later one from 2 to
        // 1.5 does not.
        scene.Frames(2);
        Assert.False(mood.IsAngry);

        racer._speed = 2f;
        scene.Frames(1);
        Assert.True(mood.IsAngry);
        Assert.True(racer.Animator!.GetBool("Angry"));
        // A gentle slow-down is no blow.
        scene.Frames(80);
        Assert.False(racer.Animator.GetBool("Angry"));
        racer._speed = 1.5f;
        scene.Frames(1);
        Assert.False(mood.IsAngry);
    }

    [Fact]
    public void The_world_lays_its_plain_under_every_level_and_makes_every_kind_of_item()
    {
        using var scene = new ContentScene(firstScene: false);
        var world = Clone(scene, GameplayController.PATH_GAMEPLAY);
        scene.Frames(1);

        var tiles = world.GetComponentInChildren<GTerrain>()!.Transform.Children;
        // The global:: prefix is needed because the plain name RaceContent would mean the
        // namespace these tests are in.
        Assert.Equal(global::RaceContent.TILES_ACROSS * global::RaceContent.TILES_ACROSS, tiles.Count);
        Assert.All(tiles, t => Assert.Equal("Ground", t.GameObject.Tag));
        // The plain is centred on the origin, so half its width is the distance to each edge. Two
        // of the rays fall one unit inside opposite corners, and all start at Y 50 and reach down
        // to -50.
        var half = global::RaceContent.TILE_SIZE * global::RaceContent.TILES_ACROSS / 2f;
        // A drop anywhere over the levels comes down on the plain.
        foreach (var (x, z) in new[] { (-half + 1f, -half + 1f), (0f, 0f), (half - 1f, half - 1f), (40f, 120f) })
        {
            Assert.True(scene.World.Physics.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, 100f, out var hit));
            Assert.Equal("Ground", hit.Collider.GameObject.Tag);
            Assert.Equal(LevelTemplates.PLAIN_Y, hit.Point.Y, 3);
        }

        var items = world.GetComponent<ItemController>()!;
        items.Setup();
        // Going through the enum's values means that a newly added item type is tested too, and
        // fails here until it has a template.
        foreach (var type in Enum.GetValues<ItemType>())
        {
            var item = items.CreateItem(type, world.Transform);
            Assert.Equal("Item", item.Tag);
            Assert.Equal(type, item.GetComponent<ItemTransform>()!.Type);
            Assert.NotNull(item.GetComponent<ItemBase>()!._model);
            Assert.NotNull(item.GetComponent<BoxCollider>());
        }
    }

    [Fact]
    public void A_collected_coin_flies_across_the_screen_to_the_counter_and_its_node_goes_back_to_the_pool()
    {
        using var scene = new ContentScene();
        scene.Frames(2);
        var effects = Clone(scene, GameplayController.PATH_EFFECT_MANAGER).GetComponent<EffectManager>()!;
        var canvas = effects.GetComponentInChildren<Canvas>(true)!;
        Assert.Same(UIManagerCamera(), canvas.WorldCamera);
        // As the first drawn frame does.
        canvas.UpdateLayout();
        int arrived = 0;
        var start = new Vector3(200, 300, 10);
        var end = new Vector3(900, 1800, 0);

        effects.PlayCollectCoin(start, end, () => arrived++);
        scene.Frames(18);
        // The canvas lays itself out before it is drawn; that must not pull the coin back to its anchor.
        canvas.UpdateLayout();
        // The flying coin is a sibling of its template and the only active one besides it, so
        // Single also fails if two coins were started.
        var coin = effects._templateCoin.Parent!.Children.Single(c => c != effects._templateCoin && c.GameObject.ActiveSelf);
        var centre = ((RectTransform)coin).ScreenRect.Center;
        var halfway = (new Vector2(start.X, start.Y) + new Vector2(end.X, end.Y)) / 2f;
        // The way from start to end is about 1655 pixels long, so 60 pixels is a tight bound
        // around the midpoint at (550, 1050).
        Assert.True(Vector2.Distance(centre, halfway) < 60f, $"the coin is at {centre}, not near {halfway}");
        Assert.True(((RectTransform)coin).ScreenRect.Width > 20f);

        scene.Frames(30);
        // By now 48 frames have run. The callback must have come exactly once, and the node is
        // switched off, not destroyed, so it can be used again.
        Assert.Equal(1, arrived);
        Assert.False(coin.GameObject.ActiveSelf);
    }
}
