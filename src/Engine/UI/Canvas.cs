using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Its rectangle covers the screen in reference units; the scaler decides how
/// many pixels one unit is. The canvas lays out its tree before it is hit-tested or drawn.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceCamera;
    /// <summary>The camera that draws this canvas (screen-space camera mode).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Higher orders draw above lower ones.</summary>
    public int SortingOrder { get; set; }
    public float ScaleFactor { get; private set; } = 1f;

    protected internal override void Awake()
    {
        GameObject.EnsureRectTransform();
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True for a canvas at the root of a UI tree (not nested in another canvas).</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    // What the last layout was worked out for: an unchanged canvas is not laid out again.
    private int _laidVersion = -1;
    private Transform? _laidRoot;
    private int _laidWidth, _laidHeight;
    private float _laidScale;

    /// <summary>How many times this canvas has been laid out (a canvas that did not change is not).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Sizes the canvas to the screen and lays out every rectangle under it, when anything changed since the last time.</summary>
    public void UpdateLayout()
    {
        var rt = GameObject.EnsureRectTransform();
        var screen = GameObject.World!.Screen;
        if (!IsRootCanvas)
        {
            LayOutContents();
            return;
        }
        var scaler = GetComponent<CanvasScaler>();
        float scale = scaler?.ComputeScale(screen.Width, screen.Height) ?? 1f;
        if (IsLaidOut(rt) && _laidWidth == screen.Width && _laidHeight == screen.Height && _laidScale == scale) return;
        ScaleFactor = scale;
        float w = screen.Width / ScaleFactor, h = screen.Height / ScaleFactor;
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        rt.LocalRotation = Quaternion.Identity;
        var lp = rt.LocalPosition;
        rt.LocalPosition = new Vector3(screen.Width / 2f, screen.Height / 2f, lp.Z);
        rt.SetRootRect(new Rect(-w / 2, -h / 2, w, h));
        rt.LayoutChildren();
        _laidWidth = screen.Width;
        _laidHeight = screen.Height;
        _laidScale = scale;
        MarkLaidOut(rt);
    }

    /// <summary>Lays out the rectangles under the canvas inside its own (a world-space or nested canvas), when anything changed.</summary>
    public void LayOutContents()
    {
        var rt = GameObject.EnsureRectTransform();
        if (IsLaidOut(rt)) return;
        rt.LayoutChildren();
        MarkLaidOut(rt);
    }

    private bool IsLaidOut(Transform rt)
    {
        var root = rt.Root;
        return _laidRoot == root && _laidVersion == root._layoutVersion;
    }

    private void MarkLaidOut(Transform rt)
    {
        var root = rt.Root;
        _laidRoot = root;
        _laidVersion = root._layoutVersion;
        LayoutCount++;
    }
}

/// <summary>Scales a canvas from a reference resolution, blending between matching width (0) and height (1).</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
    }
}

/// <summary>Alpha, interactivity and touch-blocking of a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Lets touches reach the graphics of its canvas; switched off, the canvas ignores touches.</summary>
public sealed class GraphicRaycaster : Component
{
}
