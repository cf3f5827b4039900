using Kelvane.Common;
using Kelvane.Common.UI;

/// <summary>
/// Everything the game is made of: fonts, sounds, shaders and templates (<see cref="Load"/>), and the
/// first scene with its cameras, UI root, scene director, sound manager and game flow
/// (<see cref="CreateFirstScene"/>).
/// </summary>
public static class GameContent
{
    /// <summary>The sound files, in the order of the sound manager's clips.</summary>
    public static readonly string[] SOUND_FILES =
    {
        "sfx_tap.wav", "sfx_coin.wav", "sfx_speedup.wav", "sfx_obstacle.wav", "sfx_lose.wav", "sfx_win.wav", "sfx_go.wav", "bgm_gameplay.wav",
    };

    public const string POLICY_PAGE = "web/privacy.html";
    public const string APP_CONFIGS = "config/app_configs.txt";

    public static string AssetsDir { get; private set; } = "";

    /// <summary>The loaded clips by file name without extension ("sfx_tap", ..., "bgm_gameplay").</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => _clips;
    private static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Loads fonts, sounds and shaders and registers every template. A missing file is an error naming it.</summary>
    public static void Load(World world, string assetsDir)
    {
        AssetsDir = Path.GetFullPath(assetsDir);
        UiKit.LoadFonts(Path.Combine(AssetsDir, "fonts"));
        world.Resources.RegisterAsset("Fonts/Display", UiKit.Display!);
        world.Resources.RegisterAsset("Fonts/Body", UiKit.Body!);
        world.Resources.RegisterAsset("Fonts/Icons", UiKit.Icons!);

        // Read every file before keeping any, so a broken set leaves nothing half loaded.
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var file in SOUND_FILES)
        {
            var clip = AudioClip.FromWav(Path.Combine(AssetsDir, "sounds", file));
            clips[Path.GetFileNameWithoutExtension(file)] = clip;
        }
        _clips.Clear();
        foreach (var (name, clip) in clips)
        {
            _clips[name] = clip;
            world.Resources.RegisterAsset("Sounds/" + name, clip);
        }

        GameShaders.RegisterAll(Path.Combine(AssetsDir, "shaders"));

        string configs = Path.Combine(AssetsDir, APP_CONFIGS);
        // A missing file is the services hub's to report: the game plays on without ads and analytics.
        // As bytes: the configuration reader decides the encoding from a byte-order mark itself.
        world.Resources.RegisterText("app_configs", () => File.ReadAllBytes(configs));

