using System.Runtime.CompilerServices;
using Snowguard.Game.Content.Audio.Music;
using Snowguard.Game.Content.Audio.Synth;

namespace Snowguard.Game.Content.Audio.Effects;

/// <summary>The short physical sounds: the throw, the snowball's puff, the UI click and the bonk of a lost present.</summary>
public static class ImpactSounds
{
    /// <summary>Air rushing past the snowball: noise through a band that sweeps up and back down as it flies by.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Throw(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.25f);
        var noise = new WhiteNoise(11);
        var band = new Biquad();
        var body = new OnePole(600f, sampleRate);
        var soften = Biquad.LowPass(3000f, 0.7f, sampleRate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var time = (float)i / sampleRate;
            var passing = Envelopes.Hump(time, 0.08f, 0.25f);
            band.SetBandPass(400f + 1500f * passing, 1.1f, sampleRate);
            var hiss = noise.Next();
            buffer.Data[i] = passing * soften.Process(band.Process(hiss) + 0.6f * body.LowPass(hiss));
        }
        return buffer;
    }

    /// <summary>A snowball bursting into powder: a muffled puff whose brightness falls away, a little crunch of
    /// crystals at the front and a soft thump underneath.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Splash(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.3f);
        var noise = new WhiteNoise(23);
        var muffle = new Biquad();
        var crystals = Biquad.BandPass(3200f, 1.2f, sampleRate);
        var thumpPhase = 0.0;
        var grain = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var time = (float)i / sampleRate;
            muffle.SetLowPass(Envelopes.Sweep(3200f, 350f, time, 0.22f), 0.7f, sampleRate);
            var puff = muffle.Process(noise.Next()) * Envelopes.Strike(time, 0.004f, 0.075f);

            // Crunch: random grains, thick at the impact and thinning out.
            if (noise.NextUnit() < 0.02f * MathF.Exp(-time / 0.05f)) grain = noise.Range(0.4f, 1f);
            grain *= 0.9f;
            var crunch = 0.5f * grain * crystals.Process(noise.Next());

            thumpPhase += Envelopes.Sweep(150f, 60f, time, 0.1f) / sampleRate;
            var thump = 0.45f * Oscillators.Sine(thumpPhase) * Envelopes.Strike(time, 0.002f, 0.045f);
            buffer.Data[i] = puff + crunch + thump;
        }
        return buffer;
    }

    /// <summary>A soft tick: a short rounded tone with a breath of noise, low-passed so it never snaps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Click(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.05f);
        var noise = new WhiteNoise(5);
        var soften = Biquad.LowPass(4000f, 0.7f, sampleRate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var time = (float)i / sampleRate;
            var tone = Oscillators.Sine(time * 1250.0) * Envelopes.Strike(time, 0.0008f, 0.009f)
                + 0.6f * Oscillators.Sine(time * 620.0) * Envelopes.Strike(time, 0.001f, 0.014f);
            var breath = 0.25f * noise.Next() * Envelopes.Strike(time, 0.0003f, 0.002f);
            buffer.Data[i] = soften.Process(tone + breath);
        }
        return buffer;
    }

    /// <summary>A rounded, sagging "bonk", like a wooden toy knocked over in the snow: a low tone bending down with a
    /// quick knock of a higher wooden overtone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Damage(int sampleRate)
    {
        var buffer = SampleBuffer.OfSeconds(sampleRate, 0.3f);
        var soften = new OnePole(1800f, sampleRate);
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var time = (float)i / sampleRate;
            phase += Envelopes.Sweep(250f, 135f, time, 0.14f) / sampleRate;
            var body = Oscillators.Sine(phase) * Envelopes.Strike(time, 0.003f, 0.09f);
            var knock = 0.35f * Oscillators.Sine(phase * 2.76) * Envelopes.Strike(time, 0.001f, 0.018f);
            var floor = 0.3f * Oscillators.Sine(phase * 0.5) * Envelopes.Strike(time, 0.004f, 0.06f);
            buffer.Data[i] = soften.LowPass(body + knock + floor);
        }
        return buffer;
    }
}
