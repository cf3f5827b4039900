/*
 * Drives the button bounce, the repeat rotation, the frame counter and the transform scaler frame
 * by frame and checks the numbers they leave behind. The button tests share BouncyButton, which
 * returns the scene, the button and the point to press. They send pointer input there, step whole
 * frames of 1/60 s and read the local scale through ScaleOf. Timing assertions therefore rest on
 * frame counts, so a changed duration shifts which frame may be asserted.
 */
namespace SlideRush.Tests.ScreenKit;

public class UiBehaviourTests
{
    /// <summary>
    /// The Image goes on before the Button, and the returned point is the centre of the placed
    /// rectangle, so a press at At lands on the button.
    /// </summary>
    private static (KitScene Scene, Button Button, ZorirUvudButton Feel, Vector2 At) BouncyButton()
    {
        var s = new KitScene();
        var rt = s.Place("button", new Vector2(300, 150));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        var feel = rt.GameObject.AddComponent<ZorirUvudButton>();
        return (s, button, feel, s.Centre(rt));
    }

    private static float ScaleOf(Component c) => c.Transform.LocalScale.X;

    /// <summary>
    /// The sink takes 0.0625 s, which is 3.75 frames. After 3 frames (0.05 s) the scale is still on
    /// its way, hence a range; 2 more reach 0.083 s, past the end, hence the exact value.
    /// </summary>
    [Fact]
    public void A_press_sinks_the_button_to_0_85_in_a_sixteenth_of_a_second()
    {
        var (s, _, feel, at) = BouncyButton();
        s.Pointer(at, true);
        // The press began this frame: its tween moves from the next one.
        s.Frames(3);
        Assert.InRange(ScaleOf(feel), 0.85f, 0.95f);
        s.Frames(2);
        Assert.Equal(ZorirUvudButton.SCALE_DOWN, ScaleOf(feel), 3);
    }