        ScreenTemplates.Register(world);
        Decorations.Register(world);
        RaceContent.Register(world, AssetsDir);
    }

    /// <summary>Builds the first scene as live objects; the game flow comes last, once everything it uses exists.</summary>
    public static void CreateFirstScene(World world)
    {
        var gameplayCamera = GameplayCamera(world);
        SunLight(world);
        UIRoot(world);
        Director(world);
        Sound(world);
        var input = new GameObject("InputHelper", world);
        input.DontDestroyOnLoad();
        input.AddComponent<InputHelper>();
        Flow(world, gameplayCamera);
    }

    /// <summary>Adds components to an inactive object so their settings are in place when they wake.</summary>
    private static GameObject Inactive(World world, string name, bool rect = false)
    {
        var go = new GameObject(name, world, rect);
        go.SetActive(false);
        return go;
    }

    private static Camera GameplayCamera(World world)
    {
        var go = Inactive(world, "GameplayCamera");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 500f;
        camera.Depth = 0;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.SkyTop = UiKit.SkyTop;
        camera.SkyBottom = UiKit.SkyBottom;
        camera.BackgroundColor = UiKit.SkyBottom;
        // The far slide and ground melt into the horizon instead of ending at an edge.
        camera.FogStart = 35f;
        camera.FogEnd = 150f;
        camera.CullingMask = LayerMask.EVERYTHING & ~(1 << LayerMask.NameToLayer("UI")) & ~(1 << LayerMask.NameToLayer("ScreenOverlay"));
        var reset = go.AddComponent<ResetCamera>();
        reset._position = Decorations.HOME_CAMERA_POSITION;
        reset._rotation = Decorations.HOME_CAMERA_ROTATION;
        go.Transform.Position = Decorations.HOME_CAMERA_POSITION;
        go.Transform.Rotation = MathX.Euler(Decorations.HOME_CAMERA_ROTATION);
        go.SetActive(true);
        return camera;
    }

    private static void SunLight(World world)
    {
        var go = new GameObject("Sun", world);
        go.DontDestroyOnLoad();
        go.Transform.Rotation = MathX.Euler(50, 150, 0);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = UiKit.Hex("fff6e6");
        light.Intensity = 1.05f;
        light.Ambient = UiKit.Hex("8fa8c8");
    }

    private static void UIRoot(World world)
    {
        int ui = LayerMask.NameToLayer("UI");
        var root = Inactive(world, "UIManager", rect: true);
        root.Layer = ui;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<ScalerMatch>();
        root.AddComponent<GraphicRaycaster>();

        // Not under the canvas: the canvas moves and scales with its layout, the camera must not.
        var camObj = new GameObject("UICamera", world);
        camObj.DontDestroyOnLoad();
        camObj.Layer = ui;
        camObj.Transform.Position = new Vector3(0, 0, -1000);
        var camera = camObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = 1;
        camera.CullingMask = 1 << ui;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 3000f;
        camObj.AddComponent<UICameraFit>();
        canvas.WorldCamera = camera;

        var game = UiKit.Stretched(root, "GameRect");
        var left = UiKit.Node(root, "LeftSafeRect");
        UiKit.Rt(left).Stretch(right: 0);
        UiKit.Rt(left).AnchorMax = new Vector2(0, 1);
        var right = UiKit.Node(root, "RightSafeRect");
        UiKit.Rt(right).Stretch();
        UiKit.Rt(right).AnchorMin = new Vector2(1, 0);
        var top = UiKit.Node(root, "TopSafeRect");
        UiKit.Rt(top).Stretch();
        UiKit.Rt(top).AnchorMin = new Vector2(0, 1);
        var bottom = UiKit.Node(root, "BottomSafeRect");
        UiKit.Rt(bottom).Stretch();
        UiKit.Rt(bottom).AnchorMax = new Vector2(1, 0);

        var layers = new List<Transform>();
        foreach (var name in new[] { "LayerNormal", "LayerPopup", "LayerTop" })
            layers.Add(UiKit.Stretched(root, name).Transform);

        var events = root.CreateChild("EventSystem");
        var eventSystem = events.AddComponent<EventSystem>();

        var manager = root.AddComponent<UIManager>();
        manager._baseUIPath = "UI";
        manager._cameraUI = camera;
        manager._eventSystem = eventSystem;
        manager._UILayers = layers;
        manager._gameRect = UiKit.Rt(game);
        manager._leftSafeRect = UiKit.Rt(left);
        manager._rightSafeRect = UiKit.Rt(right);
        manager._topSafeRect = UiKit.Rt(top);
        manager._bottomSafeRect = UiKit.Rt(bottom);
        // Dims a captured picture behind a screen shown over it, a little toward the sky's blue.
        manager._UnlitTextureColorMaterial = new Material(Shader.Find(GameShaders.UNLIT_TEXTURE))
        {
            Name = "UnlitTextureColor",
            Color = new Color(0.55f, 0.58f, 0.66f, 1f),
        };
        root.SetActive(true);
    }

    private static void Director(World world)
    {
        int overlay = LayerMask.NameToLayer("ScreenOverlay");
        var go = Inactive(world, "SceneDirector");
        go.Layer = overlay;
        // Far from the race, so nothing else is near what the overlay camera sees.
        go.Transform.Position = new Vector3(0, -5000, 0);
        var director = go.AddComponent<SceneDirector>();
        // The camera sits on a child: the director switches the camera's object off between transitions.
        var camObj = go.CreateChild("OverlayCamera");
        camObj.Layer = overlay;
        var camera = camObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Depth = 100;
        camera.CullingMask = 1 << overlay;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camObj.SetActive(false);
        director._overlayCamera = camera;
        go.SetActive(true);
    }

    private static void Sound(World world)
    {
        var go = Inactive(world, "SoundManager");
        var manager = go.AddComponent<SoundManager>();
        var sample = go.CreateChild("SoundSource").AddComponent<AudioSource>();
        sample.PlayOnAwake = false;
        manager._sampleSoundSource = sample;
        manager._sfxTapButton = Clip("sfx_tap");
        manager._sfxCoin = Clip("sfx_coin");
        manager._sfxSpeedUp = Clip("sfx_speedup");
        manager._sfxObstacle = Clip("sfx_obstacle");
        manager._sfxLose = Clip("sfx_lose");
        manager._sfxWin = Clip("sfx_win");
        manager._sfxGo = Clip("sfx_go");
        manager._bgmGameplay = Clip("bgm_gameplay");
        go.SetActive(true);
    }

    private static AudioClip? Clip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    private static void Flow(World world, Camera gameplayCamera)
    {
        var go = Inactive(world, "GameFlow");
        var flow = go.AddComponent<GameFlow>();
        flow.CameraGameplay = gameplayCamera;
        flow.MaxLevel = LevelSet.Of(world).Count;
        flow._privacyPolicyUrl = PolicyUrl();
        flow._resourceConfigs = new List<ResourceConfig>
        {
            new() { ID = ResourceID.Coin, Name = "Coin", Description = "Coins won on the slide.", Sprite = Sprites.Coin, DefaultValue = 0, BasePrice = 0 },
        };
        gameplayCamera.Transform.SetParent(go.Transform, true);
        go.SetActive(true);
    }

    /// <summary>The file address of the policy page that ships with the game, so the link works offline.</summary>
    public static string PolicyUrl() => new Uri(Path.Combine(AssetsDir, POLICY_PAGE)).AbsoluteUri;
}
