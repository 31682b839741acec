namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>The colour of a struck FM bell. <see cref="Ratio"/> sets the modulator against the pitch (whole
/// numbers ring harmonic, others clangy), <see cref="Index"/> the brightness of the strike, fading with
/// <see cref="IndexDecay"/>; the tone itself rings out with <see cref="Decay"/> (time constants, seconds).</summary>
public readonly record struct BellTone(float Ratio, float Index, float IndexDecay, float Decay, float Attack = 0.002f)
{
    /// <summary>Small glassy bell, bright at the strike: chimes and sparkles.</summary>
    public static BellTone Glass => new(3.5f, 2.2f, 0.12f, 0.45f);

    /// <summary>A larger, softer bell with a slightly clangy overtone: the fanfares.</summary>
    public static BellTone Chapel => new(1.4f, 2.6f, 0.35f, 0.8f);

    /// <summary>A warm, almost harmonic plink like a celesta: the carol's melody.</summary>
    public static BellTone Celesta => new(1f, 1.3f, 0.09f, 0.55f, 0.003f);

    /// <summary>A faint high tine laid over the celesta so the melody twinkles.</summary>
    public static BellTone Tine => new(4f, 0.8f, 0.05f, 0.12f, 0.001f);
}
