using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A screen-space canvas on a screen of a given size, with an event system.</summary>
internal sealed class UiScene
{
    public readonly World World;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiScene(int width = 1080, int height = 1920)
    {
        World = Kit.NewWorld();
        World.Screen.Resize(width, height);
        var camGo = new GameObject("ui camera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Depth = 1;
        cam.CullingMask = 1 << LayerMask.UI;
        var root = new GameObject("canvas", World, rect: true) { Layer = LayerMask.UI };
        Canvas = root.AddComponent<Canvas>();
        Canvas.WorldCamera = cam;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        Events = new GameObject("events").AddComponent<EventSystem>();
        Canvas.UpdateLayout();
    }

    public RectTransform Rect => Canvas.RectTransform;

    /// <summary>A child rectangle placed at an anchor of its parent.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var go = parent.GameObject.CreateChild(name, rect: true);
        go.Layer = LayerMask.UI;
        var rt = (RectTransform)go.Transform;
        rt.Place(anchor, size, offset);
        return rt;
    }

    public static T Widget<T>(Transform parent, string name, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var rt = Place(parent, name, new Vector2(0.5f, 0.5f), size, centre);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<T>();
    }

    /// <summary>Runs one frame with the pointer at a screen point, pressed or not.</summary>
    public void Pointer(Vector2 screen, bool down)
    {
        World.Input.SetPointer(screen, down);
        World.Frame();
    }

    public void Tap(Vector2 screen)
    {
        Pointer(screen, true);
        Pointer(screen, false);
    }

    /// <summary>Presses at one point, moves in even steps to another (one frame each) and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Pointer(from, true);
        for (int i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, i / (float)steps), true);
        if (release) Pointer(to, false);
    }

    /// <summary>The screen centre of a rectangle as laid out now.</summary>
    public Vector2 Centre(RectTransform rt)
    {
        Canvas.UpdateLayout();
        return rt.ScreenRect.Center;
    }
}
