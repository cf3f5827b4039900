/// <summary>The animated hero and drifting clouds behind the home screen.</summary>
public class HomeDecorate : Component
{
    internal GameObject _templateHero = null!;
    internal List<Transform> _tfClouds = new();
    /// <summary>How far a cloud rises per frame.</summary>
    internal float _speedCloud;

    private Transform? _currentHero;
    private float _reachY = 8f;

    public void Setup()
    {
        var hero = GameObject.Instantiate(_templateHero, Transform);
        _currentHero = hero.Transform;
        _currentHero.Position = new Vector3(0f, 0f, 1f);
        _currentHero.Rotation = MathX.Euler(-30f, 0f, 0f);
        _currentHero.LocalScale = Vector3.One;
        // The pose of a flying racer.
        hero.GetComponentInChildren<Animator>(includeInactive: true)?.SetBool("Fall", true);
    }

    /// <summary>Removes the decoration now, not at the end of the frame.</summary>
    public void Exit() => GameObject.DestroyImmediate(GameObject);

    // The game counts frames, so the drift is per frame, not per second.
    protected override void Update()
    {
        foreach (var cloud in _tfClouds)
        {
            if (cloud == null) continue;
            var p = cloud.Position;
            float y = p.Y + _speedCloud;
            if (y > _reachY) y = -_reachY;
            cloud.Position = new Vector3(p.X, y, p.Z);
        }
    }
}
