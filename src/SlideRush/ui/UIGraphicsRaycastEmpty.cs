namespace Kelvane.Common.UI;

/// <summary>An invisible graphic: it draws nothing but still catches touches over its rectangle.</summary>
public class UIGraphicsRaycastEmpty : Graphic
{
    public UIGraphicsRaycastEmpty() => Color = Color.Clear;
}
