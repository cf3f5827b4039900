using System.Numerics;
using Engine.Core;
using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>
/// The mouse as the first touch (in render pixels, origin bottom-left), Escape as the back key, the
/// steering keys' held state, editing keys with repeats, and typed characters.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] HELD =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.Space, Key.Space),
    };

    private static readonly (KeyboardKey Raylib, Key Engine)[] EDITING =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
    };

    private bool _cancelPending;
    private bool _waitForRelease;
    // With the hook every press and release is passed on in order; without it the state is read once a frame.
    private readonly bool _queued = GlfwButtonHook.TryInstall();

    /// <summary>The window lost focus: a held touch is cancelled, and stays off until the button is let go.</summary>
    public void OnFocusLost()
    {
        _cancelPending = true;
        _waitForRelease = true;
    }

    public void Poll(InputState input)
    {
        int screenW = Raylib_cs.Raylib.GetScreenWidth(), screenH = Raylib_cs.Raylib.GetScreenHeight();
        int renderW = Raylib_cs.Raylib.GetRenderWidth(), renderH = Raylib_cs.Raylib.GetRenderHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_waitForRelease && !down) _waitForRelease = false;
        if (_cancelPending)
        {
            input.CancelPointer();
            _cancelPending = false;
        }
        if (_queued)
        {
            while (GlfwButtonHook.TryTake(out var e))
            {
                if (e.Button != (int)MouseButton.Left) continue;
                if (_waitForRelease)
                {
                    if (!e.Down) _waitForRelease = false;
                    continue;
                }
                input.QueuePointer(ToEngine(e.Mouse, screenW, screenH, renderW, renderH), e.Down);
            }
            if (_waitForRelease && !down) _waitForRelease = false;
            input.QueuePointer(ToEngine(mouse, screenW, screenH, renderW, renderH), down && !_waitForRelease);
        }
        else input.SetPointer(ToEngine(mouse, screenW, screenH, renderW, renderH), down && !_waitForRelease);

        foreach (var (rk, ek) in HELD) input.SetKey(ek, Raylib_cs.Raylib.IsKeyDown(rk));
        // Every press in the order it came, from raylib's queue: a press and a release within one frame
        // leave the key's state as it was, and would be lost to a state check.
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Escape) input.PressKey(Key.Escape);
            foreach (var (rk, ek) in EDITING)
                if (k == (int)rk) input.PressKey(ek);
        }
        foreach (var (rk, ek) in EDITING)
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(rk)) input.PressKey(ek, repeat: true);
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (cp <= 0xFFFF) input.TypeChar((char)cp);
            else
            {
                // The field filters surrogates out; they are passed on so it can decide.
                cp -= 0x10000;
                input.TypeChar((char)(0xD800 + (cp >> 10)));
                input.TypeChar((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
    }

    /// <summary>Window coordinates (logical units, origin top-left) to render pixels with the origin bottom-left.</summary>
    internal static Vector2 ToEngine(Vector2 mouse, int screenW, int screenH, int renderW, int renderH)
    {
        float sx = screenW > 0 ? (float)renderW / screenW : 1f;
        float sy = screenH > 0 ? (float)renderH / screenH : 1f;
        return new Vector2(mouse.X * sx, renderH - mouse.Y * sy);
    }
}
