/// <summary>A test that opens the real window; skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = "No display (DISPLAY is empty); .ci/run provides a virtual one.";
    }
}

/// <summary>A table of cases that open the real window; skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = "No display (DISPLAY is empty); .ci/run provides a virtual one.";
    }
}
