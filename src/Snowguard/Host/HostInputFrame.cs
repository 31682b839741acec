using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>What the player (or a script) did since the last frame, as read, before anything decides what
/// it means: the <see cref="InputRouter"/> turns it into the engine's input and the host's commands.
/// Positions are engine screen pixels: origin bottom left, y up. Reused every frame.</summary>
public sealed class HostInputFrame
{
    public List<Vector2> Presses { get; } = new(4);

    /// <summary>Keys that went down in this frame (the keypad's Enter comes as Enter).</summary>
    public List<Key> Keys { get; } = new(4);

    /// <summary>Keys held down now, as far as the reader knows (a script holds none).</summary>
    public List<Key> Held { get; } = new(8);

    /// <summary>Where the pointer is, when the host knows.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The window lost the keyboard focus in this frame.</summary>
    public bool FocusLost { get; set; }

    public bool HasKey(Key key) => Keys.Contains(key);

    public bool IsHeld(Key key) => Held.Contains(key);

    public void Clear()
    {
        Presses.Clear();
        Keys.Clear();
        Held.Clear();
        Pointer = null;
        FocusLost = false;
    }
}
