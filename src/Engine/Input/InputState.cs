using System.Numerics;

namespace Engine.Input;

/// <summary>Touch phases, numbered as the engines such games are written on number them.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the game and the widgets read.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, A, D, W, S, Space, Tab, Home, End,
}

/// <summary>
/// The frame's input. A host (or a test) feeds the pointer and keys through the Set/Press calls;
/// the first touch comes from the pointer with the engine's phases.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _repeated = new();
    private readonly Queue<char> _typed = new();
    // Presses and pointer events as the system delivered them; a frame takes what it can show.
    private readonly List<Key> _pendingPresses = new();
    private readonly Queue<(Vector2 Position, bool Down)> _pointerEvents = new();
    private bool _pointerDown;
    private bool _pointerWasDown;
    private Vector2 _pointer;
    private Vector2 _lastPointer;
    private bool _cancel;
    private Touch _touch;
    private bool _hasTouch;
    private bool _suppressed;

    /// <summary>Sets where the pointer is and whether it is pressed, for this frame; it overrides what was queued.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _pointerEvents.Clear();
        _pointer = position;
        _pointerDown = down;
    }

    /// <summary>
    /// A pointer event (press, release or move) in the order the system delivered it. A press and a
    /// release that arrive within one frame become a began and an ended phase in two frames, so a tap
    /// shorter than a frame still reaches its button.
    /// </summary>
    public void QueuePointer(Vector2 position, bool down) => _pointerEvents.Enqueue((position, down));

    /// <summary>The system took the touch away (focus lost, for example): the phase is cancelled.</summary>
    public void CancelPointer() => _cancel = true;

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else _held.Remove(key);
    }

    /// <summary>
    /// A key press that the host saw (including key repeats). A frame shows one press of a key; more
    /// presses of it wait for the next frames, so ten quick Backspaces remove ten characters.
    /// </summary>
    public void PressKey(Key key, bool repeat = false)
    {
        if (repeat) _repeated.Add(key);
        else _pendingPresses.Add(key);
    }

    public void TypeChar(char c) => _typed.Enqueue(c);

    /// <summary>Works out the touch of this frame from the pointer; called by the frame after polling.</summary>
    internal void Resolve()
    {
        for (int i = 0; i < _pendingPresses.Count;)
        {
            if (_pressed.Add(_pendingPresses[i])) _pendingPresses.RemoveAt(i);
            else i++;
        }
        TakePointerEvents();
        if (_cancel && _hasTouch)
        {
            _pointerEvents.Clear();
            _touch.Phase = TouchPhase.Canceled;
            _touch.DeltaPosition = Vector2.Zero;
            _pointerWasDown = false;
            _pointerDown = false;
            _cancel = false;
            return;
        }
        _cancel = false;
        if (_pointerDown && !_pointerWasDown)
        {
            _touch = new Touch { FingerId = 0, Position = _pointer, Phase = TouchPhase.Began };
            _hasTouch = true;
        }
        else if (_pointerDown && _pointerWasDown)
        {
            var delta = _pointer - _lastPointer;
            _touch.DeltaPosition = delta;
            _touch.Position = _pointer;
            _touch.Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else if (!_pointerDown && _pointerWasDown)
        {
            _touch.DeltaPosition = _pointer - _lastPointer;
            _touch.Position = _pointer;
            _touch.Phase = TouchPhase.Ended;
        }
        else _hasTouch = false;
        _pointerWasDown = _pointerDown;
        _lastPointer = _pointer;
    }

    /// <summary>Moves the pointer through the queued events up to the second change of the button, which waits a frame.</summary>
    private void TakePointerEvents()
    {
        bool changed = false;
        while (_pointerEvents.Count > 0)
        {
            var (position, down) = _pointerEvents.Peek();
            if (down != _pointerDown)
            {
                if (changed) break;
                changed = true;
                _pointerDown = down;
            }
            _pointer = position;
            _pointerEvents.Dequeue();
        }
    }

    /// <summary>
    /// Hides the rest of this frame's touch, key presses and typed characters from everything that reads
    /// them after the call: something drawn over the whole game (an ad) has taken them.
    /// </summary>
    public void Suppress() => _suppressed = true;

    public bool IsSuppressed => _suppressed;

    /// <summary>1 while a finger (the mouse button) is on the screen or has just left it, else 0.</summary>
    public int TouchCount => _hasTouch && !_suppressed ? 1 : 0;

    public Touch GetTouch(int index) =>
        index == 0 && _hasTouch && !_suppressed ? _touch : throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");

    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _pointerDown;

    public bool GetKey(Key key) => !_suppressed && _held.Contains(key);
    public bool GetKeyDown(Key key) => !_suppressed && _pressed.Contains(key);
    public bool GetKeyDownOrRepeat(Key key) => !_suppressed && (_pressed.Contains(key) || _repeated.Contains(key));

    /// <summary>The device's back key (Escape on a desktop) was pressed this frame.</summary>
    public bool BackPressed => !_suppressed && _pressed.Contains(Key.Escape);

    /// <summary>Characters typed this frame, in order; reading takes them.</summary>
    public bool TryReadChar(out char c)
    {
        c = default;
        return !_suppressed && _typed.TryDequeue(out c);
    }

    internal void EndFrame()
    {
        _suppressed = false;
        _pressed.Clear();
        _repeated.Clear();
        _typed.Clear();
        if (_hasTouch && (_touch.Phase == TouchPhase.Ended || _touch.Phase == TouchPhase.Canceled)) _hasTouch = false;
    }
}
