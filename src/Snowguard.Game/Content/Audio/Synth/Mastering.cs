using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Turns a mixed float track into a finished 16-bit clip at a chosen peak level.</summary>
public static class Mastering
{
    /// <summary>How far the mix is pushed into the limiter: a little, so strikes lose their sharpest tip and the
    /// body of the sound comes up, without audible squashing.</summary>
    private const float Drive = 1.15f;

    private const float FadeInSeconds = 0.001f;
    private const float FadeOutSeconds = 0.15f;
    private const float FadeOutShare = 0.2f;

    /// <summary>A one-shot effect: DC removed, edges faded so it starts and stops without a click, levelled and limited.</summary>
    public static AudioClip FinishEffect(string name, SampleBuffer buffer, float peakDecibels)
    {
        var data = buffer.Data;
        var dcBlock = new OnePole(20f, buffer.SampleRate);
        for (var i = 0; i < data.Length; i++) data[i] = dcBlock.HighPass(data[i]);
        FadeEdges(data, buffer.SampleRate);
        return new AudioClip(name, buffer.SampleRate, Level(data, peakDecibels));
    }

    /// <summary>A loop: no fades, since the end runs straight back into the start; the DC offset is taken out as a
    /// constant so the seam stays untouched.</summary>
    public static AudioClip FinishLoop(string name, SampleBuffer buffer, float peakDecibels)
    {
        var data = buffer.Data;
        var (mean, peak) = MeanAndPeakAroundIt(data);
        return new AudioClip(name, buffer.SampleRate, Level(data, (float)mean, peak, peakDecibels));
    }

    /// <summary>Brings the loudest sample to the ceiling (a touch past it, into the limiter) and rounds to 16-bit.</summary>
    private static short[] Level(float[] data, float peakDecibels)
    {
        var peak = 0f;
        foreach (var x in data) peak = MathF.Max(peak, MathF.Abs(x));
        return Level(data, 0f, peak, peakDecibels);
    }

    /// <summary>Levels <paramref name="data"/> with <paramref name="offset"/> taken out first, given the peak
    /// around that offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static short[] Level(float[] data, float offset, float peak, float peakDecibels)
    {
        var samples = new short[data.Length];
        if (peak <= 0) return samples;
        var ceiling = Decibels.ToGain(peakDecibels);
        var gain = ceiling * Drive / peak;
        for (var i = 0; i < data.Length; i++)
        {
            var limited = SoftLimiter.Limit((data[i] - offset) * gain, ceiling);
            samples[i] = (short)Math.Clamp(MathF.Round(limited * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return samples;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (double Mean, float Peak) MeanAndPeakAroundIt(float[] data)
    {
        if (data.Length == 0) return (0, 0);
        var sum = 0.0;
        var low = float.MaxValue;
        var high = float.MinValue;
        foreach (var x in data)
        {
            sum += x;
            low = MathF.Min(low, x);
            high = MathF.Max(high, x);
        }
        var mean = sum / data.Length;
        return (mean, (float)Math.Max(high - mean, mean - low));
    }

    private static void FadeEdges(float[] data, int sampleRate)
    {
        var fadeIn = Math.Min(data.Length, (int)(FadeInSeconds * sampleRate));
        for (var i = 0; i < fadeIn; i++) data[i] *= (float)i / fadeIn;
        // A curved fade over the last moments lets anything still ringing die away instead of being cut off.
        var fadeOut = (int)MathF.Min(FadeOutSeconds * sampleRate, FadeOutShare * data.Length);
        for (var i = 0; i < fadeOut; i++)
        {
            var x = (float)i / fadeOut;
            data[data.Length - 1 - i] *= x * x;
        }
    }
}
