/*
 * Tests the text notation that Score.Parse reads, symbol:length tokens in bars closed by a pipe,
 * and then the carol written in it. Small scores check lengths, start beats, rests and the place
 * named in errors. The carol tests parse its tune and chords with the same parser and check that
 * they match in length, range and playing time.
 */
using Snowguard.Game.Content.Audio.Music;

namespace Snowguard.Tests.Game.Content.Audio.Music;

public class ScoreTests
{
    [Theory]
    [InlineData("w", 4.0)]
    [InlineData("h.", 3.0)]
    [InlineData("h", 2.0)]
    [InlineData("q.", 1.5)]
    [InlineData("q", 1.0)]
    [InlineData("e", 0.5)]
    [InlineData("s", 0.25)]
    public void Lengths_read_as_beats(string length, double beats)
    {
        var rest = 4 - beats;
        // A bar must add up to exactly four beats, so sixteenth rests pad the note. For "h." one
        // beat is left: one R:s here and three more from Fill(0.75). A whole note needs no rest.
        var bar = rest > 0 ? $"C4:{length} R:s {Fill(rest - 0.25)} |" : $"C4:{length} |";

        var events = Score.Parse(bar, 4);

        Assert.Equal(beats, events[0].Beats);
        Assert.Equal(4, Score.LengthInBeats(events));
    }

    [Fact]
    public void Events_follow_one_another_and_rests_are_marked()
    {
        var events = Score.Parse("D4:h. R:e G4:e | A4:w |", 4);

        // Start beats run on through the whole score instead of restarting at each bar, so the A4
        // of the second bar starts at 4.
        Assert.Equal([0, 3, 3.5, 4], events.Select(e => e.StartBeat));
        Assert.Equal([false, true, false, false], events.Select(e => e.IsRest));
        Assert.Equal("A4", events[^1].Symbol);
    }

    /// <summary>
    /// The first bar of three beats is too short and the second bar of five too long; both must be
    /// reported by a bar number that counts from 1.
    /// </summary>
    [Theory]
    [InlineData("C4:q C4:q C4:q |", "Bar 1")]
    [InlineData("C4:w | C4:h C4:h C4:q |", "Bar 2")]
    [InlineData("C4:w | C4:w", "not closed")]
    [InlineData("C4:x |", "not a note length")]
    [InlineData("C4 |", "symbol:length")]
    public void Mistyped_music_is_refused_with_the_place(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => Score.Parse(text, 4));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_carol_is_thirty_two_full_bars_of_tune_over_as_many_chords()
    {
        var melody = Score.Parse(Carol.Melody, Carol.BeatsPerBar);
        var chords = Score.Parse(Carol.Chords, Carol.BeatsPerBar);

        Assert.Equal(128, Score.LengthInBeats(melody));
        Assert.Equal(Score.LengthInBeats(melody), Score.LengthInBeats(chords));
        // Parsing is the check here: an unreadable chord symbol throws and fails the test.
        Assert.All(chords, c => Chord.Parse(c.Symbol));
        // Every note sits in the singable range the celesta voice was tuned for.
        Assert.All(melody.Where(n => !n.IsRest), n => Assert.InRange(Pitch.Midi(n.Symbol), Pitch.Midi("D4"), Pitch.Midi("E5")));
    }

    [Fact]
    public void The_carol_plays_between_thirty_seconds_and_a_minute()
    {
        // Beats * 60 / tempo gives seconds, so 128 beats fit the range at tempos from 128 to 256
        // beats per minute.
        var seconds = Score.LengthInBeats(Score.Parse(Carol.Melody, Carol.BeatsPerBar)) * 60 / Carol.BeatsPerMinute;

        Assert.InRange(seconds, 30, 60);
    }

    private static string Fill(double beats)
    {
        var tokens = new List<string>();
        // Counts down in sixteenths; the small threshold keeps a rounding remainder from adding a
        // token.
        for (var left = beats; left > 1e-9; left -= 0.25) tokens.Add("R:s");
        return string.Join(' ', tokens);
    }
}
