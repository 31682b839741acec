using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Host.Input;

/// <summary>A gamepad's buttons as the host names them: the four face buttons by compass point (south is
/// the bottom one: A on an Xbox pad, Cross on a PlayStation pad), the d-pad, the shoulders, the right
/// trigger (read as a button once pulled past half way) and the two middle buttons.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    South = 1,
    East = 2,
    West = 4,
    North = 8,
    DpadUp = 16,
    DpadDown = 32,
    DpadLeft = 64,
    DpadRight = 128,
    LeftShoulder = 256,
    RightShoulder = 512,
    RightTrigger = 1024,
    Start = 2048,
    Select = 4096,
}

/// <summary>Keys only a playing recording listens to (its speeds and its single step); they never reach the game.</summary>
[Flags]
public enum PlaybackKeys
{
    None = 0,
    One = 1,
    Two = 2,
    Three = 4,
    Four = 8,
    N = 16,
}

/// <summary>What the player (or a script) did since the last frame, as read, before anything decides what
/// it means: the <see cref="InputRouter"/> turns it into the engine's input and the host's commands.
/// Positions are engine screen pixels: origin bottom left, y up. Reused every frame.</summary>
public sealed class HostInputFrame
{
    public List<Vector2> Presses { get; } = new(4);

    /// <summary>Keys that went down in this frame (the keypad's Enter comes as Enter).</summary>
    public List<Key> Keys { get; } = new(8);

    /// <summary>Keys held down now, as far as the reader knows (a script holds none).</summary>
    public List<Key> Held { get; } = new(16);

    /// <summary>Where the pointer is, when the host knows.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The pointer's button (or a finger) is down now: a slider follows the pointer while it is.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The window lost the keyboard focus in this frame.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Gamepad buttons that went down in this frame (the first pad connected).</summary>
    public PadButtons PadPressed { get; set; }

    /// <summary>Gamepad buttons held down now.</summary>
    public PadButtons PadHeld { get; set; }

    /// <summary>The left stick, -1 to 1 on each axis, x to the right and y up; (0, 0) at rest or with no pad.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Text typed in this frame, as the system composed it (for a text field; keys still come as keys).</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    /// <summary>Backspace presses in this frame, the key's repeats included.</summary>
    public int Erased { get; set; }

    /// <summary>The playback keys that went down in this frame.</summary>
    public PlaybackKeys Playback { get; set; }

    /// <summary>Some key of the keyboard went down in this frame, whichever it was.</summary>
    public bool AnyKey { get; set; }

    public bool HasKey(Key key) => Keys.Contains(key);

    public bool IsHeld(Key key) => Held.Contains(key);

    public bool PadWentDown(PadButtons button) => (PadPressed & button) != 0;

    public bool PadIsHeld(PadButtons button) => (PadHeld & button) != 0;

    public void Clear()
    {
        Presses.Clear();
        Keys.Clear();
        Held.Clear();
        Pointer = null;
        PointerHeld = false;
        FocusLost = false;
        PadPressed = PadButtons.None;
        PadHeld = PadButtons.None;
        LeftStick = Vector2.Zero;
        Typed.Clear();
        Erased = 0;
        Playback = PlaybackKeys.None;
        AnyKey = false;
    }
}
