using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>What the player (or a script) did since the last frame, gathered by the host before it decides
/// where each event goes. Positions are engine screen pixels: origin bottom left, y up. Reused every frame.</summary>
public sealed class HostInputFrame
{
    public List<Vector2> Presses { get; } = new(4);
    public List<Key> Keys { get; } = new(4);

    /// <summary>Where the pointer is, when the host knows.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The window lost the keyboard focus in this frame.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Alt+Enter went down (F11 comes as a key).</summary>
    public bool AltEnter { get; set; }

    public bool WantsFullscreenToggle => AltEnter || HasKey(Key.F11);

    public bool HasKey(Key key) => Keys.Contains(key);

    public void Clear()
    {
        Presses.Clear();
        Keys.Clear();
        Pointer = null;
        FocusLost = false;
        AltEnter = false;
    }
}
