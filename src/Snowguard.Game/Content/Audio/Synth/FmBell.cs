using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Two-operator FM bells struck into a buffer.</summary>
public static class FmBell
{
    /// <summary>Time the bell takes to fall silent once it is damped.</summary>
    public const float DampTime = 0.12f;

    /// <summary>Time constant of the damping: about 50 dB down by the end of <see cref="DampTime"/>.</summary>
    private const float DampDecay = DampTime / 6f;

    /// <summary>Strikes one bell. Without <paramref name="hold"/> it rings out freely; with it the bell is damped
    /// after that many seconds, like a played note that ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Strike(SampleBuffer buffer, double start, float frequency, float gain, BellTone tone,
        float hold = float.PositiveInfinity)
    {
        var sampleRate = buffer.SampleRate;
        var begin = buffer.IndexOf(start);
        var ringing = (int)(MathF.Min(tone.Decay * 7f, hold) * sampleRate);
        var total = (int)(MathF.Min(tone.Decay * 7f, hold + DampTime) * sampleRate);
        var end = Math.Min(buffer.Length, begin + total);
        if (begin < 0 || begin >= end) return;

        var modulatorFrequency = frequency * tone.Ratio;
        var index = MathF.Min(tone.Index, BandLimitedIndex(frequency, modulatorFrequency, sampleRate));
        var carrierStep = frequency / sampleRate;
        var modulatorStep = modulatorFrequency / sampleRate - MathF.Floor(modulatorFrequency / sampleRate);
        // Decays run as per-sample factors; an exp per sample would cost more than the bell itself.
        var fall = MathF.Exp(-1f / (tone.Decay * sampleRate));
        var dampedFall = fall * MathF.Exp(-1f / (DampDecay * sampleRate));
        var indexFall = MathF.Exp(-1f / (tone.IndexDecay * sampleRate));
        var rampStep = 1f / Math.Max(1f, tone.Attack * sampleRate);

        var amplitude = gain;
        var ramp = 0f;
        var brightness = index / (2f * MathF.PI);
        var carrier = 0f;
        var modulator = 0f;
        var data = buffer.Data;
        var dampFrom = begin + ringing;
        for (var i = begin; i < end; i++)
        {
            var phase = carrier + brightness * SineTable.SinWrapped(modulator);
            phase -= MathF.Floor(phase);
            data[i] += amplitude * ramp * SineTable.SinWrapped(phase);

            amplitude *= i < dampFrom ? fall : dampedFall;
            ramp = MathF.Min(1f, ramp + rampStep);
            brightness *= indexFall;
            carrier += carrierStep;
            if (carrier >= 1f) carrier -= 1f;
            modulator += modulatorStep;
            if (modulator >= 1f) modulator -= 1f;
        }
    }

    /// <summary>Caps the modulation so the strongest sidebands (Carson's rule) stay below Nyquist and do not fold
    /// back as harsh inharmonic whistles on high notes.</summary>
    private static float BandLimitedIndex(float carrier, float modulator, int sampleRate) =>
        MathF.Max(0f, (0.45f * sampleRate - carrier) / modulator - 1f);
}
