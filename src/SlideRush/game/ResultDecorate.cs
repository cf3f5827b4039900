/// <summary>The angry hero shown on the level-failed screen.</summary>
public class ResultDecorate : Component
{
    internal GameObject _templateHero = null!;

    private GameObject? _currentHero;

    public void Setup()
    {
        _currentHero = GameObject.Instantiate(_templateHero, Transform);
        var t = _currentHero.Transform;
        t.Rotation = MathX.Euler(0f, 180f, 0f);
        t.LocalScale = new Vector3(350f, 350f, 350f);
        t.LocalPosition = new Vector3(0f, -410f, -100f);
        // The hero stands inside the screen, so the UI camera must draw it.
        _currentHero.SetLayer(LayerMask.NameToLayer("UI"));
        _currentHero.GetComponentInChildren<Animator>(includeInactive: true)?.SetBool("Angry", true);
    }

    /// <summary>Removes the decoration now, not at the end of the frame.</summary>
    public void Exit() => GameObject.DestroyImmediate(GameObject);
}
