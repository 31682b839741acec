/*
 * Checks when an AudioSource counts as playing. The tests put sources into a scene, call Play and
 * Stop themselves and step frames to move playback on, then read the state and the counters.
 */
using Snowguard.Engine;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 500 samples at 1000 per second last 0.5 s, or 30 frames of a sixtieth of a second.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("throw", 1000, new short[500]);

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void A_source_plays_for_its_clips_length_unless_it_loops_whatever_the_time_scale(bool loop, float timeScale)
    {
        var source = new AudioSource { Clip = HalfSecond, Loop = loop };
        var rt = WithScene(Make("Thrower", source));
        rt.Time.TimeScale = timeScale;

        source.Play();
        // 29 and 31 frames lie on either side of the end at 30, so rounding there cannot decide
        // the result.
        rt.Frames(29);
        Assert.True(source.IsPlaying);
        rt.Frames(2);

        Assert.Equal(loop, source.IsPlaying);
    }

    [Fact]
    public void Play_starts_again_from_the_beginning_and_stop_ends_it()
    {
        var source = new AudioSource { Clip = HalfSecond };
        var rt = WithScene(Make("Thrower", source));
        source.Play();
        rt.Frames(20);

        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        // 20 + 20 frames exceed the clip's 30, so it still plays only because the second Play
        // rewound it.
        rt.Frames(20);
        Assert.True(source.IsPlaying);

        source.Stop();
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(2, source.PlayCount);
        // The second Stop found nothing playing and is not counted.
        Assert.Equal(1, source.StopCount);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_play_on_awake_starts_at_creation()
    {
        var silent = new AudioSource();
        var music = new AudioSource { Clip = HalfSecond, PlayOnAwake = true, Loop = true, Volume = 0.4f };
        WithScene(Make("Silent", silent), Make("Music", music));

        silent.Play();

        Assert.False(silent.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.4f, music.Volume);
    }
}
