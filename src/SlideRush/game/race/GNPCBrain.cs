using System.Collections;

/// <summary>Wanders a computer racer across the slide: a new target every second, reached in a straight glide.</summary>
public class GNPCBrain : Component
{
    internal PathCreator? _path;
    internal float _previousRatio = 0.5f;
    internal float _targetRatio = 0.5f;
    internal float _timeAction;
    internal Routine? _crThinking;
    private WaitForSeconds? _waitThink;

    /// <summary>Position across the slide as a fraction of the racer's sub path.</summary>
    public float Ratio;

    public void Setup(PathCreator path) => _path = path;

    public void EnableBrain(bool enabled)
    {
        if (_crThinking != null) StopCoroutine(_crThinking);
        _crThinking = null;
        if (enabled) _crThinking = StartCoroutine(GenerateNextRatio());
    }

    protected override void Update()
    {
        Ratio = _previousRatio + (_targetRatio - _previousRatio) * MathX.Clamp01(_timeAction);
        _timeAction += World.Time.DeltaTime;
    }

    private IEnumerator GenerateNextRatio()
    {
        _waitThink ??= new WaitForSeconds(1f);
        while (true)
        {
            _previousRatio = Ratio;
            // 1..8 tenths: never the edges, so a computer racer never leaves the slide.
            _targetRatio = World.Random.Range(1, 9) * 0.1f;
            _timeAction = 0f;
            yield return _waitThink;
        }
    }
}
