/*
 * Checks the building blocks of the sound synthesis one by one: limiter, filters, envelope, noise,
 * oscillators, reverb, loop wrapping and the FM bell. Expected values come from the mathematics of
 * each block, such as a sine's steepest step or a filter's slope, and not from recorded output.
 * The limiter is tested as a property over random inputs, and the filters share GainDecibels,
 * which runs a sine through them and compares energies.
 */
using CsCheck;
using Snowguard.Game.Content.Audio.Synth;

namespace Snowguard.Tests.Game.Content.Audio.Synth;

public class SynthTests
{
    /// <summary>
    /// Samples per second for these tests, which puts the Nyquist limit at 11025 Hz; test tones
    /// have to stay below it.
    /// </summary>
    private const int Rate = 22050;

    [Fact]
    public void The_limiter_never_reaches_its_ceiling_and_leaves_quiet_samples_alone()
    {
        Gen.Float[-50f, 50f].Sample(x =>
        {
            var y = SoftLimiter.Limit(x, 0.7f);
            Assert.True(MathF.Abs(y) <= 0.7f);
            Assert.Equal(MathF.Sign(x), MathF.Sign(y));
            // Up to the knee the limiter must return the input bit for bit, so there is no
            // tolerance.
            if (MathF.Abs(x) <= 0.7f * SoftLimiter.Knee) Assert.Equal(x, y);
        });
    }

    [Fact]
    public void The_limiter_keeps_louder_samples_louder()
    {
        Gen.Float[0f, 10f].Select(Gen.Float[0f, 10f]).Sample((a, b) =>
        {
            // Equality is allowed because two loud inputs close to the ceiling can round to the
            // same float.
            if (a < b) Assert.True(SoftLimiter.Limit(a, 0.7f) <= SoftLimiter.Limit(b, 0.7f));
        });
    }

    /// <summary>
    /// The stopped tones lie three octaves or more from the cutoff. A second-order filter falls
    /// about 12 dB per octave, so some 36 dB or more is lost, well past the -20 dB required.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, -1.0, 0.5)]
    [InlineData(true, 8000f, -60.0, -20.0)]
    [InlineData(false, 100f, -60.0, -20.0)]
    [InlineData(false, 8000f, -1.0, 0.5)]
    public void Biquads_pass_one_side_of_a_1kHz_cutoff(bool lowPass, float tone, double atLeast, double atMost)
    {
        var filter = lowPass ? Biquad.LowPass(1000f, 0.707f, Rate) : Biquad.HighPass(1000f, 0.707f, Rate);

        Assert.InRange(GainDecibels(tone, filter.Process), atLeast, atMost);
    }

    /// <summary>
    /// One pole falls only about 6 dB per octave: 10 kHz is 20 times the cutoff, or about -26 dB
    /// for an ideal filter, while 100 Hz loses less than 0.2 dB.
    /// </summary>
    [Theory]
    [InlineData(100f, -0.5, 0.1)]
    [InlineData(10000f, -30.0, -12.0)]
    public void The_one_pole_low_pass_rolls_off_gently(float tone, double atLeast, double atMost)
    {
        var filter = new OnePole(500f, Rate);

        Assert.InRange(GainDecibels(tone, filter.LowPass), atLeast, atMost);
    }

    [Fact]
    public void A_band_pass_is_unity_at_its_centre()
    {
        var filter = Biquad.BandPass(2000f, 2f, Rate);

        Assert.InRange(GainDecibels(2000f, filter.Process), -0.5, 0.5);
    }

    [Fact]
    public void An_envelope_rises_settles_and_dies_away()
    {
        // Attack 0.1 s, decay 0.2 s, sustain level 0.5, release 0.3 s. With the key held for 1 s,
        // 0.05 is halfway up the attack, 0.6 is on the sustain, 1.15 is mid-release and 1.3 is the
        // end.
        var adsr = new Adsr(0.1f, 0.2f, 0.5f, 0.3f);

        Assert.Equal(0f, adsr.Level(0f, 1f));
        Assert.Equal(0.5f, adsr.Level(0.05f, 1f), 1e-5f);
        Assert.Equal(1f, adsr.Level(0.1f, 1f), 1e-5f);
        Assert.Equal(0.5f, adsr.Level(0.6f, 1f), 1e-5f);
        Assert.InRange(adsr.Level(1.15f, 1f), 0.01f, 0.49f);
        Assert.Equal(0f, adsr.Level(1.3f, 1f), 1e-5f);
        Assert.Equal(0f, adsr.Level(2f, 1f));
        Assert.Equal(1.3f, adsr.Length(1f), 1e-5f);
    }

    [Fact]
    public void A_key_released_during_the_attack_fades_from_where_it_was()
    {
        var adsr = new Adsr(0.2f, 0.1f, 0.8f, 0.1f);

        // The key goes up halfway through a 0.2 s attack, at level 0.5. The release must start
        // from there; starting from the sustain level of 0.8 would make a jump.
        Assert.Equal(0.5f, adsr.Level(0.1f, 0.1f), 1e-5f);
        Assert.True(adsr.Level(0.15f, 0.1f) < 0.5f);
    }

