/// <summary>
/// The press-and-bounce feel of a button: it sinks while pressed and, on a click, dips and springs back.
/// A finger that slides off a pressed button snaps it back at once.
/// </summary>
public sealed class ZorirUvudButton : Component, IPointerDownHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float DURATION = 0.125f;
    public const float SCALE_DOWN = 0.85f;
    public const float SCALE_UP = 1.0f;

    internal bool m_clickedFlag;
    internal Selectable? m_uiSelectable;
    internal bool m_isDestroyed;

    protected override void Awake()
    {
        m_clickedFlag = false;
        m_isDestroyed = false;
        m_uiSelectable = GetComponent<Selectable>();
    }

    protected override void OnEnable() => Transform.LocalScale = Vector3.One;

    protected override void OnDisable() => StopScaling();

    protected override void OnDestroy()
    {
        StopScaling();
        m_isDestroyed = true;
    }

    private bool Ignored => m_isDestroyed || m_uiSelectable != null && !m_uiSelectable.Interactable;

    public void OnPointerDown(PointerEventData e)
    {
        if (Ignored) return;
        StopScaling();
        World.Tweens.ScaleTo(Transform, new Vector3(SCALE_DOWN), DURATION * 0.5f).SetEase(Ease.OutQuad);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Ignored) return;
        m_clickedFlag = true;
        DoAnimation();
    }

    /// <summary>The click: a dip to the pressed scale, a spring back, and a short hold at rest.</summary>
    public void DoAnimation()
    {
        if (m_isDestroyed) return;
        StopScaling();
        var tweens = World.Tweens;
        tweens.Sequence()
            .Append(tweens.ScaleTo(Transform, new Vector3(SCALE_DOWN), DURATION * 0.5f).SetEase(Ease.OutQuad))
            .Append(tweens.ScaleTo(Transform, new Vector3(SCALE_UP), DURATION * 1.25f).SetEase(Ease.OutQuad))
            .Append(tweens.ScaleTo(Transform, new Vector3(SCALE_UP), DURATION * 0.75f).SetEase(Ease.OutQuad));
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (m_isDestroyed) return;
        if (!m_clickedFlag)
        {
            StopScaling();
            Transform.LocalScale = Vector3.One;
        }
        m_clickedFlag = false;
    }

    private void StopScaling()
    {
        if (GameObject.World != null) World.Tweens.Kill(Transform, complete: true);
    }
}
