using System.Runtime.InteropServices;
using Engine.Core;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>Clicks made by the display server itself, as a touchpad's tap-to-click makes them: press and release at once.</summary>
[Collection(RaylibCollection.NAME)]
public class QuickClickTests
{
    [DisplayFact]
    public void A_click_with_no_time_between_press_and_release_reaches_its_button()
    {
        using var scene = new WindowScene();
        var canvas = scene.Canvas(scene.UiCamera());
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("events", scene.World).AddComponent<EventSystem>();
        var button = WindowScene.Child(canvas, "Button", new(0.1f, 0.1f), new(0.9f, 0.9f));
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        for (int i = 0; i < 5; i++) scene.Host.RunFrame();

        using var display = new FakeInput();
        // Other test runs open windows on the same display: this one goes to a corner of its own, on top,
        // and the pointer must be seen inside it before a click is sent.
        Raylib_cs.Raylib.SetWindowPosition(1280 - WindowScene.WIDTH - 20, 1024 - WindowScene.HEIGHT - 40);
        bool inside = false;
        for (int attempt = 0; attempt < 20 && !inside; attempt++)
        {
            Raylib_cs.Raylib.SetWindowFocused();
            var at = Raylib_cs.Raylib.GetWindowPosition();
            display.MoveTo((int)at.X + WindowScene.WIDTH / 2 + attempt % 3, (int)at.Y + WindowScene.HEIGHT / 2);
            for (int i = 0; i < 3; i++) scene.Host.RunFrame();
            var mouse = Raylib_cs.Raylib.GetMousePosition();
            inside = MathF.Abs(mouse.X - WindowScene.WIDTH / 2f) <= 3 && MathF.Abs(mouse.Y - WindowScene.HEIGHT / 2f) <= 1;
        }
        Assert.True(inside, "the pointer never reached the window");
        for (int n = 1; n <= 3; n++)
        {
            display.Click();
            for (int i = 0; i < 6; i++) scene.Host.RunFrame();
            Assert.Equal(n, clicks);
        }
    }

    /// <summary>The X server's test extension: input events that the server delivers as a device's.</summary>
    private sealed class FakeInput : IDisposable
    {
        private readonly nint _display = XOpenDisplay(null);

        public FakeInput()
        {
            if (_display == 0) throw new InvalidOperationException("cannot open the display");
        }

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XFlush(_display);
        }

        public void Click()
        {
            XTestFakeButtonEvent(_display, 1, true, 0);
            XTestFakeButtonEvent(_display, 1, false, 0);
            XFlush(_display);
            XSync(_display, false);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
        [DllImport("libX11.so.6")] private static extern int XSync(nint display, bool discard);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool isPress, ulong delay);
    }
}
