using System.Collections;

namespace Kelvane.Common;

/// <summary>A screen transition: its routine is run by the scene director.</summary>
public interface TransitionDelegate
{
    IEnumerator Execute();
}

/// <summary>Swaps the content behind a transition while the effect covers it.</summary>
public interface SceneLoader
{
    /// <summary>Starts background work that must not become visible yet.</summary>
    void PreLoad();
    /// <summary>Starts work that needs no pre-load step.</summary>
    void Load();
    bool IsFinished();
    /// <summary>Lets the pre-loaded work complete; the old screen is fully covered by now.</summary>
    void PreLoadDone();
    void ActiveScene();
}

/// <summary>
/// Runs one screen transition at a time on an overlay camera that draws only the "ScreenOverlay"
/// layer; the camera's object is switched off again when the transition's routine ends.
/// </summary>
public class SceneDirector : Component
{
    private static SceneDirector? _instance;

    internal Camera? _overlayCamera;
    private TransitionDelegate? _transition;

    /// <summary>The director, found in the scene when none is known; never created here.</summary>
    public static SceneDirector Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.CurrentOrNull?.FindFirst<SceneDirector>();
            return _instance!;
        }
    }

    public static int OverlayLayer
    {
        get
        {
            int layer = LayerMask.NameToLayer("ScreenOverlay");
            if (layer < 0) Log.Error("ScreenOverlay layer not found! Please add in your editor!");
            return layer;
        }
    }

    public Camera OverlayCamera => _overlayCamera!;

    protected override void Awake()
    {
        _instance = this;
        GameObject.Layer = OverlayLayer;
        SetUpCamera();
        GameObject.DontDestroyOnLoad();
    }

    // A scene built in code may give the camera after the component was created.
    protected override void Start() => SetUpCamera();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void SetUpCamera()
    {
        if (_overlayCamera == null) return;
        _overlayCamera.Orthographic = true;
        _overlayCamera.NearClipPlane = -1f;
        _overlayCamera.FarClipPlane = 1f;
        _overlayCamera.Enabled = true;
    }

    public bool IsRunningTransition() => _transition != null;

    /// <summary>Starts a transition; callers make sure none is running.</summary>
    public void Transition(TransitionDelegate transition)
    {
        _transition = transition;
        StartCoroutine(RunTransition());
    }

    private IEnumerator RunTransition()
    {
        SetOverlayActive(true);
        // Nested, so the director goes on in the very frame the transition ends.
        yield return _transition!.Execute();
        _transition = null;
        SetOverlayActive(false);
    }

    private void SetOverlayActive(bool active)
    {
        if (_overlayCamera == null || !_overlayCamera.IsAlive) return;
        // Switching off the director's own object would stop its routines: switch the camera instead.
        if (_overlayCamera.GameObject == GameObject) _overlayCamera.Enabled = active;
        else _overlayCamera.GameObject.SetActive(active);
    }

    /// <summary>The last drawn frame; a 1x1 texture where nothing is drawn (headless).</summary>
    public static Texture2D GetScreenshotTexture()
    {
        var world = World.Current;
        var shot = world.Renderer?.CaptureScreen(world);
        if (shot != null) return shot;
        var tex = new Texture2D(1, 1) { Name = "Screenshot" };
        tex.Apply();
        return tex;
    }

    /// <summary>A quad that fills the overlay camera's view when it sits at the camera's centre.</summary>
    public Mesh CreateQuadMesh()
    {
        var screen = World.Screen;
        float h = _overlayCamera?.OrthographicSize ?? 1f;
        float w = h * ((float)screen.Width / screen.Height);
        var mesh = new Mesh
        {
            Name = "TransitionQuad",
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0) },
            UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        };
        mesh.Triangles = new[] { 0, 1, 2, 3, 2, 1 };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A child of the director on the overlay layer, drawing the director's quad.</summary>
    internal GameObject CreateEffectObject(string name)
    {
        var obj = GameObject.CreateChild(name);
        obj.Layer = OverlayLayer;
        obj.AddComponent<MeshFilter>().Mesh = CreateQuadMesh();
        return obj;
    }
}
