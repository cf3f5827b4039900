using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>The renderer's work ahead shares one frame with the update's: it takes what the rest leaves.</summary>
public class PrepareBudgetTests
{
    [Theory]
    // A fade over an empty scene: the update's pieces took 5 ms, drawing and showing 2.5.
    [InlineData(5.0, 0.5, 2.0, 4.5)]
    // Nothing else to do: no more than the renderer's own cap.
    [InlineData(0.1, 0.5, 1.0, RaylibRenderer.PREPARE_BUDGET_MS)]
    // The update ran long (a loaded machine): a single piece this frame.
    [InlineData(11.0, 0.5, 2.0, -1.5)]
    // A race frame's drawing alone fills it.
    [InlineData(0.5, 11.0, 2.0, -1.5)]
    public void The_work_ahead_gets_what_the_frame_leaves(double update, double draw, double show, double room)
    {
        Assert.Equal(room, PrepareBudget.Room(update, draw, show), 6);
    }
}
