namespace Snowguard.Game.Content.Audio.Music;

/// <summary>Note names ("C4", "F#4", "Bb3") as MIDI numbers and frequencies; A4 = 440 Hz, middle C = C4.</summary>
public static class Pitch
{
    public static int Midi(string name)
    {
        var octaveAt = 1;
        var pitchClass = PitchClass(name, ref octaveAt);
        if (!int.TryParse(name.AsSpan(octaveAt), out var octave))
            throw new FormatException($"'{name}' has no octave number.");
        return (octave + 1) * 12 + pitchClass;
    }

    /// <summary>The pitch class 0..11 (C = 0) of a name with or without an octave, for example "F#" or "Bb3".</summary>
    public static int PitchClass(string name)
    {
        var end = 1;
        return PitchClass(name, ref end);
    }

    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Frequency(string name) => Frequency(Midi(name));

    private static int PitchClass(string name, ref int end)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("An empty note name.");
        var natural = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' does not start with a note letter."),
        };
        end = 1;
        if (name.Length > 1 && name[1] == '#') { natural++; end = 2; }
        else if (name.Length > 1 && name[1] == 'b') { natural--; end = 2; }
        return (natural + 12) % 12;
    }
}
