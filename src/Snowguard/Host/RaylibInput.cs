using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>Reads the window's mouse, touch points, keys and focus into a <see cref="HostInputFrame"/>,
/// in engine screen space, and decides nothing: what the input means is the <see cref="InputRouter"/>'s
/// business. Where the system reports real touch points, new ones are the presses and the mouse's emulated
/// press is ignored, so one tap never counts twice.</summary>
public sealed class RaylibInput
{
    private const int MaxTouches = 10;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    {
        (KeyboardKey.R, Key.R), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11), (KeyboardKey.M, Key.M), (KeyboardKey.P, Key.P),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
    };

    private readonly int[] touchIds = new int[MaxTouches];
    private int touchCount;
    private readonly int[] nextIds = new int[MaxTouches];
    private bool focused = true;

    public void Read(HostInputFrame frame, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        frame.Pointer = ScreenSpace.FromWindow(mouse, screenHeight);

        var touches = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        if (touches > 0)
        {
            for (var i = 0; i < touches; i++)
            {
                var id = Raylib.GetTouchPointId(i);
                nextIds[i] = id;
                if (!WasTouching(id)) frame.Presses.Add(ScreenSpace.FromWindow(Raylib.GetTouchPosition(i), screenHeight));
            }
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            frame.Presses.Add(frame.Pointer.Value);
        }
        Array.Copy(nextIds, touchIds, touches);
        touchCount = touches;

        foreach (var (raylibKey, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey) && !frame.IsHeld(key)) frame.Held.Add(key);
            if (Raylib.IsKeyPressed(raylibKey) && key is not (Key.LeftAlt or Key.RightAlt) && !frame.HasKey(key)) frame.Keys.Add(key);
        }

        var nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused) frame.FocusLost = true;
        focused = nowFocused;
    }

    private bool WasTouching(int id)
    {
        for (var i = 0; i < touchCount; i++)
            if (touchIds[i] == id) return true;
        return false;
    }
}
