using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Host.Window;

namespace Snowguard.Host.Input;

/// <summary>Reads the window's mouse, touch points, keys, first gamepad and focus into a
/// <see cref="HostInputFrame"/>, in engine screen space, and decides nothing: what the input means is the
/// <see cref="InputRouter"/>'s business. Where the system reports real touch points, new ones are the presses
/// and the mouse's emulated press is ignored, so one tap never counts twice. Gamepads come through raylib's
/// gamepad API with its standard layout (the SDL game controller mappings GLFW carries): the first of the
/// four pad slots that is connected is read.</summary>
public sealed class RaylibInput
{
    private const int MaxTouches = 10;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    {
        (KeyboardKey.R, Key.R), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11), (KeyboardKey.M, Key.M), (KeyboardKey.P, Key.P),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
    };

    private static readonly (KeyboardKey Raylib, PlaybackKeys Host)[] PlaybackMap =
    {
        (KeyboardKey.One, PlaybackKeys.One), (KeyboardKey.Two, PlaybackKeys.Two), (KeyboardKey.Three, PlaybackKeys.Three),
        (KeyboardKey.Four, PlaybackKeys.Four), (KeyboardKey.N, PlaybackKeys.N),
    };

    private static readonly (GamepadButton Raylib, PadButtons Host)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButtons.South), (GamepadButton.RightFaceRight, PadButtons.East),
        (GamepadButton.RightFaceLeft, PadButtons.West), (GamepadButton.RightFaceUp, PadButtons.North),
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp), (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft), (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder), (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
        (GamepadButton.RightTrigger2, PadButtons.RightTrigger), (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Select),
    };

    /// <summary>How far the right trigger's axis (-1 at rest, 1 pulled) must go to count as pressed.</summary>
    private const float TriggerPulled = 0.0f;

    private PadButtons padHeld;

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
        frame.PointerHeld = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        Array.Copy(nextIds, touchIds, touches);
        touchCount = touches;

        foreach (var (raylibKey, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey) && !frame.IsHeld(key)) frame.Held.Add(key);
            if (Raylib.IsKeyPressed(raylibKey) && key is not (Key.LeftAlt or Key.RightAlt) && !frame.HasKey(key)) frame.Keys.Add(key);
        }

        foreach (var (raylibKey, key) in PlaybackMap)
            if (Raylib.IsKeyPressed(raylibKey)) frame.Playback |= key;
        // The queue of keys pressed is read to its end: any key at all counts once.
        while (Raylib.GetKeyPressed() != 0) frame.AnyKey = true;

        ReadText(frame);
        ReadPad(frame);

        var nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused) frame.FocusLost = true;
        focused = nowFocused;
    }

    /// <summary>Typed characters, Backspace (with its repeats) and Ctrl+V's clipboard text, for a text field.</summary>
    private static void ReadText(HostInputFrame frame)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Erased++;
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } pasted)
            frame.Typed.Append(pasted.Length > 256 ? pasted[..256] : pasted);
    }

    private void ReadPad(HostInputFrame frame)
    {
        var pad = -1;
        for (var i = 0; i < 4 && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad < 0)
        {
            padHeld = PadButtons.None;
            frame.PadHeld = PadButtons.None;
            frame.LeftStick = Vector2.Zero;
            return;
        }
        var held = PadButtons.None;
        foreach (var (button, name) in PadMap)
            if (Raylib.IsGamepadButtonDown(pad, button)) held |= name;
        // Some pads report the trigger only as an axis.
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerPulled) held |= PadButtons.RightTrigger;
        // Pressed: down now and not at the last read (reads between frames add up).
        frame.PadPressed |= held & ~padHeld;
        frame.PadHeld = held;
        padHeld = held;
        frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    private bool WasTouching(int id)
    {
        for (var i = 0; i < touchCount; i++)
            if (touchIds[i] == id) return true;
        return false;
    }
}
