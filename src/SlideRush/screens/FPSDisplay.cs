using System.Globalization;

/// <summary>
/// A frame-time counter in the top-left corner, in red, over everything: the real frame time smoothed
/// over about ten frames, in milliseconds and frames per second.
/// </summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;

    private Text? _label;
    private RectTransform? _rect;
    private int _shownTenths = -1, _shownRate = -1;

    protected override void Awake()
    {
        // Its own canvas with no scaler: one unit is one pixel, drawn above every camera.
        var canvasObject = GameObject.CreateChild("FPSCanvas");
        canvasObject.EnsureRectTransform();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue;
        var labelObject = canvasObject.CreateChild("FPSLabel");
        _rect = labelObject.EnsureRectTransform();
        _rect.AnchorMin = new Vector2(0, 1);
        _rect.AnchorMax = new Vector2(0, 1);
        _rect.Pivot = new Vector2(0, 1);
        _label = labelObject.AddComponent<Text>();
        _label.Color = new Color(1, 0, 0, 1);
        _label.Alignment = TextAnchor.UpperLeft;
        _label.ShrinkToFit = false;
        _label.RaycastTarget = false;
    }

    protected override void Update()
    {
        deltaTime += (World.Time.RealDeltaTime - deltaTime) * 0.1f;
        Draw();
    }

    /// <summary>The label's text for a smoothed frame time: "16.7 ms (60 fps)".</summary>
    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);

    public string Label => _label?.Value ?? "";

    private void Draw()
    {
        if (_label == null || _rect == null) return;
        var screen = World.Screen;
        _rect.SizeDelta = new Vector2(screen.Width, screen.Height * 2 / 100);
        _rect.AnchoredPosition = Vector2.Zero;
        _label.FontSize = screen.Height * 2 / 80;
        // The text changes only when what it shows does, so a steady frame makes no new string.
        int tenths = (int)MathF.Round(deltaTime * 10000f);
        int rate = deltaTime > 0 ? (int)MathF.Round(1f / deltaTime) : int.MaxValue;
        if (tenths == _shownTenths && rate == _shownRate) return;
        _shownTenths = tenths;
        _shownRate = rate;
        _label.Value = Format(deltaTime);
    }
}
