using System.Numerics;
using Snowguard.Host.Drawing;
using Snowguard.Host.Window;

namespace Snowguard.Host.Input;

/// <summary>Presses, keys and resizes from the command line, handed out at their frames (frame 1 is the
/// first frame the game steps). Press positions are window pixels from the top left.</summary>
public sealed class ScriptedInput
{
    private readonly IReadOnlyList<ScriptedPress> clicks;
    private readonly IReadOnlyList<ScriptedKey> keys;
    private readonly IReadOnlyList<ScriptedResize> resizes;

    public ScriptedInput(HostOptions options)
    {
        clicks = options.Clicks;
        keys = options.Keys;
        resizes = options.Resizes;
    }

    public bool IsEmpty => clicks.Count == 0 && keys.Count == 0 && resizes.Count == 0;

    /// <summary>Adds this frame's scripted presses and keys to <paramref name="into"/>.</summary>
    public void AddTo(HostInputFrame into, long frame, int screenHeight)
    {
        for (var i = 0; i < clicks.Count; i++)
        {
            if (clicks[i].Frame != frame) continue;
            var p = ScreenSpace.FromWindow(clicks[i].WindowPosition, screenHeight);
            into.Presses.Add(p);
            into.Pointer = p;
        }
        for (var i = 0; i < keys.Count; i++)
            if (keys[i].Frame == frame) into.Keys.Add(keys[i].Key);
    }

    public bool TryGetResize(long frame, out int width, out int height)
    {
        for (var i = 0; i < resizes.Count; i++)
        {
            if (resizes[i].Frame != frame) continue;
            width = resizes[i].Width;
            height = resizes[i].Height;
            return true;
        }
        width = height = 0;
        return false;
    }
}
