using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host.Audio;

/// <summary>Plays the runtime's audio sources through raylib by watching each source's play and stop
/// counts, volume and playing flag every frame. Each clip becomes a raylib sound once; plays go to aliases
/// of it, so the same effect can overlap itself. A looping source (the music) owns one alias and is started
/// again whenever it runs out. With no audio device the game carries on silently after one log line.</summary>
public sealed class AudioOutput : IDisposable
{
    private const int VoicesPerClip = 8;
    private const int SweepEveryFrames = 120;

    private readonly GameLog log;
    private readonly Dictionary<int, Sound> sounds = new();
    private readonly Dictionary<int, ClipVoices> voices = new();
    private readonly Dictionary<AudioSource, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private long frame;

    private AudioOutput(GameLog log, bool ready)
    {
        this.log = log;
        IsReady = ready;
    }

    public bool IsReady { get; }
    public AudioMix Mix { get; set; } = new();

    /// <summary>How many plays reached raylib (for tests and the bench summary).</summary>
    public int PlaysStarted { get; private set; }

    public static AudioOutput Open(GameLog log)
    {
        // Without a sound device, ALSA and raylib would each say so in their own words, many times over; the
        // game's one warning below says it once.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.SetMasterVolume(1f);
            return new AudioOutput(log, true);
        }
        log.Warning("audio: no playback device; the game runs silent");
        return new AudioOutput(log, false);
    }

    public void Update(Runtime runtime, bool paused)
    {
        if (!IsReady) return;
        frame++;
        Raylib.SetMasterVolume(Mix.Output);
        var sources = runtime.Objects.AudioSources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.IsDestroyed) continue;
            if (!tracks.TryGetValue(source, out var track))
            {
                track = new Track();
                tracks[source] = track;
            }
            track.SeenFrame = frame;
            Follow(source, track, paused);
        }
        if (frame % SweepEveryFrames == 0) Sweep();
    }

    private void Follow(AudioSource source, Track track, bool paused)
    {
        if (source.StopCount != track.StopCount)
        {
            track.StopCount = source.StopCount;
            if (track.HasVoice) Raylib.StopSound(track.Voice);
        }
        var looping = source.Loop || source.IsMusic;
        if (source.PlayCount != track.PlayCount)
        {
            track.PlayCount = source.PlayCount;
            if (source.IsPlaying && source.Clip is { } clip && Voice(clip, track, looping) is { } voice)
            {
                track.Voice = voice;
                track.HasVoice = true;
                track.Volume = -1f;
                Raylib.StopSound(voice);
                SetVolume(source, track, paused);
                Raylib.PlaySound(voice);
                PlaysStarted++;
            }
        }
        else if (track.HasVoice && source.IsPlaying && source.Loop && !Raylib.IsSoundPlaying(track.Voice))
        {
            Raylib.PlaySound(track.Voice);
        }
        if (!track.HasVoice) return;
        if (source.IsPlaying || looping) SetVolume(source, track, paused);
        // A finished one-shot lets go of its pooled voice, which another play may take next.
        else track.HasVoice = false;
    }

    private void SetVolume(AudioSource source, Track track, bool paused)
    {
        var v = Mix.VolumeOf(source.Volume, source.IsMusic, paused);
        if (v == track.Volume) return;
        track.Volume = v;
        Raylib.SetSoundVolume(track.Voice, v);
    }

    /// <summary>A voice for a play: the track's own alias for a looping source (kept for its life), else a
    /// free alias of the clip's pool, else the pool's oldest.</summary>
    private Sound? Voice(AudioClip clip, Track track, bool looping)
    {
        if (!sounds.TryGetValue(clip.Id, out var sound))
        {
            sound = Load(clip);
            sounds[clip.Id] = sound;
        }
        if (!Raylib.IsSoundValid(sound)) return null;
        if (looping)
        {
            if (track.OwnedClipId == clip.Id) return track.OwnedVoice;
            if (track.OwnedClipId != 0) ReleaseOwned(track);
            track.OwnedVoice = Raylib.LoadSoundAlias(sound);
            track.OwnedClipId = clip.Id;
            return track.OwnedVoice;
        }
        if (!voices.TryGetValue(clip.Id, out var pool))
        {
            pool = new ClipVoices();
            voices[clip.Id] = pool;
        }
        for (var i = 0; i < pool.Aliases.Count; i++)
            if (!Raylib.IsSoundPlaying(pool.Aliases[i])) return pool.Aliases[i];
        if (pool.Aliases.Count < VoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(sound);
            pool.Aliases.Add(alias);
            return alias;
        }
        var oldest = pool.Aliases[pool.Next];
        pool.Next = (pool.Next + 1) % pool.Aliases.Count;
        return oldest;
    }

    private unsafe Sound Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            log.Warning($"audio: clip '{clip.Name}' has no samples");
            return default;
        }
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound)) log.Warning($"audio: clip '{clip.Name}' could not be loaded");
            return sound;
        }
    }

    /// <summary>Forgets sources that were removed; their looping voices stop, one-shots play out.</summary>
    private void Sweep()
    {
        gone.Clear();
        foreach (var (source, track) in tracks)
            if (track.SeenFrame != frame) gone.Add(source);
        foreach (var source in gone)
        {
            var track = tracks[source];
            if (track.OwnedClipId != 0) ReleaseOwned(track);
            tracks.Remove(source);
        }
    }

    private static void ReleaseOwned(Track track)
    {
        Raylib.StopSound(track.OwnedVoice);
        Raylib.UnloadSoundAlias(track.OwnedVoice);
        if (track.HasVoice && track.Voice.Stream.Buffer == track.OwnedVoice.Stream.Buffer) track.HasVoice = false;
        track.OwnedClipId = 0;
        track.OwnedVoice = default;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var track in tracks.Values)
            if (track.OwnedClipId != 0) ReleaseOwned(track);
        tracks.Clear();
        foreach (var pool in voices.Values)
            foreach (var alias in pool.Aliases) Raylib.UnloadSoundAlias(alias);
        voices.Clear();
        foreach (var sound in sounds.Values)
            if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Track
    {
        public int PlayCount;
        public int StopCount;
        public bool HasVoice;
        public Sound Voice;
        public float Volume = -1f;
        public int OwnedClipId;
        public Sound OwnedVoice;
        public long SeenFrame;
    }

    private sealed class ClipVoices
    {
        public List<Sound> Aliases { get; } = new(VoicesPerClip);
        public int Next;
    }
}
