using System.Runtime.CompilerServices;
using Snowguard.Game.Content.Audio.Music;
using Snowguard.Game.Content.Audio.Synth;

namespace Snowguard.Game.Content.Audio.Effects;

/// <summary>The end-of-battle calls: a bell fanfare for a win and a gentle falling phrase for a loss.</summary>
public static class FanfareSounds
{
    /// <summary>A quick climb up the C major chord to a ringing top C, the full chord under it, and sleigh bells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Victory(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 1.5f);
        var bells = new SleighBells(sampleRate, 67);
        var bell = BellTone.Chapel with { Decay = 0.6f };
        string[] climb = ["C5", "E5", "G5"];
        for (var n = 0; n < climb.Length; n++)
            FmBell.Strike(buffer, n * 0.12, Pitch.Frequency(climb[n]), 0.4f, bell, 0.11f);

        const double top = 0.38;
        FmBell.Strike(buffer, top, Pitch.Frequency("C6"), 0.5f, bell);
        FmBell.Strike(buffer, top, Pitch.Frequency("C6"), 0.2f, BellTone.Glass);
        foreach (var name in (string[])["E5", "G5", "C5"])
            FmBell.Strike(buffer, top, Pitch.Frequency(name), 0.2f, bell);
        for (var shake = 0; shake < 4; shake++)
            bells.Shake(buffer, top + shake * 0.16, 0.16f * (1f - shake * 0.2f), 5);
        FmBell.Strike(buffer, 0.85, Pitch.Frequency("G6"), 0.12f, BellTone.Glass);
        FmBell.Strike(buffer, 0.95, Pitch.Frequency("C7"), 0.1f, BellTone.Glass);
        return buffer;
    }

    /// <summary>Three soft celesta notes falling through a minor chord, each a little quieter, over a low bell:
    /// sorry, not scary.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Defeat(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 1.2f);
        var gentle = BellTone.Celesta with { Index = 0.8f, Decay = 0.5f };
        string[] fall = ["G5", "Eb5", "C5"];
        for (var n = 0; n < fall.Length; n++)
        {
            var hold = n < fall.Length - 1 ? 0.3f : float.PositiveInfinity;
            FmBell.Strike(buffer, n * 0.3, Pitch.Frequency(fall[n]), 0.5f * (1f - n * 0.12f), gentle, hold);
        }
        FmBell.Strike(buffer, 0.6, Pitch.Frequency("C4"), 0.3f, gentle with { Decay = 0.6f });

        var soften = new OnePole(2500f, sampleRate);
        for (var i = 0; i < buffer.Length; i++) buffer.Data[i] = soften.LowPass(buffer.Data[i]);
        return buffer;
    }
}
