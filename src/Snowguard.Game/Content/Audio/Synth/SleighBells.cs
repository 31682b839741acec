using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Sleigh bells: each jingle is a tiny bell of a few inharmonic partials; a shake is a quick cluster of
/// jingles, as the bells on a strap knock into each other. A handful of jingles is rendered once per sample rate and
/// shared, then mixed in at random: the music strikes hundreds of them, and synthesizing each anew would dominate
/// the build.</summary>
public sealed class SleighBells
{
    private const int Variants = 12;
    private const uint BankSeed = 0x5EED;
    private static readonly ConcurrentDictionary<int, float[][]> Banks = new();
    private static readonly float[] PartialRatios = [1f, 1.47f, 2.09f, 2.56f];
    private static readonly float[] PartialLevels = [1f, 0.7f, 0.45f, 0.3f];
    private static readonly float[] PartialDecays = [0.06f, 0.045f, 0.035f, 0.025f];

    private readonly float[][] jingles;
    private readonly WhiteNoise noise;

    /// <param name="seed">Picks which jingles ring and how hard; the jingles themselves are the same for every set.</param>
    public SleighBells(int sampleRate, uint seed)
    {
        noise = new WhiteNoise(seed);
        jingles = Banks.GetOrAdd(sampleRate, RenderBank);
    }

    /// <summary>One bell, picked from the rendered handful.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Jingle(SampleBuffer buffer, double start, float gain)
    {
        var jingle = jingles[(int)(noise.NextUnit() * Variants)];
        var begin = buffer.IndexOf(start);
        if (begin < 0) return;
        var count = Math.Min(jingle.Length, buffer.Length - begin);
        var data = buffer.Data;
        for (var i = 0; i < count; i++) data[begin + i] += gain * jingle[i];
    }

    /// <summary>A cluster of <paramref name="count"/> bells spread over <paramref name="spread"/> seconds, bunched
    /// towards the front as in a real shake.</summary>
    public void Shake(SampleBuffer buffer, double start, float gain, int count = 6, float spread = 0.035f)
    {
        for (var j = 0; j < count; j++)
        {
            var offset = noise.NextUnit();
            Jingle(buffer, start + offset * offset * spread, gain * noise.Range(0.4f, 1f));
        }
    }

    private static float[][] RenderBank(int sampleRate)
    {
        var noise = new WhiteNoise(BankSeed);
        var bank = new float[Variants][];
        for (var v = 0; v < Variants; v++) bank[v] = RenderJingle(sampleRate, noise);
        return bank;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderJingle(int sampleRate, WhiteNoise noise)
    {
        // Long enough for the slowest partial to fall about 50 dB.
        var jingle = new float[(int)(PartialDecays[0] * 6f * sampleRate)];
        var pitch = noise.Range(2400f, 3200f);
        for (var p = 0; p < PartialRatios.Length; p++)
        {
            var step = (double)pitch * PartialRatios[p] * noise.Range(0.99f, 1.01f) / sampleRate;
            if (step >= 0.45) continue;
            var fall = MathF.Exp(-1f / (PartialDecays[p] * sampleRate));
            var amplitude = PartialLevels[p];
            var phase = noise.NextUnit();
            for (var n = 0; n < jingle.Length; n++)
            {
                var rise = n < 20 ? n / 20f : 1f;
                jingle[n] += rise * amplitude * SineTable.Sin(phase + n * step);
                amplitude *= fall;
            }
        }
        AddTick(jingle, sampleRate, noise);
        return jingle;
    }

    /// <summary>The metal-on-metal click at the front of each jingle.</summary>
    private static void AddTick(float[] jingle, int sampleRate, WhiteNoise noise)
    {
        var highPass = Biquad.HighPass(5000f, 0.7f, sampleRate);
        var length = Math.Min(jingle.Length, (int)(0.006f * sampleRate));
        for (var n = 0; n < length; n++)
        {
            var fade = 1f - (float)n / length;
            jingle[n] += 0.35f * fade * fade * highPass.Process(noise.Next());
        }
    }
}
