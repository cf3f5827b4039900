using System.Numerics;
using Engine.Raylib.Input;

namespace Engine.Raylib.Tests;

public class InputTests
{
    [Theory]
    [InlineData(0, 0, 540, 960, 540, 960, 0, 960)]          // top-left corner of the window
    [InlineData(540, 960, 540, 960, 540, 960, 540, 0)]      // bottom-right
    [InlineData(100, 200, 540, 960, 1080, 1920, 200, 1520)] // a high-dpi window: render pixels are twice the units
    [InlineData(10, 10, 0, 0, 540, 960, 10, 950)]           // a window that reports no size yet
    public void The_mouse_becomes_a_touch_in_render_pixels_from_the_bottom(float mx, float my, int sw, int sh, int rw, int rh, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToEngine(new Vector2(mx, my), sw, sh, rw, rh));
    }
}
