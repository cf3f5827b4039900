/// <summary>
/// The low-poly racer: a round head with eyes, a body in the racer's colour, arms, legs and a
/// striped swim ring. Its origin is the seat (the point that touches the slide); it faces +Z and
/// stands about one unit tall. The root carries the Animator and the <see cref="CharacterPose"/>
/// that reads it.
/// </summary>
public static class CharacterModel
{
    public static readonly Color Skin = UiKit.Hex("ffcc9e");
    public static readonly Color Hair = UiKit.Hex("6b3e26");

    /// <summary>Colours the race can give its racers (the user's first).</summary>
    public static readonly Color[] Palette =
    {
        UiKit.Hex("ff5a4e"), UiKit.Hex("3d8bff"), UiKit.Hex("ffb319"), UiKit.Hex("37c25b"),
        UiKit.Hex("a15cff"), UiKit.Hex("ff7ac6"), UiKit.Hex("20c4c9"),
    };

    private static Mesh? _head, _body, _limb, _arm, _hand, _foot, _eye, _pupil, _mouth, _brow, _ring, _cheek, _tuft;

    /// <summary>
    /// Builds the model as a child of <paramref name="parent"/> (a template or a live object), or as a
    /// template of its own when there is no parent.
    /// </summary>
    public static GameObject Build(GameObject? parent, string name, Color bodyColor, Color? ringColor = null)
    {
        EnsureMeshes();
        // Parts of one colour share one material on every model, so all the racers' skin (and so on) is one batch.
        var skin = SharedLit("Skin", Skin);
        var body = Lit("Body", bodyColor);
        var dark = SharedLit("Dark", UiKit.Hex("2b2330"));
        var white = SharedLit("White", Color.White);
        var ringA = SharedLit("Ring", ringColor ?? UiKit.Hex("ff4d4d"));
        var mouth = SharedLit("Mouth", UiKit.Hex("b8324a"));
        var cheek = SharedLit("Cheek", UiKit.Hex("ff9aa8"));
        var hair = SharedLit("Hair", Hair);

        var root = parent?.CreateChild(name) ?? GameObject.CreateTemplate(name);
        root.AddComponent<Animator>();
        var pose = root.AddComponent<CharacterPose>();

        var hips = root.CreateChild("Hips");
        hips.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        pose._hips = hips.Transform;
        var torso = Part(hips, "Body", _body!, body, new Vector3(0, 0.22f, 0));
        Part(hips, "Ring", _ring!, new Vector3(0, 0.09f, 0), ringA, white);

        var head = hips.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        pose._head = head.Transform;
        Part(head, "Skull", _head!, skin, new Vector3(0, 0.2f, 0));
        Part(head, "Hair", _tuft!, hair, new Vector3(0, 0.39f, -0.03f)).Transform.LocalScale = new Vector3(1.05f, 0.55f, 1.0f);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            Part(head, "Eye" + s, _eye!, white, new Vector3(0.085f * side, 0.225f, 0.17f));
            Part(head, "Pupil" + s, _pupil!, dark, new Vector3(0.087f * side, 0.225f, 0.228f));
            Part(head, "Cheek" + s, _cheek!, cheek, new Vector3(0.14f * side, 0.15f, 0.17f)).Transform.LocalRotation = MathX.Euler(90, side * 35, 0);
            var brow = Part(head, "Brow" + s, _brow!, dark, new Vector3(0.085f * side, 0.32f, 0.19f));
            (side < 0 ? ref pose._browL : ref pose._browR) = brow.Transform;
        }
        pose._mouth = Part(head, "Mouth", _mouth!, mouth, new Vector3(0, 0.13f, 0.205f)).Transform;

        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var shoulder = hips.CreateChild("Arm" + s);
            shoulder.Transform.LocalPosition = new Vector3(0.19f * side, 0.4f, 0);
            Part(shoulder, "Upper", _arm!, skin, new Vector3(0, -0.17f, 0));
            var hand = Part(shoulder, "Hand", _hand!, skin, new Vector3(0, -0.36f, 0));
            var hip = hips.CreateChild("Leg" + s);
            hip.Transform.LocalPosition = new Vector3(0.09f * side, 0.02f, 0.02f);
            Part(hip, "Thigh", _limb!, body, new Vector3(0, -0.15f, 0)).Transform.LocalScale = new Vector3(1.15f, 1.05f, 1.15f);
            Part(hip, "Foot", _foot!, skin, new Vector3(0, -0.31f, 0.03f));
            if (side < 0) { pose._armL = shoulder.Transform; pose._handL = hand.Transform; pose._legL = hip.Transform; }
            else { pose._armR = shoulder.Transform; pose._handR = hand.Transform; pose._legR = hip.Transform; }
        }
        pose._bodyRenderers = new[] { torso.GetComponent<MeshRenderer>()!, FindRenderer(hips, "LegL", "Thigh"), FindRenderer(hips, "LegR", "Thigh") };
        pose.Apply(0);
        return root;
    }

    /// <summary>A material for a model part, lit by the scene's light.</summary>
    public static Material Lit(string name, Color color) => new(Shader.Find("SlideRush/Lit")) { Name = name, Color = color };

    private static readonly Dictionary<(string, Color), Material> _shared = new();

    /// <summary>The one material of a part's name and colour, made once the shaders are there (nothing changes these).</summary>
    private static Material SharedLit(string name, Color color)
    {
        lock (_shared)
        {
            if (_shared.TryGetValue((name, color), out var m) && m.Shader != null) return m;
            m = Lit(name, color);
            if (m.Shader != null) _shared[(name, color)] = m;
            return m;
        }
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
        => Part(parent, name, mesh, position, material);

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Materials = materials;
        return go;
    }

    private static MeshRenderer FindRenderer(GameObject hips, string limb, string part)
        => hips.Transform.Find(limb + "/" + part)!.GameObject.GetComponent<MeshRenderer>()!;

    private static void EnsureMeshes()
    {
        if (_head != null) return;
        // The racers ahead are drawn with fewer facets: the small parts from where they are ten pixels or so
        // across, the head, body and ring a little farther.
        const float SMALL = 10f, LARGE = 14f;
        _head = Meshes.Sphere(0.22f, 14, 10, flat: true).FarAs(LARGE, Meshes.Sphere(0.22f, 10, 7, flat: true));
        _body = Meshes.Capsule(0.19f, 0.5f, 12, 4).FarAs(LARGE, Meshes.Capsule(0.19f, 0.5f, 8, 3));
        _limb = Meshes.Capsule(0.06f, 0.3f, 8, 3).FarAs(SMALL, Meshes.Capsule(0.06f, 0.3f, 6, 2));
        _arm = Meshes.Capsule(0.058f, 0.34f, 8, 3).FarAs(SMALL, Meshes.Capsule(0.058f, 0.34f, 6, 2));
        _hand = Meshes.Sphere(0.075f, 8, 6, flat: true).FarAs(SMALL, Meshes.Sphere(0.075f, 6, 4, flat: true));
        _foot = Meshes.Sphere(0.085f, 8, 6, flat: true).FarAs(SMALL, Meshes.Sphere(0.085f, 6, 4, flat: true));
        _eye = Meshes.Sphere(0.072f, 10, 7).FarAs(SMALL, Meshes.Sphere(0.072f, 6, 4));
        _pupil = Meshes.Sphere(0.038f, 8, 6).FarAs(SMALL, Meshes.Sphere(0.038f, 5, 3));
        _mouth = Meshes.Arc(0.07f, 0.018f, 150).FarAs(SMALL, Meshes.Arc(0.07f, 0.018f, 150, 6, 4));
        _brow = Meshes.Box(0.1f, 0.025f, 0.03f);
        _ring = Meshes.Torus(0.27f, 0.095f, 24, 10, stripes: 8).FarAs(LARGE, Meshes.Torus(0.27f, 0.095f, 16, 6, stripes: 8));
        _cheek = Meshes.Disc(0.04f, 12).FarAs(SMALL, Meshes.Disc(0.04f, 8));
        _tuft = Meshes.Sphere(0.2f, 10, 6, flat: true).FarAs(LARGE, Meshes.Sphere(0.2f, 7, 4, flat: true));
    }
}

