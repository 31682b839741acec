using System.Runtime.CompilerServices;
using Snowguard.Game.Content.Audio.Music;
using Snowguard.Game.Content.Audio.Synth;

namespace Snowguard.Game.Content.Audio.Effects;

/// <summary>The bright, happy sounds: achievement chime, reindeer sleigh bells, reward jingle and present unwrap.</summary>
public static class ChimeSounds
{
    /// <summary>A rising C major arpeggio on small glass bells, over one warmer bell that gives it a body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Achievement(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.8f);
        string[] arpeggio = ["C6", "E6", "G6", "C7"];
        for (var n = 0; n < arpeggio.Length; n++)
        {
            var start = n * 0.07;
            FmBell.Strike(buffer, start, Pitch.Frequency(arpeggio[n]), 0.5f, BellTone.Glass);
        }
        FmBell.Strike(buffer, 0, Pitch.Frequency("C5"), 0.35f, BellTone.Chapel);
        FmBell.Strike(buffer, 0.28, Pitch.Frequency("G7"), 0.12f, BellTone.Glass with { Decay = 0.2f });
        return buffer;
    }

    /// <summary>Sleigh bells on the reindeer's harness: a quick run of shakes that swells and fades, with a thin
    /// frosty shimmer above it as the trolls freeze.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Freeze(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 1.2f);
        var noise = new WhiteNoise(31);
        var bells = new SleighBells(sampleRate, 37);
        for (var shake = 0; shake < 12; shake++)
        {
            var start = shake * 0.085;
            var accent = shake % 4 == 0 ? 1f : 0.65f;
            var swell = Envelopes.Hump((float)start + 0.05f, 0.15f, 1.15f);
            bells.Shake(buffer, start + noise.Range(0f, 0.008f), accent * swell, 6, 0.03f);
        }
        var frost = BellTone.Glass with { Index = 1.2f, IndexDecay = 0.4f, Decay = 0.35f, Attack = 0.03f };
        FmBell.Strike(buffer, 0.05, Pitch.Frequency("E7"), 0.12f, frost);
        FmBell.Strike(buffer, 0.3, Pitch.Frequency("B6"), 0.1f, frost);
        return buffer;
    }

    /// <summary>A warm "ding-dong" up a fourth: celesta notes doubled by a soft bell an octave below, with a small
    /// shake of sleigh bells on the second note.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Reward(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.6f);
        var bells = new SleighBells(sampleRate, 47);
        var warm = BellTone.Celesta with { Decay = 0.4f };
        var under = BellTone.Chapel with { Index = 1.2f, Decay = 0.45f };
        FmBell.Strike(buffer, 0, Pitch.Frequency("G5"), 0.5f, warm, 0.17f);
        FmBell.Strike(buffer, 0, Pitch.Frequency("G4"), 0.22f, under, 0.17f);
        FmBell.Strike(buffer, 0.16, Pitch.Frequency("C6"), 0.55f, warm);
        FmBell.Strike(buffer, 0.16, Pitch.Frequency("C5"), 0.25f, under);
        bells.Shake(buffer, 0.16, 0.12f, 4);
        return buffer;
    }

    /// <summary>Paper crinkling, a soft pop as the lid comes off, then sparkles climbing a pentatonic scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer PresentOpen(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.5f);
        var noise = new WhiteNoise(59);
        var paper = Biquad.BandPass(3500f, 0.9f, sampleRate);
        var popPhase = 0.0;
        var grain = 0f;
        const float popAt = 0.12f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var time = (float)i / sampleRate;
            if (time < popAt && noise.NextUnit() < 0.012f) grain = noise.Range(0.3f, 1f);
            grain *= 0.93f;
            var crinkle = 0.6f * grain * paper.Process(noise.Next());

            var sincePop = time - popAt;
            var pop = 0f;
            if (sincePop >= 0)
            {
                popPhase += Envelopes.Sweep(650f, 170f, sincePop, 0.045f) / sampleRate;
                pop = 0.7f * Oscillators.Sine(popPhase) * Envelopes.Strike(sincePop, 0.001f, 0.03f);
            }
            buffer.Data[i] = crinkle + pop;
        }
        var sparkle = BellTone.Glass with { Decay = 0.12f, IndexDecay = 0.05f };
        string[] sparkles = ["E6", "G6", "A6", "C7", "E7"];
        for (var n = 0; n < sparkles.Length; n++)
        {
            var start = popAt + 0.03 + n * 0.055 + noise.Range(0f, 0.012f);
            FmBell.Strike(buffer, start, Pitch.Frequency(sparkles[n]), 0.22f * (1f - n * 0.1f), sparkle);
        }
        return buffer;
    }
}
