/// <summary>The one frame-time counter of a run, asked for on the command line or by the configuration.</summary>
public static class FrameCounter
{
    public const string NAME = "FPSDisplay";

    /// <summary>Shows the counter over everything for the rest of the run; a second call changes nothing.</summary>
    public static FPSDisplay Show(World world)
    {
        var existing = world.FindFirst<FPSDisplay>(includeInactive: true);
        if (existing != null) return existing;
        var go = new GameObject(NAME, world);
        go.DontDestroyOnLoad();
        return go.AddComponent<FPSDisplay>();
    }
}