    [Fact]
    public void Seeded_noise_repeats_and_stays_in_range()
    {
        var a = new WhiteNoise(42);
        var b = new WhiteNoise(42);
        var c = new WhiteNoise(43);
        var first = Enumerable.Range(0, 1000).Select(_ => a.Next()).ToArray();

        // a has already been drained into an array, so b is compared from its own first draw; the
        // generators must share no state.
        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => b.Next()));
        Assert.NotEqual(first, Enumerable.Range(0, 1000).Select(_ => c.Next()));
        Assert.All(first, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(first.Average(), -0.1, 0.1);
    }

    /// <summary>
    /// Phase is counted in turns, not radians, and wraps both ways: 1.125 reads as 0.125, the sine
    /// of 45 degrees, and -0.25 as 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.25, 1.0)]
    [InlineData(0.75, -1.0)]
    [InlineData(1.125, 0.70710678)]
    [InlineData(-0.25, -1.0)]
    public void The_sine_table_matches_the_sine(double phase, double expected)
    {
        Assert.Equal(expected, SineTable.Sin(phase), 1e-5);
    }

    [Fact]
    public void The_wrapped_sine_accepts_a_phase_rounded_up_to_one()
    {
        // A phase just under one can round up to exactly 1 as a float, so the wrapped lookup has
        // to accept that end point too.
        Assert.Equal(0f, SineTable.SinWrapped(1f), 1e-5f);
    }

    [Fact]
    public void The_square_is_smoothed_only_at_its_edges()
    {
        const double step = 440.0 / Rate;

        // One sample advances the phase by about 0.02 turns. Phases 0.25 and 0.75 are far from an
        // edge and must be exact, while 0.5 sits in the middle of the falling edge, near zero.
        Assert.Equal(1f, Oscillators.Square(0.25, step));
        Assert.Equal(-1f, Oscillators.Square(0.75, step));
        Assert.InRange(Oscillators.Square(0.5, step), -0.01f, 0.01f);
    }

    [Fact]
    public void Reverb_on_a_loop_rings_from_the_end_over_into_the_start()
    {
        var loop = new float[Rate * 3];
        // A single impulse in the last sample: any sound near the start of the loop can only have
        // come round the end.
        loop[^1] = 1f;

        Reverb.ApplyToLoop(loop, Rate, 1f);

        Assert.True(loop.Take(Rate / 2).Max(MathF.Abs) > 1e-3f, "the echo of the last sample did not wrap round");
        // Seconds 2.0 to 2.5 come just before the impulse, so they must be silent: an echo may not
        // precede its cause, and the wrapped tail must have died away by then.
        Assert.True(loop.Skip(Rate * 2).Take(Rate / 2).Max(MathF.Abs) < 1e-6f, "the echo came out of nowhere");
    }

    [Fact]
    public void A_loop_takes_what_rings_past_its_end_back_onto_its_start()
    {
        var rendered = new SampleBuffer(Rate, 10);
        for (var i = 0; i < rendered.Length; i++) rendered.Data[i] = i + 1;

        var loop = LoopTail.Wrap(rendered, 4);

        // Samples 5..10 ring past a loop of 4 and land on 1+5+9, 2+6+10, 3+7, 4+8.
        Assert.Equal([15f, 18f, 10f, 12f], loop.Data);
    }

    [Fact]
    public void A_bell_ends_silent_where_it_is_damped()
    {
        var buffer = SampleBuffer.OfSeconds(Rate, 1f);

        FmBell.Strike(buffer, 0.1, 880f, 0.5f, BellTone.Celesta, 0.3f);

        // Strike time plus held time plus damping time. The check below starts one sample later to
        // allow for rounding in IndexOf.
        var after = buffer.IndexOf(0.1 + 0.3 + FmBell.DampTime);
        Assert.True(buffer.Data.Take(after).Max(MathF.Abs) > 0.1f);
        Assert.All(buffer.Data.Skip(after + 1), x => Assert.Equal(0f, x));
        Assert.All(buffer.Data.Take(buffer.IndexOf(0.1)), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_high_bright_bell_keeps_its_sidebands_below_nyquist()
    {
        // With the modulation capped, a very high glass bell rings as an almost pure tone: its sample-to-sample
        // change stays what a clean sine of that pitch gives, instead of the jagged hash of folded sidebands.
        var buffer = SampleBuffer.OfSeconds(Rate, 0.2f);

        FmBell.Strike(buffer, 0, 3000f, 0.5f, BellTone.Glass with { Index = 20f });

        var peak = buffer.Data.Max(MathF.Abs);
        var steepest = buffer.Data.Zip(buffer.Data.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        // A sine of amplitude A changes by at most 2A sin(pi f / Rate) from one sample to the
        // next, here about 0.83 of the peak; 5 % is allowed on top.
        Assert.True(steepest <= peak * 2 * MathF.Sin(MathF.PI * 3000f / Rate) * 1.05f);
    }

    /// <summary>
    /// Returns the filter's gain as output energy over input energy in decibels, so 0 means
    /// unchanged. The filter keeps state between calls and must be fed one sample after another.
    /// </summary>
    private static double GainDecibels(float frequency, Func<float, float> filter)
    {
        // Measure after the filter has settled.
        double input = 0, output = 0;
        for (var i = 0; i < Rate; i++)
        {
            var x = MathF.Sin(2 * MathF.PI * frequency * i / Rate);
            var y = filter(x);
            // The first half second is fed through the filter but not counted.
            if (i < Rate / 2) continue;
            input += x * x;
            output += y * y;
        }
        return 10 * Math.Log10(output / input);
    }
}
