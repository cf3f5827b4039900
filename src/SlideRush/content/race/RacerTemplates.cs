using Kelvane.Common.UI;

/// <summary>
/// The racer templates "Gameplay/Characters/User" and "Gameplay/Characters/NPC": the low-poly rider
/// in its swim ring, a sub path that follows the trough of the slide from lip to lip, a small
/// collision volume at the seat and a name tag drawn on the screen above the head.
/// </summary>
public static class RacerTemplates
{
    /// <summary>The rider is modelled about one unit tall; the slide is about 1.1 units wide.</summary>
    public const float MODEL_SCALE = 0.4f;
    public const float COLLIDER_RADIUS = 0.11f;
    /// <summary>Height of the collision volume's centre above the seat.</summary>
    public const float COLLIDER_HEIGHT = 0.1f;
    /// <summary>
    /// A computer racer's volume sits higher: it meets the other racers and the blocks, but passes over
    /// the coins and speed pads lying low in the water, which are the player's to take.
    /// </summary>
    public const float NPC_COLLIDER_RADIUS = 0.13f;
    public const float NPC_COLLIDER_HEIGHT = 0.24f;
    /// <summary>Where the name tag hangs, above the seat.</summary>
    public const float TAG_HEIGHT = 0.5f;

    /// <summary>Behind and above a racer standing at the origin, looking down the slide.</summary>
    public static readonly Vector3 CAMERA_POSITION = new(0f, 2.7f, -3.4f);
    public static readonly Vector3 CAMERA_ROTATION = new(33f, 0f, 0f);

    /// <summary>Points of the sub path in the racer's space, right lip first (sub ratio 0 is the right edge).</summary>
    public static IReadOnlyList<Vector3> SubPathPoints(float roadWidth = 0.4f, float maxDeep = 0.5f)
    {
        // The trough's own cross-section from the lip (ratio 1.1) in to the middle, mirrored.
        float[] rx = { 1.1f, 0.9f, 0.7f, 0.4f, 0f };
        float[] ry = { 0.05f, 0f, -0.25f, -0.45f, -0.5f };
        float lift = 0.8f * maxDeep;
        var points = new List<Vector3>();
        for (int i = 0; i < rx.Length; i++) points.Add(new Vector3(rx[i] * roadWidth, ry[i] * roadWidth + lift, 0f));
        for (int i = rx.Length - 2; i >= 0; i--) points.Add(new Vector3(-rx[i] * roadWidth, ry[i] * roadWidth + lift, 0f));
        return points;
    }

    public static GameObject User()
    {
        var root = Racer<GUser>("User", CharacterModel.Palette[0], npc: false, out var user);
        user.cameraPos = CAMERA_POSITION;
        user.cameraRotation = CAMERA_ROTATION;
        user.RootTransform = root.Transform;
        FlightMarkParts(root, user);
        root.AddComponent<ChaseCamera>()._racer = user;
        return root;
    }

    /// <summary>The user's shadow in flight and the two landing markers: a ring on the slide, a cross on the ground.</summary>
    private static void FlightMarkParts(GameObject root, GUser user)
    {
        var marks = root.AddComponent<FlightMarks>();
        marks._racer = user;
        var shadow = RaceLook.Unlit("FlightShadow", new Color(0.05f, 0.1f, 0.2f, 0.38f));
        shadow.Transparent = true;
        marks._shadow = Mark(root, "FlightShadow", _shadowDisc ??= Meshes.Disc(0.2f, 20), shadow);
        marks._slideMarker = Mark(root, "LandingRing", _ring ??= Meshes.Torus(0.26f, 0.04f, 28, 6), RaceLook.Unlit("LandingRing", UiKit.Hex("7dff6a")));
        if (_cross == null)
        {
            var b = new MeshBuilder();
            var bar = Meshes.Box(0.5f, 0.03f, 0.1f);
            b.Append(bar, Matrix4x4.CreateRotationY(MathF.PI / 4f));
            b.Append(bar, Matrix4x4.CreateRotationY(-MathF.PI / 4f));
            _cross = b.ToMesh("LandingCross");
        }
        marks._groundMarker = Mark(root, "LandingCross", _cross, RaceLook.Unlit("LandingCross", UiKit.Hex("ff5a4e")));
    }

    private static Mesh? _shadowDisc, _ring, _cross;

