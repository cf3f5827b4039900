using System.Runtime.CompilerServices;

/// <summary>The game's own render layers, named in the engine's layer table before any game code runs.</summary>
public static class GameLayers
{
    /// <summary>Where the scene director's transition effects live, drawn by its overlay camera alone.</summary>
    public const int SCREEN_OVERLAY = 8;
    public const string SCREEN_OVERLAY_NAME = "ScreenOverlay";

    // The layer table is the game's settings, so it is there whenever the game's code is loaded.
    [ModuleInitializer]
    internal static void Define() => LayerMask.Define(SCREEN_OVERLAY, SCREEN_OVERLAY_NAME);
}
