namespace Kelvane.Common.UI;

/// <summary>
/// Catches touches over its area except inside a clip rectangle, where they pass through to what lies
/// below (a hole to tap through, as a tutorial's highlight needs).
/// </summary>
public sealed class UIGraphicsRaycastClipRect : UIGraphicsRaycastEmpty
{
    internal RectTransform? m_clipRect;

    public RectTransform? ClipRect
    {
        get => m_clipRect;
        set => m_clipRect = value;
    }

    public override bool Raycast(Vector2 screenPoint)
    {
        if (!base.Raycast(screenPoint)) return false;
        if (m_clipRect == null) return true;
        return !m_clipRect.ContainsScreenPoint(screenPoint);
    }
}
