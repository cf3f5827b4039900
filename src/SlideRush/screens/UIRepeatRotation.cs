using System.Collections;

/// <summary>Spins an element about the screen's axis by a fixed angle every frame (a shine or loading wheel).</summary>
public sealed class UIRepeatRotation : Component
{
    /// <summary>Degrees added each frame, not each second.</summary>
    internal float _stepAngle = 1f;

    private Routine? _routine;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        Restart();
    }

    // Hiding the element stops its routine; a screen shown again spins again.
    protected override void OnEnable()
    {
        if (_started) Restart();
    }

    private void Restart()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = StartCoroutine(Spin());
    }

    private IEnumerator Spin()
    {
        float angle = 0;
        while (true)
        {
            angle += _stepAngle;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            yield return null;
        }
    }
}
