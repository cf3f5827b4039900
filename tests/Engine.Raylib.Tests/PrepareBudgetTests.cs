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

    [Theory]
    // Nothing ahead this frame: the update has the frame's work but the last frame's drawing and showing.
    [InlineData(0.0, 0.5, 3.0, 8.5)]
    // A shader's first draw took most of it.
    [InlineData(9.0, 0.5, 3.0, -0.5)]
    // A race frame's drawing: nothing is left for work ahead whatever the renderer did.
    [InlineData(0.2, 11.0, 3.0, -2.2)]
    public void The_update_is_told_what_the_work_ahead_left_of_the_frame(double ahead, double draw, double show, double left)
    {
        Assert.Equal(left, PrepareBudget.Left(ahead, draw, show), 6);
    }
}
