namespace Kelvane.Common.UI;

/// <summary>
/// Chooses once, for a landscape design, whether the canvas scales by the screen's height (a screen wider
/// than the design) or its width, and stretches the canvas's direct children over its whole area.
/// </summary>
public sealed class CanvasScalerLandscape : Component
{
    public Vector2 DesignRatio = new(16, 9);
    internal CanvasScaler? _scaler;

    protected override void Awake() => UpdateRatio();

    public void UpdateRatio()
    {
        _scaler ??= GetComponent<CanvasScaler>();
        var screen = World.Screen;
        if (_scaler != null && screen.Height > 0 && DesignRatio.Y != 0)
            _scaler.MatchWidthOrHeight = (float)screen.Width / screen.Height > DesignRatio.X / DesignRatio.Y ? 1f : 0f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform child) continue;
            var offsetMin = child.OffsetMin;
            var offsetMax = child.OffsetMax;
            child.AnchorMin = Vector2.Zero;
            child.AnchorMax = Vector2.One;
            child.OffsetMin = offsetMin;
            child.OffsetMax = offsetMax;
        }
    }
}
