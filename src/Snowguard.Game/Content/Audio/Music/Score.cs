namespace Snowguard.Game.Content.Audio.Music;

/// <summary>Reads music written as "symbol:length" tokens with "|" bar lines, for example
/// "D4:q B4:q A4:q G4:q | D4:h. D4:e D4:e |". Lengths: w, h, q, e, s (whole to sixteenth), a trailing dot adds half.
/// Each bar line checks that its bar is full, which catches a mistyped length at once.</summary>
public static class Score
{
    public const string Rest = "R";

    public static IReadOnlyList<ScoreEvent> Parse(string text, int beatsPerBar)
    {
        var events = new List<ScoreEvent>();
        var beat = 0.0;
        var barStart = 0.0;
        var bar = 1;
        foreach (var token in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (Math.Abs(beat - barStart - beatsPerBar) > 1e-9)
                    throw new FormatException($"Bar {bar} holds {beat - barStart} beats instead of {beatsPerBar}.");
                barStart = beat;
                bar++;
                continue;
            }
            var (symbol, beats) = ParseToken(token);
            events.Add(new ScoreEvent(symbol, beat, beats));
            beat += beats;
        }
        if (Math.Abs(beat - barStart) > 1e-9)
            throw new FormatException($"Bar {bar} is not closed with a bar line.");
        return events;
    }

    public static double LengthInBeats(IReadOnlyList<ScoreEvent> events) => events.Count == 0 ? 0 : events[^1].EndBeat;

    private static (string Symbol, double Beats) ParseToken(string token)
    {
        var colon = token.IndexOf(':');
        if (colon <= 0 || colon == token.Length - 1)
            throw new FormatException($"'{token}' is not written as symbol:length.");
        return (token[..colon], ParseLength(token[(colon + 1)..]));
    }

    private static double ParseLength(string length)
    {
        var dotted = length.EndsWith('.');
        var letter = dotted ? length[..^1] : length;
        double beats = letter switch
        {
            "w" => 4,
            "h" => 2,
            "q" => 1,
            "e" => 0.5,
            "s" => 0.25,
            _ => throw new FormatException($"'{length}' is not a note length."),
        };
        return dotted ? beats * 1.5 : beats;
    }
}
