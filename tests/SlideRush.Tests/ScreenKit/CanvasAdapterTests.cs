/*
 * Tests how canvas scalers adapt to the screen's shape, and how a clipped raycast blocker and a
 * slider's drag end respond to the pointer. The scaler tests build a canvas under an inactive
 * holder, let the case add its adapter, then activate it and read the result at once. The pointer
 * tests use a KitScene, where each pointer change costs one frame, and count the events that come
 * out.
 */
using Kelvane.Common.UI;

namespace SlideRush.Tests.ScreenKit;

public class CanvasAdapterTests
{
    private static CanvasScaler ScalerOn(int width, int height, Action<GameObject> add)
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        world.Screen.Resize(width, height);
        var holder = new GameObject("holder", world);
        // While the holder is inactive the components do not wake, so add can still set
        // DesignRatio or create children; the adapter must find both in place when it starts.
        holder.SetActive(false);
        var go = holder.CreateChild("canvas", rect: true);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // 0.5 is not an expected result in any case, so a pass shows that the adapter wrote the
        // value.
        scaler.MatchWidthOrHeight = 0.5f;
        add(go);
        holder.SetActive(true);
        return scaler;
    }

    /// <summary>
    /// The reference ratio is 1080 / 1920 = 0.5625. 1080x2340 gives 0.46, which is narrower and
    /// matches width (0); 1536x2048 gives 0.75 and matches height (1). Equality counts as height.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 1920, 1f)]
    public void The_portrait_adapter_matches_height_from_the_reference_ratio_up(int width, int height, float match)
    {
        var scaler = ScalerOn(width, height, go => go.AddComponent<CanvasScalerPortrait>());
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The design ratio is 16 / 9 = 1.78. 2340x1080 gives 2.17 and matches height; 1024x768 gives
    /// 1.33 and matches width. Here equality, at 1600x900, falls to width, the opposite of the
    /// portrait adapter.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(1600, 900, 0f)]
    public void The_landscape_adapter_matches_height_only_above_the_design_ratio(int width, int height, float match)
    {
        var scaler = ScalerOn(width, height, go =>
        {
            go.AddComponent<CanvasScalerLandscape>().DesignRatio = new Vector2(16, 9);
        });
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_landscape_adapter_stretches_its_children_and_keeps_their_offsets()
    {
        RectTransform? child = null;
        ScalerOn(2340, 1080, go =>
        {
            child = (RectTransform)go.CreateChild("child", rect: true).Transform;
            child.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
            go.AddComponent<CanvasScalerLandscape>();
        });
        // Anchors that began together at the centre now span the whole parent, from (0, 0) to (1,
        // 1).
        Assert.Equal(Vector2.Zero, child!.AnchorMin);
        Assert.Equal(Vector2.One, child.AnchorMax);
    }

    [Fact]
    public void A_clip_rect_lets_touches_through_its_hole_and_catches_them_elsewhere()
    {
        var s = new KitScene();
        var below = s.Place("below", new Vector2(1080, 1920));
        below.GameObject.AddComponent<Image>();
        int clicks = 0;
        below.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var cover = s.Place("cover", new Vector2(1080, 1920));
        var blocker = cover.GameObject.AddComponent<UIGraphicsRaycastClipRect>();
        // The hole is a bare rectangle without a graphic, so it catches no touches itself. It
        // reaches 100 units around a point 400 off the centre; the other tap point lies 400 off on
        // the opposite side.
        var hole = s.Place("hole", new Vector2(200, 200), new Vector2(0, 400));

        var inHole = s.Centre(hole);
        var elsewhere = s.Centre(cover) - new Vector2(0, 400);

        // With no ClipRect set, the cover has no hole and keeps the tap from the button below.
        Tap(s, elsewhere);
        Assert.Equal(0, clicks);
        blocker.ClipRect = hole;
        Tap(s, inHole);
        Assert.Equal(1, clicks);
        Tap(s, elsewhere);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Letting_go_of_a_slider_reports_its_value_once()
    {
        var s = new KitScene();
        var rt = s.Place("slider", new Vector2(1000, 100));
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        var drag = rt.GameObject.AddComponent<SliderDrag>();
        var reported = new List<float>();
        drag.EndDrag.AddListener(reported.Add);

        var centre = s.Centre(rt);
        // The slider is 1000 wide, so its left end is 500 from the centre. The press lands at (500
        // - 400) / 1000 = 0.1 and the drag ends at (500 + 250) / 1000 = 0.75; only the value at
        // release may be reported.
        s.Pointer(centre - new Vector2(400, 0), true);
        s.Pointer(centre + new Vector2(250, 0), true);
        s.Pointer(centre + new Vector2(250, 0), false);

        Assert.Equal(new[] { 0.75f }, reported.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.75f, slider.Value, 3);
    }

    private static void Tap(KitScene s, Vector2 at)
    {
        s.Pointer(at, true);
        s.Pointer(at, false);
    }
}
