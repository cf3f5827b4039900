/*
 * Lays a screenshot over the scene and drives its blur from a timer. Enter creates the effect
 * object and starts Capture, which waits for the end of the frame, then gives that object a blur
 * material holding the screenshot. Step counts time, writes the blur size and returns true once
 * duration is reached. End destroys the object, which also makes a Capture that is still waiting
 * stop.
 */
using System.Collections;

namespace Kelvane.Common;

/// <summary>Blurs a still image of the old screen more and more over the duration.</summary>
public class TransitionBlur : SceneTransitionConcurrent
{
    public float duration;
    public float blurMin;
    public float blurMax = 0.01f;
    private GameObject? _objEffect;
    private Material? _material;
    private bool _firstTick = true;
    private float _elapsed;

    internal Material? Material => _material;

    protected override void Enter()
    {
        var director = SceneDirector.Instance;
        _objEffect = director.CreateEffectObject("TransitionBlur");
        director.StartCoroutine(Capture());
    }

    private IEnumerator Capture()
    {
        yield return WaitForEndOfFrame.Instance;
        if (_objEffect == null || !_objEffect.IsAlive) yield break;
        var shot = SceneDirector.GetScreenshotTexture();
        _material = new Material(Shader.Find("prime[31]/Transitions/Blur")) { Name = "TransitionBlur", Color = Color.White, MainTexture = shot };
        _material.SetFloat("_BlurSize", 0f);
        _objEffect.AddComponent<MeshRenderer>().Material = _material;
    }

    protected override bool Step(float dt)
    {
        if (_firstTick)
        {
            // The first step drops its dt, so the blur starts at exactly blurMin.
            _firstTick = false;
            _elapsed = 0f;
        }
        else _elapsed += dt;
        // Squaring t makes the blur start slowly: with blurMin 0 and blurMax 0.01, half the
        // duration gives 0.25 * 0.01 = 0.0025.
        float t = _elapsed / duration;
        // Until the screenshot is taken (the end of the first frame) there is nothing to blur yet.
        _material?.SetFloat("_BlurSize", blurMin + MathF.Min(t * t, 1f) * (blurMax - blurMin));
        return _elapsed >= duration;
    }

    protected override void End()
    {
        if (_objEffect != null) GameObject.Destroy(_objEffect);
        _objEffect = null;
    }
}
