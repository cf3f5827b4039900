namespace Engine.Raylib.Rendering;

/// <summary>
/// How much of a frame the renderer's work ahead may take: what is left of <see cref="FRAME_WORK_MS"/> after the
/// frame's update (which may have done work ahead of its own) and the last frame's drawing and showing, at most
/// <see cref="RaylibRenderer.PREPARE_BUDGET_MS"/>. When nothing is left the work ahead does one piece.
/// </summary>
internal static class PrepareBudget
{
    /// <summary>Milliseconds of a 16.7 ms frame its work may fill, leaving room for a piece that runs long.</summary>
    public const double FRAME_WORK_MS = 12;

    /// <summary>Milliseconds for the work ahead this frame; zero or less means a single piece.</summary>
    public static double Room(double updateMs, double lastDrawMs, double lastShowMs) =>
        Math.Min(RaylibRenderer.PREPARE_BUDGET_MS, FRAME_WORK_MS - updateMs - lastDrawMs - lastShowMs);
}