    private static Transform Mark(GameObject root, string name, Mesh mesh, Material material)
    {
        var go = root.CreateChild(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        go.SetActive(false);
        return go.Transform;
    }

    public static GameObject Npc()
    {
        var root = Racer<GCharacter>("NPC", CharacterModel.Palette[1], npc: true, out _);
        root.AddComponent<GNPCBrain>();
        return root;
    }

    private static GameObject Racer<T>(string name, Color color, bool npc, out T racer) where T : GCharacter, new()
    {
        var root = GameObject.CreateTemplate(name);
        racer = root.AddComponent<T>();

        var subObject = root.CreateChild("SubPath");
        var sub = subObject.AddComponent<PathCreator>();
        sub.BezierPath = BezierPath.FromAnchors(SubPathPoints());
        sub.VertexSpacing = 0.02f;
        racer._subPath = sub;

        // The model rides the sub path, whose direction runs across the slide; the rider inside it faces down the slide.
        var pivot = root.CreateChild("Model");
        racer._tfModel = pivot.Transform;
        var body = CharacterModel.Build(pivot, "Rider", color);
        body.Transform.LocalRotation = Quaternion.Inverse(MathX.LookRotation(-Vector3.UnitX, Vector3.UnitY));
        body.Transform.LocalScale = new Vector3(MODEL_SCALE);

        var volume = pivot.CreateChild("Collider");
        if (npc) volume.Tag = "NPC";
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, npc ? NPC_COLLIDER_HEIGHT : COLLIDER_HEIGHT, 0f);
        sphere.Radius = npc ? NPC_COLLIDER_RADIUS : COLLIDER_RADIUS;
        volume.AddComponent<GCollider>();

        var tag = NameTagParts(root, out var text);
        racer._textName = text;
        var look = root.AddComponent<RacerLook>();
        look._pose = body.GetComponent<CharacterPose>()!;
        look._tagBackground = tag.GetComponent<Image>()!;
        look._isUser = !npc;
        var nameTag = root.AddComponent<NameTag>();
        nameTag._racer = racer;
        nameTag._anchor = pivot.Transform;
        nameTag._space = tag.Transform.Parent!.Parent!;
        nameTag._canvas = tag.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        nameTag._group = nameTag._canvas.GameObject.GetComponent<CanvasGroup>()!;
        nameTag._tag = (RectTransform)tag.Transform;
        nameTag._text = text;
        var mood = root.AddComponent<RacerMood>();
        mood._racer = racer;
        mood._animator = body.GetComponent<Animator>()!;
        var effects = root.AddComponent<RacerEffects>();
        effects._racer = racer;
        effects._speedLines = !npc;
        return root;
    }

    /// <summary>
    /// A screen canvas under a node that the name tag keeps at the world origin, so the canvas lays
    /// out in screen pixels however the racer moves; the tag is a pill with the name on it.
    /// </summary>
    private static GameObject NameTagParts(GameObject root, out Text text)
    {
        var space = root.CreateChild("TagSpace");
        var canvasObject = space.CreateChild("NameCanvas", rect: true);
        canvasObject.Layer = UiKit.UILayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        // Under the play screen.
        canvas.SortingOrder = -10;
        canvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        canvasObject.AddComponent<UICanvasCamera>();

        var tag = UiKit.Node(canvasObject, "Tag", Vector2.Zero, new Vector2(200, 58), Vector2.Zero);
        UiKit.Rt(tag).Pivot = new Vector2(0.5f, 0f);
        var pill = UiKit.Paint(tag, CharacterModel.Palette[0].WithAlpha(0.85f), 29);
        pill.OutlineColor = new Color(1, 1, 1, 0.9f);
        pill.OutlineWidth = 4;
        // Inset from the pill's round ends; a long name shrinks to fit rather than run over them.
        text = UiKit.Stretched(tag, "Label", NameTag.LABEL_INSET, 0, NameTag.LABEL_INSET, 0).AddComponent<Text>();
        text.ShrinkToFit = true;
        text.Font = UiKit.Display;
        text.FontSize = 34;
        text.Color = Color.White;
        text.OutlineColor = UiKit.Navy.WithAlpha(0.6f);
        text.OutlineWidth = 3;
        text.Value = "";
        return tag;
    }
}

/// <summary>Gives a screen canvas the UI camera, so it draws under the screens on top of the race.</summary>
public sealed class UICanvasCamera : Component
{
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || canvas.WorldCamera != null) return;
        var manager = UIManager.Instance;
        if (manager != null && manager.IsAlive) canvas.WorldCamera = manager.CameraUI;
    }
}

/// <summary>
/// Keeps a racer's name on the screen above its head, as the gameplay camera sees it; far or hidden
/// racers fade out, and a racer whose run is over has none.
/// </summary>
public sealed class NameTag : Component
{
    // Tags of racers far ahead bunch up near the horizon: they fade out well before they get there.
    private const float FADE_START = 9f;
    private const float FADE_END = 17f;
    private const float FAR_SCALE = 0.7f;
    public const float LABEL_INSET = 20f;
    private const float CHAR_WIDTH = 25f;
    /// <summary>Canvas units at the top of the screen that the play screen's bar takes; tags fade out before it.</summary>
    public const float TOP_CLEAR = 230f;
    private const float TOP_FADE = 70f;

