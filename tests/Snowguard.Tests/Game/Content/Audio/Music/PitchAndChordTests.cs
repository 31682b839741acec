/*
 * Pins the parsing of note names and chord symbols to known numbers: MIDI note and frequency for
 * Pitch, root and intervals for Chord. Malformed text must raise FormatException in both. The last
 * test joins the two scales, turning a chord tone into a MIDI note at or above a given floor.
 */
using Snowguard.Game.Content.Audio.Music;

namespace Snowguard.Tests.Game.Content.Audio.Music;

public class PitchAndChordTests
{
    [Theory]
    [InlineData("A4", 69, 440.0)]
    [InlineData("C4", 60, 261.63)]
    [InlineData("F#4", 66, 369.99)]
    [InlineData("Bb3", 58, 233.08)]
    [InlineData("G2", 43, 98.0)]
    [InlineData("E6", 88, 1318.51)]
    public void Names_map_to_midi_and_frequency(string name, int midi, double hertz)
    {
        Assert.Equal(midi, Pitch.Midi(name));
        // The tolerance covers expected values rounded to two decimals: C4 is 440 * 2^((60 - 69) /
        // 12), about 261.63 Hz.
        Assert.Equal(hertz, Pitch.Frequency(name), 0.05);
    }

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Malformed_names_are_refused(string name)
    {
        Assert.Throws<FormatException>(() => Pitch.Midi(name));
    }

    [Theory]
    [InlineData("G", 7, new[] { 0, 4, 7 })]
    [InlineData("Am", 9, new[] { 0, 3, 7 })]
    [InlineData("D7", 2, new[] { 0, 4, 7, 10 })]
    [InlineData("F#m", 6, new[] { 0, 3, 7 })]
    public void Chord_symbols_give_root_and_shape(string symbol, int root, int[] intervals)
    {
        var chord = Chord.Parse(symbol);

        Assert.Equal(root, chord.Root);
        Assert.Equal(intervals, chord.Intervals);
    }

    [Fact]
    public void An_unknown_chord_quality_is_refused()
    {
        Assert.Throws<FormatException>(() => Chord.Parse("Gsus4"));
    }

    [Theory]
    [InlineData("G", 0, 40, 43)]
    [InlineData("G", 7, 40, 50)]
    [InlineData("D", 7, 40, 45)]
    [InlineData("C", 0, 40, 48)]
    [InlineData("A7", 10, 55, 55)]
    public void Chord_tones_land_in_the_octave_above_the_lowest_note(string symbol, int interval, int lowest, int midi)
    {
        // For G with interval 7, 7 + 7 = 14 is pitch class 2, whose first note from 40 up is 50.
        // The A7 row reaches pitch class 7 at 55, so the lowest note itself counts.
        Assert.Equal(midi, Chord.Parse(symbol).ToneNear(interval, lowest));
    }
}
