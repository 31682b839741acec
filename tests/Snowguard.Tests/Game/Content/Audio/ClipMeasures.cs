using Snowguard.Engine;

namespace Snowguard.Tests.Game.Content.Audio;

/// <summary>Level measurements on finished 16-bit clips, in the units a mixing engineer reads.</summary>
public static class ClipMeasures
{
    public static int PeakSample(AudioClip clip) => clip.Samples.Max(s => Math.Abs((int)s));

    public static double PeakDecibels(AudioClip clip) => 20 * Math.Log10(PeakSample(clip) / 32767.0);

    /// <summary>The average sample as a share of full scale: a DC offset.</summary>
    public static double Offset(AudioClip clip) => clip.Samples.Average(s => (double)s) / 32767.0;

    public static double MeanStep(AudioClip clip)
    {
        var sum = 0.0;
        for (var i = 1; i < clip.Samples.Length; i++) sum += Math.Abs(clip.Samples[i] - clip.Samples[i - 1]);
        return sum / (clip.Samples.Length - 1);
    }
}
