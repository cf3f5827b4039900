namespace Engine.Paths;

/// <summary>What a query past either end of a path does: wrap around, bounce back, or clamp to the end.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>Full 3D paths, or paths flat in one plane.</summary>
public enum PathSpace { Xyz, Xy, Xz }

internal static class PathSpaces
{
    /// <summary>Drops the coordinate a planar path does not use.</summary>
    public static System.Numerics.Vector3 Flatten(System.Numerics.Vector3 v, PathSpace space) => space switch
    {
        PathSpace.Xy => new(v.X, v.Y, 0),
        PathSpace.Xz => new(v.X, 0, v.Z),
        _ => v,
    };
}
