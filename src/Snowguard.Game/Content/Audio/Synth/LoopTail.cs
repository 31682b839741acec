using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Turns a rendered piece into a seamless loop: notes still ringing after the loop's end are laid over
/// its start, which is exactly what a listener hears when the loop comes round again.</summary>
public static class LoopTail
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Wrap(SampleBuffer rendered, int loopLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loopLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(loopLength, rendered.Length);
        var loop = new SampleBuffer(rendered.SampleRate, loopLength);
        Array.Copy(rendered.Data, loop.Data, loopLength);
        for (var i = loopLength; i < rendered.Length; i++) loop.Data[(i - loopLength) % loopLength] += rendered.Data[i];
        return loop;
    }
}
