/*
 * Checks the clips in GameSounds by measuring their samples: length, peak level, DC offset, quiet
 * ends and the seam where the music loops. The tests read one shared set, and the repeatability
 * test alone builds a second to compare with it. Level figures come from ClipMeasures, while the
 * edge and seam tests index the raw 16-bit samples themselves. Nothing here changes a clip, so the
 * tests need no order among themselves.
 */
using Snowguard.Engine;
using Snowguard.Game.Content.Audio;

namespace Snowguard.Tests.Game.Content.Audio;

public class GameSoundsTests
{
    private static readonly GameSounds Sounds = GameSounds.Shared;

    /// <summary>
    /// Shortest and longest length in seconds, both inclusive. A name must equal exactly one clip's
    /// Name, because the lookup uses Single and throws on none or on two.
    /// </summary>
    public static TheoryData<string, double, double> Lengths => new()
    {
        { "Throw", 0.2, 0.3 },
        { "Splash", 0.25, 0.35 },
        { "Achievement", 0.7, 0.9 },
        { "Freeze", 1.1, 1.3 },
        { "Reward", 0.5, 0.7 },
        { "PresentOpen", 0.4, 0.6 },
        { "Click", 0.03, 0.07 },
        { "Damage", 0.25, 0.35 },
        { "Victory", 1.4, 1.6 },
        { "Defeat", 1.1, 1.3 },
        { "Music", 30, 60 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_clip_has_its_length_at_the_game_sample_rate(string name, double shortest, double longest)
    {
        var clip = Sounds.All.Single(c => c.Name == name);

        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        Assert.InRange(clip.LengthSeconds, shortest, longest);
        // A peak of 1000 out of 32767 is about -30 dBFS, far below the quietest level the peak
        // tests accept, so this catches an empty render rather than a mixing error.
        Assert.True(ClipMeasures.PeakSample(clip) > 1000, $"{name} is (nearly) silent");
    }

    [Fact]
    public void The_named_clips_are_the_set_and_music_is_not_an_effect()
    {
        AudioClip[] named =
        [
            Sounds.Throw, Sounds.Splash, Sounds.Achievement, Sounds.Freeze, Sounds.Reward, Sounds.PresentOpen,
            Sounds.Click, Sounds.Damage, Sounds.Victory, Sounds.Defeat,
        ];

        // Sequence equality also fixes the order of the effects, with the music last in the full
        // set.
        Assert.Equal(named, Sounds.Effects);
        Assert.Equal([.. named, Sounds.Music], Sounds.All);
        Assert.Equal(Sounds.All.Count, Sounds.All.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Effects_peak_near_minus_3_dBFS_without_clipping()
    {
        foreach (var clip in Sounds.Effects)
        {
            Assert.True(ClipMeasures.PeakSample(clip) < short.MaxValue, $"{clip.Name} clips");
            // In amplitude this range is roughly 0.63 to 0.75 of full scale.
            Assert.InRange(ClipMeasures.PeakDecibels(clip), -4.0, -2.5);
        }
    }

    [Fact]
    public void Music_peaks_near_minus_12_dBFS_and_stays_under_every_effect()
    {
        var music = ClipMeasures.PeakDecibels(Sounds.Music);

        Assert.InRange(music, -13.5, -11.0);
        // 6 dB is about twice the amplitude. The loudest music and the quietest effect their
        // ranges allow, -11 and -4, still lie 7 dB apart.
        foreach (var effect in Sounds.Effects)
            Assert.True(ClipMeasures.PeakDecibels(effect) - music > 6, $"{effect.Name} is not clearly above the music");
    }

    [Fact]
    public void No_clip_carries_a_DC_offset()
    {
        foreach (var clip in Sounds.All)
            Assert.True(Math.Abs(ClipMeasures.Offset(clip)) < 0.002, $"{clip.Name} is off centre");
    }

    [Fact]
    public void Effects_start_and_end_in_silence_so_they_do_not_click()
    {
        foreach (var clip in Sounds.Effects)
        {
            // The cast to int matters: Math.Abs on a short throws for -32768, which has no
            // positive counterpart in 16 bits.
            Assert.True(Math.Abs((int)clip.Samples[0]) < 200, $"{clip.Name} starts with a jump");
            Assert.True(Math.Abs((int)clip.Samples[^1]) < 200, $"{clip.Name} is cut off at the end");
        }
    }

    [Fact]
    public void Music_loops_without_a_jump_at_the_seam()
    {
        var music = Sounds.Music.Samples;
        // Looped playback goes from the last sample straight to the first, so this difference is
        // the step heard at the seam. It is judged against the clip's own average step.
        var seam = Math.Abs(music[0] - music[^1]);

        Assert.True(seam < 2 * ClipMeasures.MeanStep(Sounds.Music),
            $"seam step {seam} against a mean step of {ClipMeasures.MeanStep(Sounds.Music):F0}");
    }

    [Fact]
    public void Music_is_still_playing_across_the_seam()
    {
        // A loop made seamless by fading to silence would dip audibly every minute: the carol's ringing tail is
        // laid over its start instead, so both ends carry sound.
        var music = Sounds.Music.Samples;
        // A twentieth of a second, 50 ms, at each end of the loop.
        var window = GameSounds.SampleRate / 20;
        var end = music.TakeLast(window).Max(s => Math.Abs((int)s));
        var start = music.Take(window).Max(s => Math.Abs((int)s));

        Assert.True(end > 300 && start > 300, $"end {end}, start {start}");
    }

    [Fact]
    public void Every_build_gives_the_same_samples()
    {
        var again = GameSounds.Build();

        // Samples must match value for value, so any noise in a clip has to come from a fixed
        // seed.
        foreach (var (first, second) in Sounds.All.Zip(again.All))
            Assert.True(first.Samples.AsSpan().SequenceEqual(second.Samples), $"{first.Name} differs between builds");
    }

    [Fact]
    public void The_shared_set_is_built_once()
    {
        Assert.Same(GameSounds.Shared, GameSounds.Shared);
        Assert.True(GameSounds.Shared.BuildTime > TimeSpan.Zero);
    }
}
