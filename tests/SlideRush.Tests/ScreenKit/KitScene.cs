/*
 * Gives interface tests a canvas they can place rectangles on and a pointer they can move, with no
 * window. Tests call Place to build controls, Centre to find where they are on screen, and Pointer
 * to press, drag or release there. Time advances only when a frame is run, through Frames or
 * Pointer.
 */
namespace SlideRush.Tests.ScreenKit;

/// <summary>A headless world with one screen canvas and an event system; every frame is 1/60 s.</summary>
internal sealed class KitScene
{
    public const float STEP = 1f / 60;

    public readonly World World;
    public readonly Canvas Canvas;

    public KitScene(int width = 1080, int height = 1920)
    {
        World = new World(new ManualClock { AutoStep = STEP });
        World.Screen.Resize(width, height);
        var root = new GameObject("canvas", World, rect: true);
        Canvas = root.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        new GameObject("events", World).AddComponent<EventSystem>();
        // Lays the canvas out at once, so its rectangle has a size before the first frame.
        Canvas.UpdateLayout();
    }

    public RectTransform Rect => Canvas.RectTransform;

    /// <summary>A rectangle of the given size centred at an offset from the canvas's centre.</summary>
    public RectTransform Place(string name, Vector2 size, Vector2 offset = default, RectTransform? parent = null)
    {
        var go = (parent ?? Rect).GameObject.CreateChild(name, rect: true);
        var rt = (RectTransform)go.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), size, offset);
        return rt;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame();
    }

    public void Pointer(Vector2 screen, bool down)
    {
        // The input state is seen when a frame runs, so a press and its release need two calls;
        // setting both before one frame would lose the press.
        World.Input.SetPointer(screen, down);
        World.Frame();
    }

    public Vector2 Centre(RectTransform rt)
    {
        // Layout is refreshed first, so a rectangle placed since the last frame reports its real
        // position.
        Canvas.UpdateLayout();
        return rt.ScreenRect.Center;
    }
}
