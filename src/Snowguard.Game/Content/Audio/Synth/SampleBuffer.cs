namespace Snowguard.Game.Content.Audio.Synth;

/// <summary>A mono float track that voices are mixed into before the sound is finished to 16-bit.</summary>
public sealed class SampleBuffer
{
    public SampleBuffer(int sampleRate, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        SampleRate = sampleRate;
        Data = new float[length];
    }

    public static SampleBuffer OfSeconds(int sampleRate, float seconds) =>
        new(sampleRate, (int)MathF.Round(seconds * sampleRate));

    public int SampleRate { get; }
    public float[] Data { get; }
    public int Length => Data.Length;
    public float Seconds => (float)Length / SampleRate;

    public int IndexOf(double seconds) => (int)Math.Round(seconds * SampleRate);
}
