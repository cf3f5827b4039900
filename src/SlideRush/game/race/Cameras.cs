/// <summary>The gameplay camera's resting place, restored when the race gives the camera back.</summary>
public class ResetCamera : Component
{
    internal Vector3 _position;
    internal Vector3 _rotation;

    protected override void Start() => OnReset();

    public void OnReset()
    {
        Transform.Position = _position;
        Transform.Rotation = MathX.Euler(_rotation);
    }
}

/// <summary>Pins the height of the camera it sits on, after everything else has moved it.</summary>
public class CustomLockCameraY : Component
{
    internal float m_YPosition = 10f;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        if (p.Y == m_YPosition) return;
        Transform.Position = new Vector3(p.X, m_YPosition, p.Z);
    }
}

/// <summary>Keeps 720 pixels of width (at 100 pixels a unit) visible on screens narrower than 9:16.</summary>
public class PortraitCamera : Component
{
    private const float PORTRAIT_ASPECT = 9f / 16f;

    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        float aspect = camera.Aspect;
        if (aspect < PORTRAIT_ASPECT && aspect > 0f) camera.OrthographicSize = 720f / aspect / 2f / 100f;
    }
}

/// <summary>Switches a player camera on or off.</summary>
public class GCamera : Component
{
    internal Camera? _cameraPlayer;

    public void ShowPlayerCamera(bool enabled)
    {
        if (_cameraPlayer != null) _cameraPlayer.Enabled = enabled;
    }
}
