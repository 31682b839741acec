using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Basic waveforms, each read at a phase counted in cycles.</summary>
public static class Oscillators
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase) => SineTable.Sin(phase);

    /// <summary>A square with its edges smoothed by polyBLEP, so high notes do not fold back as hiss.</summary>
    /// <param name="increment">Phase advance per sample (frequency / sample rate).</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(double phase, double increment)
    {
        var t = phase - Math.Floor(phase);
        var value = t < 0.5 ? 1.0 : -1.0;
        value += PolyBlep(t, increment);
        value -= PolyBlep((t + 0.5) % 1.0, increment);
        return (float)value;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