    internal GCharacter _racer = null!;
    internal Transform _anchor = null!;
    internal Transform _space = null!;
    internal Canvas _canvas = null!;
    internal CanvasGroup _group = null!;
    internal RectTransform _tag = null!;
    internal Text _text = null!;
    private string? _sizedFor;

    /// <summary>Where the tag points, in the world.</summary>
    public Vector3 HeadPoint => _anchor.TransformPoint(new Vector3(0f, RacerTemplates.TAG_HEIGHT, 0f));

    protected override void LateUpdate()
    {
        // The canvas lays out in its parent's space: that space must be the screen's.
        _space.Position = Vector3.Zero;
        _space.Rotation = Quaternion.Identity;

        var camera = GameFlow.Instance != null ? GameFlow.Instance.CameraGameplay : null;
        if (camera == null || !camera.IsActiveAndEnabled || _racer.State == PlayerState.Dead)
        {
            _group.Alpha = 0f;
            return;
        }
        var p = camera.WorldToScreenPoint(HeadPoint);
        if (p.Z <= camera.NearClipPlane || p.Z >= FADE_END)
        {
            _group.Alpha = 0f;
            return;
        }
        float far = MathX.Clamp01((p.Z - FADE_START) / (FADE_END - FADE_START));
        float alpha = 1f - far;

        var scaler = _canvas.GetComponent<CanvasScaler>();
        float scale = scaler?.ComputeScale(World.Screen.Width, World.Screen.Height) ?? 1f;
        if (scale <= 0f) scale = 1f;
        float size = 1f - (1f - FAR_SCALE) * far;
        _tag.LocalScale = new Vector3(size, size, 1f);
        _tag.AnchoredPosition = new Vector2(p.X / scale, p.Y / scale);
        float top = p.Y / scale + _tag.SizeDelta.Y * size;
        float limit = World.Screen.Height / scale - TOP_CLEAR;
        alpha *= MathX.Clamp01((limit - top) / TOP_FADE);
        _group.Alpha = alpha;
        if (!ReferenceEquals(_sizedFor, _text.Value))
        {
            _sizedFor = _text.Value;
            _tag.SizeDelta = new Vector2(2f * LABEL_INSET + CHAR_WIDTH * Math.Max(3, _sizedFor.Length), _tag.SizeDelta.Y);
        }
    }
}

/// <summary>Each racer in its own colour: the user in the first, computer racers in the others, by start order.</summary>
public sealed class RacerLook : Component
{
    internal CharacterPose _pose = null!;
    internal Image _tagBackground = null!;
    internal bool _isUser;

    /// <summary>The colour given at start; the palette index is the user's 0 or 1 + the computer racer's order.</summary>
    public Color Color { get; private set; }

    protected override void Start()
    {
        int index = _isUser ? 0 : 1 + NpcOrder() % (CharacterModel.Palette.Length - 1);
        Color = CharacterModel.Palette[index];
        _pose.SetBodyColor(Color);
        _tagBackground.Color = Color.WithAlpha(0.85f);
    }

    // Racers of a level are created together, after the last level's were destroyed.
    private int NpcOrder()
    {
        var parent = Transform.Parent;
        if (parent == null) return 0;
        int order = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var sibling = parent.GetChild(i);
            if (sibling == Transform) break;
            if (sibling.GameObject.IsAlive && sibling.GameObject.GetComponent<GNPCBrain>() != null) order++;
        }
        return order;
    }
}

/// <summary>A racer that loses speed at a blow (a block, a bump from behind) shakes its fists for a moment.</summary>
public sealed class RacerMood : Component
{
    private const float SUDDEN_LOSS = 1.5f;
    private const float ANGRY_SECONDS = 1.2f;

    internal GCharacter _racer = null!;
    internal Animator _animator = null!;
    private float _lastSpeed;
    private float _angry;

    public bool IsAngry => _angry > 0f;

    protected override void Update()
    {
        float speed = _racer.Speed;
        if (_racer.State == PlayerState.Sliding && speed < _lastSpeed - SUDDEN_LOSS)
        {
            if (_angry <= 0f) _animator.SetBool("Angry", true);
            _angry = ANGRY_SECONDS;
        }
        else if (_angry > 0f)
        {
            _angry -= World.Time.DeltaTime;
            if (_angry <= 0f) _animator.SetBool("Angry", false);
        }
        _lastSpeed = speed;
    }
}
