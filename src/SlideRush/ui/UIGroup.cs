/*
 * Hiding works through a CanvasGroup's alpha and input flags plus the component's Enabled, while
 * the scene status is kept apart: Switch neither reads nor changes it.
 */
namespace Kelvane.UI;

/// <summary>Switches a group of UI elements on and off without deactivating its object.</summary>
public class UIGroup : Component
{
    private bool _isVisible;
    private bool _isCurrentScene;
    internal CanvasGroup? canvasGroup;

    protected virtual void OnVisible() { }
    protected virtual void OnSwitch(bool active) { }

    public void Switch(bool active)
    {
        if (active && !GameObject.ActiveSelf) GameObject.SetActive(true);
        // Looked up or added only when an active object is first switched off; before that,
        // switching on has no alpha to restore.
        if (!active && GameObject.ActiveSelf && canvasGroup == null)
            canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = active ? 1f : 0f;
            canvasGroup.Interactable = active;
            canvasGroup.BlocksRaycasts = active;
        }
        if (Enabled != active) Enabled = active;
        // Runs even when nothing changed, so overrides must tolerate repeats.
        OnSwitch(active);
    }

    public void UpdateSceneStatus(bool visible)
    {
        _isVisible = visible;
        _isCurrentScene = visible;
        if (visible) OnVisible();
    }

    public bool IsVisible() => _isVisible;

    internal bool IsCurrentScene => _isCurrentScene;
}
