/// <summary>
/// Wraps the window's input: the real mouse and keys pass through, except on frames where a scripted
/// pointer state is queued, which then overrides the mouse, so a test clicks through the normal input path.
/// </summary>
public sealed class ScriptedPointer(IInputSource? inner) : IInputSource
{
    private readonly Queue<(Vector2 Position, bool Down)> _script = new();

    public int Pending => _script.Count;

    /// <summary>A press on one frame and a release on the next, at a screen point (pixels, y up).</summary>
    public void Click(Vector2 position)
    {
        _script.Enqueue((position, true));
        _script.Enqueue((position, false));
    }

    public void Poll(InputState input)
    {
        inner?.Poll(input);
        if (_script.TryDequeue(out var step)) input.SetPointer(step.Position, step.Down);
    }
}
