using System.Globalization;
using System.Text;

namespace Snowguard.Game.Diagnostics;

/// <summary>One look at a soak run: where it was and how much it held.</summary>
public readonly record struct SoakSample(
    int Frame,
    float GameSeconds,
    int LiveObjects,
    int Behaviours,
    int Routines,
    long ManagedBytes,
    long LogLines,
    int Wave,
    int Throws);

/// <summary>What a soak run did and how what it held changed over the run. Growth compares the last
/// quarter of the samples with everything before it, so a run that settles (the crowd of a wave comes and
/// goes) reads as steady and one that keeps piling up does not.</summary>
public sealed record SoakReport(
    int Frames,
    float GameSeconds,
    double WallSeconds,
    int Throws,
    int Hits,
    int Levels,
    int LastWave,
    IReadOnlyList<SoakSample> Samples,
    Exception? Failure)
{
    public bool Completed => Failure is null;

    public int PeakLiveObjects => Samples.Max(s => s.LiveObjects);

    public long PeakManagedBytes => Samples.Max(s => s.ManagedBytes);

    public long LogLines => Samples[^1].LogLines;

    /// <summary>The highest value in the last quarter of the run over the highest before it (after the
    /// first sample, which is the fresh scene).</summary>
    public double Growth(Func<SoakSample, double> measure)
    {
        var n = Samples.Count;
        if (n < 5) return 1;
        var split = n - Math.Max(1, n / 4);
        var before = Samples.Skip(1).Take(split - 1).Max(measure);
        var after = Samples.Skip(split).Max(measure);
        return before > 0 ? after / before : after > 0 ? double.PositiveInfinity : 1;
    }

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"Endless soak: {Frames} frames, {GameSeconds:0} s of game time in {WallSeconds:0.0} s ({GameSeconds / Math.Max(1e-9, WallSeconds):0}x real time); wave {LastWave + 1}, {Throws} throws, {Hits} hits");
        sb.AppendLine(Completed ? "  no exception" : $"  FAILED at frame {Frames}: {Failure}");
        sb.AppendLine("  frame     game s   objects   behaviours   routines   managed KB   log lines   wave");
        foreach (var s in Samples)
            sb.AppendLine(inv, $"  {s.Frame,7} {s.GameSeconds,9:0} {s.LiveObjects,9} {s.Behaviours,12} {s.Routines,10} {s.ManagedBytes / 1024,12} {s.LogLines,11} {s.Wave + 1,6}");
        sb.AppendLine(inv, $"  growth, last quarter over the rest: objects {Growth(s => s.LiveObjects):0.00}x, managed memory {Growth(s => s.ManagedBytes):0.00}x, log lines {Growth(s => s.LogLines):0.00}x");
        return sb.ToString();
    }
}
