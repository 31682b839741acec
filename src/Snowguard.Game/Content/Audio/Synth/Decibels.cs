namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>Levels relative to full scale.</summary>
public static class Decibels
{
    public static float ToGain(float decibels) => MathF.Pow(10f, decibels / 20f);
}
