namespace Snowguard.Game.Content.Audio.Music;

/// <summary>A chord symbol: a root with nothing (major), "m" (minor) or "7" (dominant seventh) after it.</summary>
public sealed record Chord(int Root, IReadOnlyList<int> Intervals)
{
    public static Chord Parse(string symbol)
    {
        var root = Pitch.PitchClass(symbol);
        var rootLength = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int[] intervals = symbol[rootLength..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            var quality => throw new FormatException($"'{symbol}' has an unknown chord quality '{quality}'."),
        };
        return new Chord(root, intervals);
    }

    /// <summary>The chord tone <paramref name="interval"/> semitones above the root, placed in the MIDI range
    /// starting at <paramref name="lowest"/> (one octave wide).</summary>
    public int ToneNear(int interval, int lowest)
    {
        var pitchClass = (Root + interval) % 12;
        return lowest + (pitchClass - lowest % 12 + 12) % 12;
    }
}
