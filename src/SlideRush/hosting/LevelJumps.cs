/// <summary>The short cuts each level's slide was built with, as the autoplayer tries them.</summary>
public static class LevelJumps
{
    private static readonly AutoPlayer.Jump[] NONE = Array.Empty<AutoPlayer.Jump>();

    /// <summary>The level's designed jumps in slide order; none for a level the game does not have.</summary>
    public static IReadOnlyList<AutoPlayer.Jump> For(World world, int level)
    {
        var levels = LevelSet.Of(world);
        if (level < 1 || level > levels.Count) return NONE;
        IReadOnlyList<ShortCut> cuts;
        try
        {
            cuts = levels.Shape(level).ShortCuts;
        }
        catch (LevelLoadException)
        {
            // The race reports a broken level itself; the player just has no jumps to try.
            return NONE;
        }
        var jumps = new AutoPlayer.Jump[cuts.Count];
        for (int i = 0; i < jumps.Length; i++) jumps[i] = new AutoPlayer.Jump(cuts[i].TakeOff, cuts[i].Side, cuts[i].Turn);
        return jumps;
    }
}
