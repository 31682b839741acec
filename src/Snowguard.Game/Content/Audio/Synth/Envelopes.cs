namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Shapes for struck sounds and for sweeps of pitch or cutoff.</summary>
public static class Envelopes
{
    /// <summary>A short linear rise, then an exponential ring-out with time constant <paramref name="decay"/>.</summary>
    public static float Strike(float time, float attack, float decay)
    {
        if (time < 0) return 0;
        if (time < attack) return time / attack;
        return MathF.Exp(-(time - attack) / decay);
    }

    /// <summary>A smooth hump that rises to 1 at <paramref name="peakAt"/> and falls back to 0 at <paramref name="length"/>.</summary>
    public static float Hump(float time, float peakAt, float length)
    {
        if (time <= 0 || time >= length) return 0;
        var x = time < peakAt ? time / peakAt : (length - time) / (length - peakAt);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Glides exponentially from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/>
    /// seconds, which the ear hears as an even slide in pitch.</summary>
    public static float Sweep(float from, float to, float time, float length)
    {
        var x = Math.Clamp(time / length, 0f, 1f);
        return from * MathF.Pow(to / from, x);
    }
}
