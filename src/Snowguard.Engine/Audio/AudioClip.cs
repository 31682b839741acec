namespace Snowguard.Engine;

/// <summary>A sound made by the game's own synthesizer: mono 16-bit PCM.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public float LengthSeconds => SampleRate <= 0 ? 0 : (float)Samples.Length / SampleRate;
}
