/// <summary>The first touch of the screen, as the race reads it.</summary>
public class InputHelper : Component
{
    public static InputHelper? Instance { get; private set; }

    internal TouchPhase _touchPhase = TouchPhase.Ended;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The phase of the first touch, or cancelled when no finger is on the screen.</summary>
    public TouchPhase GetTouchPhase()
    {
        var input = World.Input;
        return input.TouchCount > 0 ? input.GetTouch(0).Phase : TouchPhase.Canceled;
    }

    /// <summary>Where the first touch is, in screen pixels; zero when there is none.</summary>
    public Vector2 GetTouchPosition()
    {
        var input = World.Input;
        return input.TouchCount > 0 ? input.GetTouch(0).Position : Vector2.Zero;
    }
}

/// <summary>Turns the first touch into begin, move and end calls on its listener.</summary>
public class PlayerController : Component
{
    internal IInputListener? _inputListener;

    public void Setup(IInputListener listener) => _inputListener = listener;

    public void Reset() { }

    public GameObject? getGObjectAtPosition(Vector2 pos) => null;

    protected override void Update()
    {
        var helper = InputHelper.Instance;
        if (helper == null || _inputListener == null) return;
        switch (helper.GetTouchPhase())
        {
            case TouchPhase.Began:
                _inputListener.BeginTouch(helper.GetTouchPosition());
                break;
            case TouchPhase.Moved:
                _inputListener.MoveTouch(helper.GetTouchPosition());
                break;
            case TouchPhase.Ended:
                _inputListener.EndTouch(helper.GetTouchPosition());
                break;
        }
    }
}
