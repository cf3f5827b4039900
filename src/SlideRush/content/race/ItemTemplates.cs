/// <summary>
/// The items on the slide: a gold coin, a speed pad and a block. An item stands on the main path's
/// centre line, which runs 0.2 below the floor of the trough; coins and pads float 0.1 higher. Coins lie
/// low, under the computer racers' volumes, so the coins on the slide are the player's to collect.
/// </summary>
public static class ItemTemplates
{
    /// <summary>Height of the trough's floor above the main path.</summary>
    public const float FLOOR = 0.2f;
    private const float LIFT = 0.1f;
    /// <summary>Depth of the water strip over the trough's floor.</summary>
    private const float WATER = 0.1f;

    public static GameObject Coin()
    {
        var root = Item("Coin", ItemType.Coin);
        LowCollider(root, 0.3f, 0.3f);

        var model = root.CreateChild("Model");
        model.Transform.LocalPosition = new Vector3(0f, FLOOR - LIFT + 0.2f, 0f);
        root.GetComponent<ItemBase>()!._model = model.Transform;
        var face = model.CreateChild("Face");
        // A disc standing up, facing down the slide.
        face.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        // Coins lie all down the slide; most of them are far, a dozen pixels across or less.
        Draw(face, _coin ??= Meshes.Cylinder(0.12f, 0.035f, 20)
            .FarAs(12f, Meshes.Cylinder(0.12f, 0.035f, 12).FarAs(24f, Meshes.Cylinder(0.12f, 0.035f, 8))), RaceLook.Lit("Coin", UiKit.Gold));
        var star = model.CreateChild("Star");
        star.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        Draw(star, _coinInner ??= Meshes.Cylinder(0.075f, 0.045f, 16)
            .FarAs(12f, Meshes.Cylinder(0.075f, 0.045f, 10).FarAs(24f, Meshes.Cylinder(0.075f, 0.045f, 8))), RaceLook.Lit("CoinInner", UiKit.Hex("ffe07a")));
        return root;
    }

    public static GameObject SpeedPad()
    {
        var root = Item("SpeedPad", ItemType.Speed);
        // As tall as a block's: computer racers are boosted by pads just like the player.
        var volume = root.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0f, FLOOR - LIFT + 0.15f, 0f);
        // Narrower than it looks: a racer must mean to ride over it, and one wandering past misses it.
        volume.Size = new Vector3(0.14f, 0.3f, 0.5f);

        // Just above the water running over the floor, so it does not fade under it.
        float floor = FLOOR - LIFT + WATER + 0.015f;
        var pad = root.CreateChild("Pad");
        pad.Transform.LocalPosition = new Vector3(0f, floor, 0f);
        Draw(pad, _pad ??= Meshes.Box(0.3f, 0.02f, 0.46f), RaceLook.Unlit("PadBase", UiKit.Hex("39d353")));
        var arrow = RaceLook.Unlit("PadArrow", UiKit.Hex("fffbe0"));
        for (int i = 0; i < 2; i++)
        {
            // A chevron pointing down the slide: two bars meeting at the front.
            foreach (float side in new[] { -1f, 1f })
            {
                var bar = root.CreateChild($"Chevron{i}{(side < 0 ? "L" : "R")}");
                bar.Transform.LocalPosition = new Vector3(side * 0.05f, floor + 0.015f, -0.08f + i * 0.15f);
                bar.Transform.LocalRotation = MathX.Euler(0f, side * -40f, 0f);
                Draw(bar, _chevron ??= Meshes.Box(0.04f, 0.012f, 0.15f), arrow);
            }
        }
        // A striped ring hovering over the pad spins while it waits.
        var model = root.CreateChild("Model");
        model.Transform.LocalPosition = new Vector3(0f, floor + 0.05f, 0f);
        root.GetComponent<ItemBase>()!._model = model.Transform;
        var ring = model.CreateChild("Ring");
        ring.AddComponent<MeshFilter>().Mesh = _ring ??= Meshes.Torus(0.15f, 0.018f, 24, 6, stripes: 6).FarAs(12f, Meshes.Torus(0.15f, 0.018f, 12, 4, stripes: 6));
        ring.AddComponent<MeshRenderer>().Materials = new[] { RaceLook.Unlit("RingA", UiKit.Hex("ffd23f")), RaceLook.Unlit("RingB", Color.White) };
        return root;
    }

    public static GameObject Block()
    {
        var root = Item("Block", ItemType.Block);
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, FLOOR + 0.15f, 0f);
        box.Size = new Vector3(0.2f, 0.3f, 0.2f);

        // A traffic cone: orange with a white band, on a square foot.
        var model = root.CreateChild("Model");
        model.Transform.LocalPosition = new Vector3(0f, FLOOR, 0f);
        root.GetComponent<ItemBase>()!._model = model.Transform;
        var orange = RaceLook.Lit("Cone", UiKit.Hex("ff6a2b"));
        var foot = model.CreateChild("Foot");
        foot.Transform.LocalPosition = new Vector3(0f, 0.015f, 0f);
        Draw(foot, _foot ??= Meshes.Box(0.24f, 0.03f, 0.24f), orange);
        var cone = model.CreateChild("Cone");
        cone.Transform.LocalPosition = new Vector3(0f, 0.17f, 0f);
        Draw(cone, _cone ??= Meshes.Cylinder(0.1f, 0.3f, 14, topRadius: 0.018f), orange);
        var band = model.CreateChild("Band");
        band.Transform.LocalPosition = new Vector3(0f, 0.19f, 0f);
        Draw(band, _band ??= Meshes.Cylinder(0.066f, 0.06f, 14, topRadius: 0.054f), RaceLook.Lit("ConeBand", Color.White));
        return root;
    }

    /// <summary>Top of the coins' colliders above the floor: under a computer racer's volume, over the seat of the user's.</summary>
    public const float LOW_TOP = 0.08f;

    /// <summary>A collider lying low over the floor (the item's root is lifted by <see cref="LIFT"/>).</summary>
    private static void LowCollider(GameObject root, float width, float length)
    {
        const float BOTTOM = -0.05f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, FLOOR - LIFT + (BOTTOM + LOW_TOP) / 2f, 0f);
        box.Size = new Vector3(width, LOW_TOP - BOTTOM, length);
    }

    private static GameObject Item(string name, ItemType type)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = "Item";
        root.AddComponent<ItemBase>();
        root.AddComponent<ItemTransform>().Type = type;
        return root;
    }

    private static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
    }

    private static Mesh? _coin, _coinInner, _pad, _chevron, _ring, _foot, _cone, _band;
}