/// <summary>
/// Poses the racer's parts from the Animator's smoothed weights: "Fall" spreads arms and legs in
/// flight, "Finish" throws the arms up, "Angry" makes fists and a frown. With all weights at 0 the
/// racer sits in its ring, sliding.
/// </summary>
public sealed class CharacterPose : Component
{
    internal Transform _hips = null!;
    internal Transform _head = null!;
    internal Transform _armL = null!, _armR = null!, _handL = null!, _handR = null!;
    internal Transform _legL = null!, _legR = null!;
    internal Transform _browL = null!, _browR = null!, _mouth = null!;
    internal MeshRenderer[] _bodyRenderers = Array.Empty<MeshRenderer>();

    private Animator? _animator;
    private float _time;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        _time += World.Time.DeltaTime;
        Apply(_time);
    }

    /// <summary>Gives the body parts (suit and legs) a new colour, on this racer only.</summary>
    public void SetBodyColor(Color color)
    {
        if (_bodyRenderers.Length == 0) return;
        var material = CharacterModel.Lit("Body", color);
        foreach (var r in _bodyRenderers)
            if (r != null) r.Material = material;
    }

    /// <summary>Places every part for the current weights at time <paramref name="t"/> (seconds).</summary>
    internal void Apply(float t)
    {
        float fall = _animator?.GetWeight("Fall") ?? 0;
        float finish = _animator?.GetWeight("Finish") ?? 0;
        float angry = _animator?.GetWeight("Angry") ?? 0;

        // Sitting and sliding: arms rest on the ring, legs stretched forward.
        float armZ = 35, armX = -25, legX = -80, legZ = 8, headX = 0, bob = 0.012f * MathF.Sin(t * 6);
        float sway = 3 * MathF.Sin(t * 3);

        // Flying: arms and legs spread like a star, flapping a little.
        float flap = 12 * MathF.Sin(t * 14);
        armZ = Mix(armZ, 105 + flap, fall);
        armX = Mix(armX, 0, fall);
        legX = Mix(legX, -15, fall);
        legZ = Mix(legZ, 32 - flap * 0.5f, fall);
        headX = Mix(headX, 14, fall);

        // Cheering: arms straight up, waving, with a hop.
        float wave = 9 * MathF.Sin(t * 10);
        armZ = Mix(armZ, 164 + wave, finish);
        armX = Mix(armX, -6, finish);
        bob = Mix(bob, 0.06f * MathF.Abs(MathF.Sin(t * 7)), finish);
        headX = Mix(headX, -10, finish);

        // Angry: fists forward and shaking, a frown and knitted brows.
        float shake = 4 * MathF.Sin(t * 32);
        armZ = Mix(armZ, 28 + shake, angry);
        armX = Mix(armX, -70, angry);
        legX = Mix(legX, -80, angry);
        headX = Mix(headX, 6, angry);
        sway = Mix(sway, 6 * MathF.Sin(t * 16), angry);

        _hips.LocalPosition = new Vector3(0, 0.14f + bob, 0);
        _hips.LocalRotation = MathX.Euler(0, 0, sway);
        _head.LocalRotation = MathX.Euler(headX, 0, -sway * 0.5f);
        _armL.LocalRotation = MathX.Euler(armX, 0, -armZ);
        _armR.LocalRotation = MathX.Euler(armX, 0, armZ);
        _legL.LocalRotation = MathX.Euler(legX, 0, -legZ);
        _legR.LocalRotation = MathX.Euler(legX, 0, legZ);
        float fist = 1 + 0.3f * angry;
        _handL.LocalScale = _handR.LocalScale = new Vector3(fist, fist, fist);

        // The mouth is a smile arc; turned over it frowns. Brows grow in only when angry.
        float smile = 1 + 0.35f * finish;
        _mouth.LocalRotation = MathX.Euler(0, 0, 180 * angry);
        _mouth.LocalScale = new Vector3(smile, smile * (1 - 0.3f * fall), 1);
        _browL.LocalScale = _browR.LocalScale = new Vector3(angry, angry, angry);
        _browL.LocalRotation = MathX.Euler(0, 0, -25 * angry);
        _browR.LocalRotation = MathX.Euler(0, 0, 25 * angry);
    }

    private static float Mix(float a, float b, float w) => a + (b - a) * w;
}
