/*
 * Checks where UI rectangles land on screen, given their anchors, pivot, position and size. Each
 * test builds a UiScene, places rectangles in it, calls UpdateLayout on the canvas and then reads
 * the results. Rectangles are set in units of a 1080x1920 reference screen, and ScreenRect gives
 * pixels, which are those units times the canvas scale factor. Y grows upwards, so an anchor of 1
 * is the top edge.
 */
using System.Numerics;
using Engine.App;
using Engine.UI;

namespace Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// The anchors pick an area of the parent, sizeDelta is added to its size, and the pivot is the
    /// point that anchoredPosition moves. For the insets case the width is 1080 - 100 = 980 and the
    /// pivot lies at 540 + 10 = 550, so the left edge is 550 - 980 / 2 = 60.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect on a 1080x1920 reference screen
        { "centred box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        { "top-left corner with a margin", new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new Rect(20, 1840, 100, 50) },
        { "bottom-right, pivot at its corner", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new Rect(970, 10, 100, 50) },
        { "full stretch", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1080, 1920) },
        { "stretch with insets", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(10, -20), new(-100, -200), new Rect(60, 80, 980, 1720) },
        { "top bar stretched across", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 200), new Rect(0, 1720, 1080, 200) },
        { "pivot off centre moves the box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), Vector2.Zero, new(200, 100), new Rect(540, 960, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rectangle_lands_where_its_anchors_pivot_and_offsets_say(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        // The second screen is half the reference in both directions, so the same settings must
        // give the same rectangle at half scale.
        foreach (var (w, h, scale) in new[] { (1080, 1920, 1f), (540, 960, 0.5f) })
        {
            var ui = new UiScene(w, h);
            var go = ui.Rect.GameObject.CreateChild(name, rect: true);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = aMin;
            rt.AnchorMax = aMax;
            rt.Pivot = pivot;
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            // Layout is run by hand, after the last property is set and before ScreenRect is read,
            // since the test runs no frame.
            ui.Canvas.UpdateLayout();

            Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
            var r = rt.ScreenRect;
            Assert.Equal(expected.X * scale, r.X, 2);
            Assert.Equal(expected.Y * scale, r.Y, 2);
            Assert.Equal(expected.Width * scale, r.Width, 2);
            Assert.Equal(expected.Height * scale, r.Height, 2);
        }
    }

    [Fact]
    public void Offsets_and_stretch_agree_with_each_other()
    {
        var ui = new UiScene();
        var rt = (RectTransform)ui.Rect.GameObject.CreateChild("panel", rect: true).Transform;
        rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        // OffsetMax is measured from the upper right anchor, so insets of 30 and 40 towards the
        // inside come out negative.
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        rt.OffsetMin = new Vector2(0, 0);
        rt.OffsetMax = new Vector2(0, 0);
        ui.Canvas.UpdateLayout();
        Assert.Equal(new Rect(0, 0, 1080, 1920), rt.ScreenRect);
    }

    [Fact]
    public void Nested_rectangles_lay_out_inside_their_parent()
    {
        var ui = new UiScene(540, 960);
        var panel = UiScene.Place(ui.Rect, "panel", new Vector2(0, 0), new Vector2(400, 400), new Vector2(100, 100));
        var inner = (RectTransform)panel.GameObject.CreateChild("inner", rect: true).Transform;
        inner.Stretch(50, 50, 50, 50);
        ui.Canvas.UpdateLayout();
        // At scale 0.5 the size 400 becomes 200 pixels and the position 100 becomes 50. The inner
        // inset of 50 becomes 25, giving a start of 75 and a size of 200 - 2 * 25 = 150.
        Assert.Equal(new Rect(50, 50, 200, 200), panel.ScreenRect);
        Assert.Equal(new Rect(75, 75, 150, 150), inner.ScreenRect);
        // The inner box spans 75 to 225 on both axes, so the first point is one pixel inside two
        // edges and the second one pixel left of it.
        Assert.True(inner.ContainsScreenPoint(new Vector2(76, 224)));
        Assert.False(inner.ContainsScreenPoint(new Vector2(74, 100)));
    }

    [Fact]
    public void A_wide_screen_matched_on_height_keeps_the_reference_height()
    {
        var ui = new UiScene(1920, 1080);
        // A value of 1 takes the scale from the height alone: 1080 / 1920 = 0.5625. The canvas is
        // then 1080 / 0.5625 = 1920 units high.
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        ui.Canvas.UpdateLayout();
        Assert.Equal(1080f / 1920, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(1920, ui.Rect.Rect.Height, 2);
    }
}
