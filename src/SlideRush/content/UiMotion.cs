/// <summary>
/// Pops a dialog in when it is shown and shrinks and fades it while its Animator plays "Hide". It
/// declares the "Hide" state on the clone itself, so the state's end reaches the clone's own
/// screen rather than the template's.
/// </summary>
public sealed class DialogMotion : Component
{
    public const string HIDE = "Hide";
    public const float HIDE_SECONDS = 0.2f;
    private const float SHOW_SECONDS = 0.28f;

    /// <summary>The panel that pops and shrinks.</summary>
    internal Transform _panel = null!;
    /// <summary>Fades the whole dialog (the backdrop with it).</summary>
    internal CanvasGroup _group = null!;
    /// <summary>Runs when "Hide" has played: the screen's close handler.</summary>
    internal UIEvent _onHidden = new();

    private Animator? _animator;
    private float _shown;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _animator?.AddState(HIDE, HIDE_SECONDS, FireHidden);
    }

    protected override void OnEnable()
    {
        _shown = 0;
        Apply(0.85f, 0f);
    }

    protected override void Update()
    {
        if (_animator != null && _animator.CurrentState == HIDE)
        {
            float t = _animator.NormalizedTime;
            Apply(1f - 0.15f * t * t, 1f - t);
            return;
        }
        if (_shown >= 1f) return;
        _shown = MathF.Min(1f, _shown + World.Time.UnscaledDeltaTime / SHOW_SECONDS);
        Apply(0.85f + 0.15f * EaseOutBack(_shown), MathF.Min(1f, _shown * 2.5f));
    }

    private void FireHidden()
    {
        Apply(0.85f, 0f);
        _onHidden.Invoke();
    }

    private void Apply(float scale, float alpha)
    {
        if (_panel != null) _panel.LocalScale = new Vector3(scale, scale, 1);
        if (_group != null) _group.Alpha = alpha;
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        float u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }
}

/// <summary>Keeps the UI camera centred on the screen with one world unit per pixel.</summary>
public sealed class UICameraFit : Component
{
    private Camera? _camera;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (_camera == null) return;
        var screen = World.Screen;
        _camera.Orthographic = true;
        _camera.OrthographicSize = screen.Height / 2f;
        var p = Transform.Position;
        Transform.Position = new Vector3(screen.Width / 2f, screen.Height / 2f, p.Z);
    }
}

/// <summary>
/// Fits the reference canvas inside the screen: matched to the width on screens narrower than the
/// reference, to the height on wider ones, so no side is ever cut off.
/// </summary>
public sealed class ScalerMatch : Component
{
    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var scaler = GetComponent<CanvasScaler>();
        var screen = GameObject.World?.Screen;
        if (scaler == null || screen == null || screen.Height <= 0) return;
        float aspect = (float)screen.Width / screen.Height;
        float reference = scaler.ReferenceResolution.X / scaler.ReferenceResolution.Y;
        scaler.MatchWidthOrHeight = aspect > reference ? 1f : 0f;
    }
}
