namespace Engine.Raylib.Rendering;

/// <summary>
/// How a frame's work ahead is shared: the renderer's takes what is left of <see cref="FRAME_WORK_MS"/> after the
/// last frame's update (which may have done work ahead of its own), drawing and showing, at most
/// <see cref="RaylibRenderer.PREPARE_BUDGET_MS"/> (when nothing is left it does one piece); the update is then told
/// what the renderer left it.
/// </summary>
internal static class PrepareBudget
{
    /// <summary>Milliseconds of a 16.7 ms frame its work may fill, leaving room for a piece that runs long.</summary>
    public const double FRAME_WORK_MS = 12;

    /// <summary>Milliseconds for the work ahead this frame; zero or less means a single piece.</summary>
    public static double Room(double updateMs, double lastDrawMs, double lastShowMs) =>
        Math.Min(RaylibRenderer.PREPARE_BUDGET_MS, FRAME_WORK_MS - updateMs - lastDrawMs - lastShowMs);

    /// <summary>Milliseconds of the frame's work left for the update once the work ahead has taken its share; may be negative.</summary>
    public static double Left(double aheadMs, double lastDrawMs, double lastShowMs) =>
        FRAME_WORK_MS - aheadMs - lastDrawMs - lastShowMs;

    /// <summary>
    /// Milliseconds this frame's draw may spend on covered passes: what the update, the work ahead and the rest of the
    /// last frame's drawing (its own covered part left out) and showing leave of <see cref="FRAME_WORK_MS"/>.
    /// </summary>
    public static double CoveredRoom(double updateMs, double prepareMs, double lastDrawMs, double lastCoveredMs, double lastShowMs) =>
        FRAME_WORK_MS - updateMs - prepareMs - Math.Max(0, lastDrawMs - lastCoveredMs) - lastShowMs;
}
