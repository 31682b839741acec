/*
 * Runs a signal through a second-order recursive low-pass, high-pass or band-pass, one sample at a
 * time. The setters turn a frequency and q into coefficients through Angles and Set, and Process
 * combines those with two stored state values. Tune a filter before calling Process, since a
 * default one has zero coefficients and outputs only silence.
 */
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>A two-pole filter (the usual cookbook shapes), retunable per sample for sweeps.</summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2;
    /// <summary>
    /// State carried between Process calls; retuning leaves it alone, so a sweep runs on without a
    /// restart. Copying the struct forks it.
    /// </summary>
    private float z1, z2;

    public static Biquad LowPass(float cutoff, float q, int sampleRate)
    {
        var filter = new Biquad();
        filter.SetLowPass(cutoff, q, sampleRate);
        return filter;
    }

    public static Biquad HighPass(float cutoff, float q, int sampleRate)
    {
        var filter = new Biquad();
        filter.SetHighPass(cutoff, q, sampleRate);
        return filter;
    }

    public static Biquad BandPass(float center, float q, int sampleRate)
    {
        var filter = new Biquad();
        filter.SetBandPass(center, q, sampleRate);
        return filter;
    }

    public void SetLowPass(float cutoff, float q, int sampleRate)
    {
        var (cos, alpha) = Angles(cutoff, q, sampleRate);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(float cutoff, float q, int sampleRate)
    {
        var (cos, alpha) = Angles(cutoff, q, sampleRate);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre, so sweeping the centre keeps the loudness steady.</summary>
    public void SetBandPass(float center, float q, int sampleRate)
    {
        var (cos, alpha) = Angles(center, q, sampleRate);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        var y = b0 * x + z1;
        // Needs z2 from the previous sample, so it must run before z2 is overwritten.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (float Cos, float Alpha) Angles(float frequency, float q, int sampleRate)
    {
        // Staying below Nyquist keeps the sine positive, and with a positive q the filter stable:
        // at 22050 Hz, 12000 becomes 9922.5.
        var safe = Math.Clamp(frequency, 10f, sampleRate * 0.45f);
        var omega = 2f * MathF.PI * safe / sampleRate;
        return (MathF.Cos(omega), MathF.Sin(omega) / (2f * q));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        // Dividing through by na0 here spares Process a division per sample.
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}
