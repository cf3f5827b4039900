/*
 * Shows two effect objects: a background with a screenshot of the old screen and a foreground with
 * a texture the scene's cameras are redirected into. Enter creates both objects and the texture,
 * and Capture adds their materials at the end of the frame. The first Step starts Record, which
 * takes over the cameras and renders them each frame; later steps raise the foreground's alpha.
 * End destroys the objects and gives the cameras back to the screen, using the list Record filled.
 */
using System.Collections;
using Kelvane.Common.Utils;

namespace Kelvane.Common;

/// <summary>Fades from a still image of the old screen to the live new one.</summary>
public class TransitionCrossFade : SceneTransitionConcurrent
{
    public float duration;
    public TweenType tweenIn;
    private ActionEaseInterval _easeFadeIn = null!;
    private GameObject? _objEffectBG;
    private Material? _materialBG;
    private GameObject? _objEffectFG;
    private Material? _materialFG;
    private RenderTexture? _renderTexture;
    private bool _startRecording;
    private readonly List<Camera> _recordCameras;

    public TransitionCrossFade()
    {
        _recordCameras = new List<Camera>();
    }

    internal Material? MaterialFG => _materialFG;
    internal IReadOnlyList<Camera> RecordCameras => _recordCameras;

    protected override void Enter()
    {
        // The fade runs for half of duration: a duration of 1 gives a fade of 0.5.
        _easeFadeIn = new ActionEaseInterval { duration = duration * 0.5f, tweenType = tweenIn };
        var director = SceneDirector.Instance;
        _objEffectBG = director.CreateEffectObject("TransitionCrossFadeBG");
        _objEffectFG = director.CreateEffectObject("TransitionCrossFadeFG");
        _objEffectFG.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        var screen = director.World.Screen;
        _renderTexture = new RenderTexture(screen.Width, screen.Height, 0) { Name = "TransitionCrossFade", FilterMode = FilterMode.Point };
        _renderTexture.Create();
        director.StartCoroutine(Capture());
    }

    private IEnumerator Capture()
    {
        yield return WaitForEndOfFrame.Instance;
        // End may have run during the wait; it clears both fields, so no screenshot or material is
        // made for objects that are gone.
        if (_objEffectBG == null || !_objEffectBG.IsAlive || _objEffectFG == null || !_objEffectFG.IsAlive) yield break;
        var shot = SceneDirector.GetScreenshotTexture();
        _materialBG = new Material(Shader.Find("Unlit/Unlit-Texture")) { Name = "TransitionCrossFadeBG", Color = Color.White, MainTexture = shot };
        _objEffectBG.AddComponent<MeshRenderer>().Material = _materialBG;
        // Alpha starts at 0, so only the old screen shows until Step raises it.
        _materialFG = new Material(Shader.Find("prime[31]/Transitions/Texture With Alpha"))
        {
            Name = "TransitionCrossFadeFG",
            Color = Color.White.WithAlpha(0f),
            MainTexture = _renderTexture,
            Transparent = true,
        };
        _objEffectFG.AddComponent<MeshRenderer>().Material = _materialFG;
    }

    protected override bool Step(float dt)
    {
        // The first step only starts the recording and leaves the easing untouched, so dt of that
        // step does not count towards the fade.
        if (!_startRecording)
        {
            _startRecording = true;
            SceneDirector.Instance.StartCoroutine(Record());
            return false;
        }
        float a = _easeFadeIn.Step(dt);
        if (_materialFG != null) _materialFG.Color = _materialFG.Color with { A = Math.Clamp(a, 0f, 1f) };
        // The end is judged by elapsed time, not by alpha, because an easing curve may reach or
        // pass 1 before its time is up.
        return _easeFadeIn._elapsed >= _easeFadeIn.duration;
    }

    /// <summary>Draws the new scene's cameras into the texture the foreground shows, once a frame.</summary>
    private IEnumerator Record()
    {
        var director = SceneDirector.Instance;
        foreach (var cam in director.World.FindAll<Camera>())
        {
            // End sets each recorded camera to enabled with no target texture, so only cameras
            // already in that state may be taken; others would come back changed.
            if (cam == director.OverlayCamera || !cam.Enabled || cam.TargetTexture != null) continue;
            // A disabled camera is drawn only by the explicit Render call below.
            cam.Enabled = false;
            cam.TargetTexture = _renderTexture;
            _recordCameras.Add(cam);
        }
        while (!_easeFadeIn.IsFinished)
        {
            yield return WaitForEndOfFrame.Instance;
            foreach (var cam in _recordCameras) cam.Render();
        }
    }

    protected override void End()
    {
        if (_objEffectBG != null) GameObject.Destroy(_objEffectBG);
        if (_objEffectFG != null) GameObject.Destroy(_objEffectFG);
        _objEffectBG = _objEffectFG = null;
        foreach (var cam in _recordCameras)
        {
            // A recorded camera may have been destroyed while the transition ran.
            if (!cam.IsAlive) continue;
            cam.TargetTexture = null;
            cam.Enabled = true;
            cam.Render();
        }
    }
}
