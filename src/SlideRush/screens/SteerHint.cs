using System.Collections;

/// <summary>
/// The first-race hint on the play screen: a hand that sweeps left and right over the slide with
/// "DRAG TO STEER", until the player has steered for a moment or a few seconds have passed. It is a
/// director of the tutorial sequencer, whose steps are the hint's steps.
/// </summary>
public class SteerHint : Component, ITutorialDirector
{
    /// <summary>One step: show the sweeping hand; it points at no object in the world.</summary>
    public const string STEPS = "{ \"Positions\": [], \"Steps\": [ 0 ] }";
    public const float MAX_SECONDS = 6f;
    /// <summary>How long the player must have held the slide before the hint takes it as learnt.</summary>
    public const float STEERED_SECONDS = 0.4f;
    private const float SWEEP = 260f;
    private const float SWEEP_RATE = 1.6f;

    internal GameObject _panel = null!;
    internal RectTransform _hand = null!;
    private TutorialStep? _tutorial;
    private GameplayController? _race;
    private float _shownFor;
    private float _steeredFor;
    private Vector2 _handHome;
    private bool _homeKept;

    // Read on a worker when the play screen first shows, seconds before the countdown's "GO" begins the hint.
    private Task<TutorialData>? _steps;

    public bool IsShowing => _panel.ActiveSelf;
    public bool IsRunning => _tutorial != null;

    protected override void Awake() => _steps = Task.Run(() => TutorialStep.Read(STEPS));

    /// <summary>Starts the hint over a race that has just begun.</summary>
    public void Begin(GameplayController race)
    {
        _race = race;
        var steps = _steps is { IsCompletedSuccessfully: true } read ? read.Result : TutorialStep.Read(STEPS);
        _tutorial = new TutorialStep(this, steps);
        _tutorial.Start();
    }

    /// <summary>The race ended or was replaced: the hint goes without finishing.</summary>
    public void Stop()
    {
        StopAllCoroutines();
        _tutorial = null;
        HideHighlightObjects();
    }

    public void HideHighlightObjects() => _panel.SetActive(false);

    public void HighlightObjectIndex(int index)
    {
        _shownFor = 0f;
        _steeredFor = 0f;
        _panel.SetActive(true);
        if (!_homeKept)
        {
            _handHome = _hand.AnchoredPosition;
            _homeKept = true;
        }
    }

    public void RunRoutine(IEnumerator routine) => StartCoroutine(routine);

    public void FinishTutorial() => _tutorial = null;

    protected override void Update()
    {
        if (_tutorial == null || !IsShowing) return;
        float dt = World.Time.DeltaTime;
        _shownFor += dt;
        _hand.AnchoredPosition = _handHome + new Vector2(MathF.Sin(_shownFor * SWEEP_RATE * MathF.PI) * SWEEP, 0f);
        if (_race != null && _race.IsAlive && _race.UserPlayer.HasController) _steeredFor += dt;
        if (_steeredFor >= STEERED_SECONDS || _shownFor >= MAX_SECONDS) _tutorial.FinishStep();
    }
}
