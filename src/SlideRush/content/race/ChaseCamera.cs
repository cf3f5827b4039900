/// <summary>
/// How the gameplay camera behind the user's racer reads speed and flight: its field of view widens a
/// little with speed (so a speed pad kicks it open), and it eases back and up while the racer flies.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>Degrees of field of view per unit of speed above the racer's cruising speed.</summary>
    public const float FOV_PER_SPEED = 2.2f;
    public const float MAX_EXTRA_FOV = 10f;
    /// <summary>How far back and up the camera moves in flight.</summary>
    public static readonly Vector3 FLIGHT_PULL = new(0f, 0.5f, -0.9f);
    private const float EASE = 4f;

    internal GCharacter _racer = null!;
    private Camera? _camera;
    private Vector3 _rest;
    private float _baseFov;
    private float _pull;

    public float Pull => _pull;

    protected override void LateUpdate()
    {
        var camera = GameFlow.Instance != null ? GameFlow.Instance.CameraGameplay : null;
        if (camera == null || camera.Transform.Parent != Transform)
        {
            _camera = null;
            return;
        }
        if (_camera != camera)
        {
            // Attached just now: what it has now is its resting place.
            _camera = camera;
            _rest = camera.Transform.LocalPosition;
            _baseFov = camera.FieldOfView;
            _pull = 0f;
        }
        float dt = World.Time.DeltaTime;
        float k = MathX.Clamp01(dt * EASE);
        bool flying = _racer.State is PlayerState.Flying or PlayerState.Finish;
        _pull += ((flying ? 1f : 0f) - _pull) * k;
        camera.Transform.LocalPosition = _rest + FLIGHT_PULL * _pull;

        float extra = Math.Clamp((_racer.Speed - C.GameConfig.MaxSpeed) * FOV_PER_SPEED, 0f, MAX_EXTRA_FOV);
        float target = _baseFov + (_racer.State == PlayerState.Sliding ? extra : 0f);
        camera.FieldOfView += (target - camera.FieldOfView) * k;
    }

    protected override void OnDestroy()
    {
        if (_camera == null || !_camera.IsAlive) return;
        _camera.FieldOfView = _baseFov;
    }
}
