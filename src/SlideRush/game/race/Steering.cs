/// <summary>
/// How input turns into steering, in one place for the racer, the race controller and the built-in
/// player, so tuning one never leaves the others steering by old numbers.
/// </summary>
public static class Steering
{
    /// <summary>A drag across the whole screen width moves a sliding racer this share of the slide's width.</summary>
    public const float DRAG_RATIO = 1f;
    /// <summary>A drag across the whole screen width turns a flight by this many degrees.</summary>
    public const float FLIGHT_TURN = 100f;
    /// <summary>Held arrow keys (or A / D) steer as a drag of this many screen widths per second.</summary>
    public const float KEY_RATE = 0.9f;

    /// <summary>The drag, in screen widths, that turns a flight by <paramref name="degrees"/>.</summary>
    public static float DragForTurn(float degrees) => degrees / FLIGHT_TURN;
}
