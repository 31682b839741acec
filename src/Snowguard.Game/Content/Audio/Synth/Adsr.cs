namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Attack, decay, sustain, release; times in seconds, sustain as a level 0..1. The decay and release
/// curves bend like a struck or plucked sound instead of running straight.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at <paramref name="time"/> after the note starts, for a key held <paramref name="gate"/> seconds.</summary>
    public float Level(float time, float gate)
    {
        if (time < 0) return 0;
        if (time < gate) return HeldLevel(time);
        if (Release <= 0) return 0;
        var x = (time - gate) / Release;
        if (x >= 1) return 0;
        var fall = 1 - x;
        return HeldLevel(gate) * fall * fall;
    }

    /// <summary>The whole envelope sampled at <paramref name="sampleRate"/>, for voices that play many notes of
    /// the same length and would otherwise evaluate it sample by sample.</summary>
    public float[] Render(float gate, int sampleRate)
    {
        var levels = new float[(int)(Length(gate) * sampleRate)];
        for (var n = 0; n < levels.Length; n++) levels[n] = Level((float)n / sampleRate, gate);
        return levels;
    }

    /// <summary>How long the note sounds, release included.</summary>
    public float Length(float gate) => gate + Release;

    private float HeldLevel(float time)
    {
        if (time < Attack) return time / Attack;
        if (Decay <= 0) return Sustain;
        var x = (time - Attack) / Decay;
        if (x >= 1) return Sustain;
        var fall = 1 - x;
        return Sustain + (1 - Sustain) * fall * fall;
    }
}
