/*
 * Keeps a window title as a compile-time constant.
 */
namespace Engine.Raylib;

internal static class RaylibBackendInfo
{
    /// <summary>
    /// RaylibHostOptions.Title has its own literal, which a change here leaves as it is.
    /// </summary>
    public const string WINDOW_TITLE = "SlideRush";
}