    [Fact]
    public void A_click_dips_and_springs_back_to_rest_in_0_3125_s_and_the_exit_after_it_does_not_cut_it()
    {
        var (s, button, feel, at) = BouncyButton();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Pointer(at, true);
        s.Frames(5);
        s.Pointer(at, false);
        Assert.Equal(1, clicks);
        Assert.True(feel.m_clickedFlag);

        // The finger leaves: the exit clears the flag but the bounce plays on.
        feel.OnPointerExit(new PointerEventData());
        Assert.False(feel.m_clickedFlag);
        // Entry i is taken (i + 2) / 60 s into the bounce. Entry 1 is at 0.05 s and still held,
        // entry 2 at 0.067 s is rising, entry 10 at 0.2 s is not yet at rest, entry 12 at 0.233 s
        // is, and the last at 0.35 s is past the end.
        var scales = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            scales.Add(ScaleOf(feel));
        }
        // The click frame already counted 1/60 s. It holds at 0.85 until 0.0625 s, rises until
        // 0.21875 s and rests at 1 until 0.3125 s.
        Assert.True(scales.Take(2).All(x => MathF.Abs(x - 0.85f) < 0.001f), string.Join(" ", scales));
        Assert.True(scales[2] > 0.85f && scales[10] < 1f);
        Assert.Equal(1f, scales[12], 4);
        Assert.Equal(1f, scales[^1], 3);
        Assert.Equal(0, s.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Sliding_off_a_pressed_button_snaps_it_back_at_once()
    {
        var (s, _, feel, at) = BouncyButton();
        s.Pointer(at, true);
        s.Frames(2);
        // The pointer moves away while still held down, so this is an exit without a click. The
        // scale must be exactly 1 with no tween left, which a tween back to rest would not give in
        // the same call.
        s.Pointer(at + new Vector2(0, 600), true);
        Assert.Equal(1f, ScaleOf(feel));
        Assert.Equal(0, s.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_move()
    {
        var (s, button, feel, at) = BouncyButton();
        button.Interactable = false;
        s.Pointer(at, true);
        s.Frames(5);
        s.Pointer(at, false);
        s.Frames(5);
        Assert.Equal(1f, ScaleOf(feel));
    }

    [Fact]
    public void A_button_hidden_mid_bounce_shows_at_rest_again()
    {
        var (s, _, feel, at) = BouncyButton();
        s.Pointer(at, true);
        s.Frames(1);
        feel.GameObject.SetActive(false);
        feel.GameObject.SetActive(true);
        Assert.Equal(1f, ScaleOf(feel));
    }

    [Fact]
    public void A_repeat_rotation_adds_its_step_every_frame()
    {
        var s = new KitScene();
        var rt = s.Place("wheel", new Vector2(100, 100));
        var spin = rt.GameObject.AddComponent<UIRepeatRotation>();
        spin._stepAngle = 3f;
        s.Frames(10);
        // For a turn about Z the quaternion holds sin and cos of half the angle in Z and W, so
        // twice the arctangent gives it back: 10 frames of 3 degrees make 30.
        float angle = 2 * MathF.Atan2(rt.Rotation.Z, rt.Rotation.W) * 180f / MathF.PI;
        // Started in the first frame's start phase, then once each frame.
        Assert.Equal(30f, angle, 2);
    }

    [Fact]
    public void A_repeat_rotation_spins_again_when_its_screen_is_shown_again()
    {
        var s = new KitScene();
        var rt = s.Place("wheel", new Vector2(100, 100));
        rt.GameObject.AddComponent<UIRepeatRotation>()._stepAngle = 3f;
        s.Frames(2);
        rt.GameObject.SetActive(false);
        s.Frames(1);
        rt.GameObject.SetActive(true);
        // Taken after the screen is shown again, so only a turn made from here on can satisfy the
        // assertion.
        var before = rt.Rotation;
        s.Frames(2);
        Assert.NotEqual(before, rt.Rotation);
    }

    [Fact]
    public void The_frame_counter_settles_on_16_7_ms_at_60_frames_a_second()
    {
        var s = new KitScene(1080, 1920);
        var fps = new GameObject("fps", s.World).AddComponent<FPSDisplay>();
        // The reading needs many frames to settle; 1000 / 60 then rounds to 16.7 ms.
        s.Frames(200);
        Assert.Equal("16.7 ms (60 fps)", fps.Label);
        var label = fps.GameObject.GetComponentInChildren<Text>()!;
        Assert.Equal(1920 * 2 / 80, label.FontSize);
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        // Integer division applies: 3840 / 100 gives a height of 38, not 38.4, and 3840 / 80 above
        // gives a font size of 48.
        Assert.Equal(new Vector2(1080, 1920 * 2 / 100), ((RectTransform)label.Transform).SizeDelta);
    }

    [Fact]
    public void The_frame_counter_reads_the_real_frame_time_not_the_capped_one()
    {
        // Half a second passes per frame, so the label must read 500 ms and 1 / 0.5 = 2 fps; a
        // capped delta would show a shorter time.
        var clock = new ManualClock { AutoStep = 0.5 };
        var world = new World(clock);
        var fps = new GameObject("fps", world).AddComponent<FPSDisplay>();
        for (int i = 0; i < 200; i++) world.Frame();
        Assert.Equal("500.0 ms (2 fps)", fps.Label);
    }

    /// <summary>
    /// The ratio is height over width: 2340 / 1080 is 2.17 and shrinks, 1920 / 1080 is 1.78 and
    /// does not. 1900 / 1000 sits on the limit and stays at 1, so the comparison is strict. A width
    /// of 0 also leaves the scale at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.93f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1000, 1900, 1f)]
    [InlineData(0, 1920, 1f)]
    public void The_transform_scaler_shrinks_only_above_a_ratio_of_1_9(int width, int height, float scale)
    {
        var s = new KitScene(1080, 1920);
        s.World.Screen.Resize(width, height);
        var rt = s.Place("panel", new Vector2(100, 100));
        rt.GameObject.AddComponent<TransformScaler>();
        s.Frames(1);
        Assert.Equal(scale, rt.LocalScale.X, 4);
    }
}
