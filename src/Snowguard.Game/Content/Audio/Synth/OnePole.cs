using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>A gentle 6 dB/octave filter; the high-pass output is what the low-pass takes away.</summary>
public struct OnePole
{
    private readonly float feedback;
    private float state;

    public OnePole(float cutoff, int sampleRate)
    {
        feedback = MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        state = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x)
    {
        state = x + feedback * (state - x);
        return state;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x) => x - LowPass(x);
}
