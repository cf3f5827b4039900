/*
 * Overlays one coloured material and moves only its alpha. Enter builds two easings of equal
 * length and the overlay object. StepOut raises alpha along the first easing until the colour
 * covers the screen, then StepIn lowers it along the second; each returns true when its own time
 * is up. End destroys the overlay.
 */
using Kelvane.Common.Utils;

namespace Kelvane.Common;

/// <summary>Covers the screen with a colour, then uncovers it; each half takes half the duration.</summary>
public class TransitionFade : SceneTransitionSequential
{
    public float duration;
    public Color color = new(0, 0, 0, 0);
    public TweenType tweenOut = TweenType.Linear;
    public TweenType tweenIn = TweenType.Linear;
    private ActionEaseInterval _easeFadeOut = null!;
    private ActionEaseInterval _easeFadeIn = null!;
    private GameObject? _objEffect;
    private Material _material = null!;

    internal Material Material => _material;

    protected override void Enter()
    {
        _easeFadeOut = new ActionEaseInterval { duration = duration * 0.5f, tweenType = tweenOut };
        _easeFadeIn = new ActionEaseInterval { duration = duration * 0.5f, tweenType = tweenIn };
        var director = SceneDirector.Instance;
        _objEffect = director.CreateEffectObject("TransitionFade");
        _objEffect.Transform.LocalScale = new Vector3(2, 2, 0);
        // The alpha in color lasts only until the first StepOut, which overwrites it; red, green
        // and blue stay.
        _material = new Material(Shader.Find("Custom/ScreenColorOverlay")) { Name = "TransitionFade", Color = color, Transparent = true };
        _objEffect.AddComponent<MeshRenderer>().Material = _material;
    }

    protected override bool StepOut(float dt)
    {
        float a = _easeFadeOut.Step(dt);
        // Back and elastic curves overshoot the range 0 to 1, so the value is clamped before it
        // becomes an alpha.
        _material.Color = _material.Color with { A = Math.Clamp(a, 0f, 1f) };
        return _easeFadeOut._elapsed >= _easeFadeOut.duration;
    }

    protected override bool StepIn(float dt)
    {
        float a = _easeFadeIn.Step(dt);
        // The easing still rises from 0 to 1, so it is inverted here: an eased value of 0.25
        // leaves alpha at 0.75.
        _material.Color = _material.Color with { A = 1f - Math.Clamp(a, 0f, 1f) };
        return _easeFadeIn._elapsed >= _easeFadeIn.duration;
    }

    protected override void End()
    {
        if (_objEffect != null) GameObject.Destroy(_objEffect);
        _objEffect = null;
    }
}
