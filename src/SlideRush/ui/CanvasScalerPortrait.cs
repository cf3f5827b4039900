namespace Kelvane.Common.UI;

/// <summary>
/// Chooses once, for a portrait design, whether the canvas scales by the screen's height (a screen at
/// least as wide, for its height, as the reference) or its width.
/// </summary>
public sealed class CanvasScalerPortrait : Component
{
    internal CanvasScaler? _scaler;

    protected override void Awake()
    {
        _scaler = GetComponent<CanvasScaler>();
        var screen = World.Screen;
        if (_scaler == null || screen.Height <= 0 || _scaler.ReferenceResolution.Y == 0) return;
        float reference = _scaler.ReferenceResolution.X / _scaler.ReferenceResolution.Y;
        _scaler.MatchWidthOrHeight = (float)screen.Width / screen.Height >= reference ? 1f : 0f;
    }
}
