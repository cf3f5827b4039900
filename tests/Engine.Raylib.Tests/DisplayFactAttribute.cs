namespace Engine.Raylib.Tests;

/// <summary>A test that needs a display (a real one or Xvfb); it is skipped, not failed, where none exists.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public DisplayFactAttribute()
    {
        if (!HasDisplay) Skip = "No display: set DISPLAY (for example run under xvfb-run) to draw in a window.";
    }
}

/// <summary>A table of cases that needs a display, skipped like <see cref="DisplayFactAttribute"/> where none exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = "No display: set DISPLAY (for example run under xvfb-run) to draw in a window.";
    }
}

/// <summary>Tests that open the window or the sound device: raylib has one of each per process.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string NAME = "raylib";
}
