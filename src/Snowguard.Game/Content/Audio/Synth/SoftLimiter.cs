namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Leaves quiet samples alone and rounds loud ones smoothly into a ceiling, so a hot strike never clips.</summary>
public static class SoftLimiter
{
    /// <summary>Share of the ceiling below which the signal passes untouched.</summary>
    public const float Knee = 0.75f;

    public static float Limit(float x, float ceiling)
    {
        var threshold = ceiling * Knee;
        var magnitude = MathF.Abs(x);
        if (magnitude <= threshold) return x;
        var room = ceiling - threshold;
        var shaped = threshold + room * MathF.Tanh((magnitude - threshold) / room);
        return MathF.CopySign(shaped, x);
    }
}
