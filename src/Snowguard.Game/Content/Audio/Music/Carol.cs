namespace Snowguard.Game.Content.Audio.Music;

/// <summary>"Jingle Bells" by James Lord Pierpont (published 1857 as "One Horse Open Sleigh"), long in the public
/// domain: the verse and the chorus in G major, written here from the tune itself, with the chords under it.
/// The loop runs verse, chorus, and back to the verse.</summary>
public static class Carol
{
    public const string Title = "Jingle Bells (J. L. Pierpont, 1857)";
    public const double BeatsPerMinute = 140;
    public const int BeatsPerBar = 4;

    public const string Melody = """
        D4:q  B4:q  A4:q  G4:q  | D4:h.       D4:e D4:e | D4:q  B4:q  A4:q  G4:q  | E4:w                   |
        E4:q  C5:q  B4:q  A4:q  | F#4:w                 | D5:q  D5:q  C5:q  A4:q  | B4:w                   |
        D4:q  B4:q  A4:q  G4:q  | D4:w                  | D4:q  B4:q  A4:q  G4:q  | E4:h.             E4:q |
        E4:q  C5:q  B4:q  A4:q  | D5:q  D5:q  D5:q  D5:q | E5:q  D5:q  C5:q  A4:q  | G4:w                   |

        B4:q  B4:q  B4:h        | B4:q  B4:q  B4:h      | B4:q  D5:q  G4:q. A4:e  | B4:w                   |
        C5:q  C5:q  C5:q. C5:e  | C5:q  B4:q  B4:q  B4:e B4:e | B4:q  A4:q  A4:q  B4:q  | A4:h        D5:h |
        B4:q  B4:q  B4:h        | B4:q  B4:q  B4:h      | B4:q  D5:q  G4:q. A4:e  | B4:w                   |
        C5:q  C5:q  C5:q. C5:e  | C5:q  B4:q  B4:q  B4:e B4:e | D5:q  D5:q  C5:q  A4:q  | G4:w             |
        """;

    public const string Chords = """
        G:w  | G:w  | G:w  | C:w  | Am:w | D:w  | D7:w | G:w  |
        G:w  | G:w  | G:w  | C:w  | Am:w | D:w  | D7:w | G:w  |
        G:w  | G:w  | G:w  | G:w  | C:w  | G:w  | A7:w | D7:w |
        G:w  | G:w  | G:w  | G:w  | C:w  | G:w  | D7:w | G:w  |
        """;

    /// <summary>The first beat of the chorus: the sleigh bells play fuller from here on.</summary>
    public const double ChorusBeat = 64;
}
