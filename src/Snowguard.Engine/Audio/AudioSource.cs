namespace Snowguard.Engine;

/// <summary>A sound on an object. Headless it is silent but keeps its state (playing, volume, position);
/// a window host plays it by watching <see cref="PlayCount"/> and <see cref="StopCount"/>.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Mixer group: music and effects are balanced by the host.</summary>
    public bool IsMusic { get; set; }

    public bool IsPlaying { get; private set; }
    public float PlaybackTime { get; private set; }
    public int PlayCount { get; private set; }
    public int StopCount { get; private set; }

    internal override void OnRegistered()
    {
        Runtime.Objects.AudioSources.Add(this);
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays from the beginning.</summary>
    public void Play()
    {
        IsPlaying = Clip is not null;
        PlaybackTime = 0;
        PlayCount++;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        StopCount++;
    }

    internal void Tick(float unscaledDt)
    {
        if (!IsPlaying || Clip is null) return;
        PlaybackTime += unscaledDt;
        if (PlaybackTime < Clip.LengthSeconds) return;
        if (Loop) PlaybackTime %= Math.Max(1e-3f, Clip.LengthSeconds);
        else IsPlaying = false;
    }
}
