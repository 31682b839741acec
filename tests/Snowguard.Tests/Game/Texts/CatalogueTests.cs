/*
 * Checks the text catalogues at three levels: the source text of each language, the parsed
 * catalogue with its numbers and dates, and the texts a running game shows. KeyLine reads keys
 * straight from the source, independently of the parser. Placeholder finds the numbered slots,
 * which are compared between languages and which Template turns into wildcards for matching shown
 * texts. Language state hangs on a Runtime, so the later tests make their own runtimes or start a
 * GameRun and step it before reading the screen.
 */
using System.Text.RegularExpressions;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Texts;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Texts;

/// <summary>The catalogues: every language has every key and nothing else, the same numbers and names go
/// into the same texts in every language, German is translated, and numbers and dates follow the language.</summary>
[Collection("GameState")]
public sealed partial class CatalogueTests
{
    /// <summary>
    /// Matches a slot such as {0} or {0:N0}. Callers use the whole match, so these two count as
    /// different slots.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(:[^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Needs the key at the very start of the line and exactly one space before the equals sign.
    /// The parser is looser, so an indented key would load and still be reported as missing by the
    /// file test.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z0-9]+) =")]
    private static partial Regex KeyLine();

    /// <summary>The keys written in a catalogue's file, in order.</summary>
    private static List<string> FileKeys(string code) =>
        Catalogues.Source(code).Split('\n').Select(l => KeyLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    /// <summary>
    /// Feeds the theory below one run per language code, so a new catalogue is covered without a
    /// new row.
    /// </summary>
    public static TheoryData<string> Codes() => new(Catalogues.Codes);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_catalogue_file_holds_every_key_of_the_code_once_and_no_other(string code)
    {
        var keys = FileKeys(code);
        var inCode = Enum.GetNames<TextKey>();
        Assert.Empty(inCode.Except(keys));
        Assert.Empty(keys.Except(inCode));
        // Except works on sets and hides repeats; only this count catches a key written twice.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The same order as the English file, so the two read side by side.
        Assert.Equal(FileKeys(Catalogues.EnglishCode), keys);
        var catalogue = Catalogues.Find(code)!;
        Assert.Equal(code, catalogue.Code);
        Assert.All(catalogue.Entries(), e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{code}.{e.Key} is empty"));
    }

    /// <summary>
    /// Each row pairs a part of the message with the faulty source. The rows "5" and "GameTitle,
    /// MenuHint" matter because plain enum parsing accepts numbers and comma lists. The comment row
    /// shows that comment lines count in the line number. In the last row the parser receives a
    /// backslash and a t, not a tab.
    /// </summary>
    [Theory]
    [InlineData("no text for", "GameTitle = Snowguard")]
    [InlineData("'Frobnicate' is not a text key", "Frobnicate = x")]
    [InlineData("'5' is not a text key", "5 = x")]
    [InlineData("'GameTitle, MenuHint' is not a text key", "GameTitle, MenuHint = x")]
    [InlineData("'GameTitle' is given twice", "GameTitle = a\nGameTitle = b")]
    [InlineData("line 2 is not \"Key = text\"", "# a comment\nGameTitle Snowguard")]
    [InlineData("unknown escape", "GameTitle = a\\tb")]
    public void A_catalogue_that_misses_a_key_or_names_one_the_code_lacks_does_not_load(string problem, string source)
    {
        var e = Assert.Throws<CatalogueException>(() => Catalogue.Parse("xx", source));
        Assert.Contains(problem, e.Message);
        Assert.Contains("'xx'", e.Message);
    }

    [Fact]
    public void Escapes_and_spacing_read_as_written_and_a_full_catalogue_loads()
    {
        // Starts from the full English source because a catalogue with a missing key does not
        // load. The parser receives a doubled backslash and a backslash with n, and must turn them
        // into one backslash and a real line break. The spaces around key and text must go. If the
        // searched line were not in the source, Replace would change nothing and the title check
        // would fail.
        var source = Catalogues.Source(Catalogues.EnglishCode).Replace("GameTitle = Snowguard", "  GameTitle   =  Snow\\\\guard\\nline two  ");
        var c = Catalogue.Parse("en", source);
        Assert.Equal("Snow\\guard\nline two", c[TextKey.GameTitle]);
        Assert.Equal("Rescued 3\nPresents", c.Format(TextKey.RescuedMany, 3));
    }

    [Fact]
    public void Every_language_fills_in_the_same_numbers_and_names_as_English()
    {
        foreach (var catalogue in Catalogues.All)
            foreach (var (key, text) in catalogue.Entries())
            {
                // Compared as sets, so a translation may reorder or repeat slots, but may not drop
                // one, add one or change its format.
                var expected = Placeholders(Catalogues.English[key]);
                Assert.True(expected.SetEquals(Placeholders(text)), $"{catalogue.Code}.{key}: \"{text}\" fills in {{{string.Join("}, {", Placeholders(text))}}}, English {{{string.Join("}, {", expected)}}}");
            }
    }

    private static HashSet<string> Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>Texts that read the same in German: the name, the mode, the counter, the video button.</summary>
    private static readonly TextKey[] SameInGerman =
    [
        TextKey.GameTitle, TextKey.NormalMode, TextKey.VideoButton, TextKey.PresentCount, TextKey.PieceFound,
        TextKey.LeaderboardRank,
    ];

    [Fact]
    public void German_is_translated_text_by_text()
    {
        // A text counts as untranslated when it equals the English one exactly. A new text that
        // rightly reads the same in both languages must be added to SameInGerman, or this fails.
        // The two separators are punctuation, so they are exempt.
        var untranslated = Catalogues.German.Entries()
            .Where(e => e.Value == Catalogues.English[e.Key] && !SameInGerman.Contains(e.Key)
                && e.Key is not (TextKey.NumberGroupSeparator or TextKey.NumberDecimalSeparator))
            .Select(e => $"{e.Key} = {e.Value}").ToList();
        Assert.True(untranslated.Count == 0, "still English in German:\n" + string.Join("\n", untranslated));
        Assert.Equal("Deutsch", Catalogues.German.Name);
        Assert.Equal("English", Catalogues.English.Name);
    }

    /// <summary>
    /// The rows cover no separator, one and two, and a minus sign, which stays in front and takes
    /// no part in the grouping.
    /// </summary>
    [Theory]
    [InlineData("en", 0, "0")]
    [InlineData("en", 999, "999")]
    [InlineData("en", 12_345, "12,345")]
    [InlineData("en", -1_234_567, "-1,234,567")]
    [InlineData("de", 12_345, "12.345")]
    [InlineData("de", 1_234_567, "1.234.567")]
    [InlineData("de", -1_000, "-1.000")]
    public void Numbers_take_the_thousands_separator_of_the_language(string code, long n, string expected) =>
        Assert.Equal(expected, Catalogues.Find(code)!.Number(n));

    /// <summary>
    /// Days carry no leading zero. German puts a dot after the day and after a shortened month such
    /// as "Dez.", but none after "März" or "Mai".
    /// </summary>
    [Theory]
    [InlineData("en", 2025, 12, 24, "24 Dec 2025")]
    [InlineData("en", 2026, 3, 1, "1 Mar 2026")]
    [InlineData("de", 2025, 12, 24, "24. Dez. 2025")]
    [InlineData("de", 2026, 3, 1, "1. März 2026")]
    [InlineData("de", 2026, 5, 9, "9. Mai 2026")]
    public void Dates_are_written_the_way_of_the_language(string code, int y, int m, int d, string expected) =>
        Assert.Equal(expected, Catalogues.Find(code)!.Date(new DateTime(y, m, d)));

    /// <summary>
    /// Plain integers go in and Format groups them itself: 12500 becomes 12,500 or 12.500, while 3
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData("en", "Your best: 12,500 (rank 3 of 1,204)")]
    [InlineData("de", "Dein Bestwert: 12.500 (Platz 3 von 1.204)")]
    public void Scores_in_a_sentence_are_grouped_too(string code, string expected) =>
        Assert.Equal(expected, Catalogues.Find(code)!.Format(TextKey.LeaderboardYourBest, 12_500, 3, 1_204));

    [Fact]
    public void Unknown_codes_find_no_catalogue_and_each_runtime_speaks_its_own_language()
    {
        Assert.Equal(Catalogues.Codes, Snowguard.Game.State.GameSettings.Languages);
        Assert.Null(Catalogues.Find("fr"));
        // The lookup is case-sensitive, and null gives no catalogue instead of an exception.
        Assert.Null(Catalogues.Find("EN"));
        Assert.Null(Catalogues.Find(null));
        var a = new Runtime();
        var b = new Runtime();
        var heard = new List<string>();
        GameTexts.Of(a).Changed += (was, now) => heard.Add(was.Code + ">" + now.Code);
        GameTexts.Of(a).Current = Catalogues.German;
        // Setting the language that is already current raises no Changed event, so only one
        // "en>de" is heard.
        GameTexts.Of(a).Current = Catalogues.German;
        Assert.Same(Catalogues.German, a.Texts());
        // The second runtime still speaks English: the current language is held per runtime, not
        // globally.
        Assert.Same(Catalogues.English, b.Texts());
        Assert.Equal(["en>de"], heard);
    }

    [Fact]
    public void A_language_chosen_during_play_takes_over_at_the_next_scene_load_and_the_host_sees_it_at_once()
    {
        using var run = new GameRun().Start();
        run.Step();
        var texts = GameTexts.Of(run.Runtime);
        // Choose sets only Upcoming. Current and the texts on screen stay English through 30
        // steps, until the reload takes the choice up.
        texts.Choose(Catalogues.German);
        run.Step(30);
        Assert.Same(Catalogues.English, texts.Current);
        Assert.Same(Catalogues.German, texts.Upcoming);
        Assert.Equal("Keep the trolls away from the presents!", Tagline(run));
        run.Reload();
        run.Step();
        Assert.Same(Catalogues.German, texts.Current);
        Assert.Equal("Halte die Trolle von den Geschenken fern!", Tagline(run));
        // Choosing the language that is up again drops a choice not yet taken up.
        texts.Choose(Catalogues.English);
        texts.Choose(Catalogues.German);
        run.Reload();
        Assert.Equal("Halte die Trolle von den Geschenken fern!", Tagline(run));
    }

    private static string Tagline(GameRun run) => run.Find("Tagline").GetComponent<UiText>()!.Text;

    /// <summary>Every text on the German screens is a German catalogue text (its numbers filled in): a text
    /// written into the code instead of the catalogues shows up here.</summary>
    [Fact]
    public void Every_text_a_German_game_shows_comes_from_the_German_catalogue()
    {
        // One pattern per German text; a shown text passes if it matches any of them from start to
        // end.
        var templates = Catalogues.German.Entries().Select(e => Template(e.Value)).ToList();
        var shown = GameRun.TextsOfEveryMoment(Catalogues.GermanCode);
        // Proves that the run really gathered German texts; an empty collection would pass the
        // check below.
        Assert.Contains("Halte die Trolle von den Geschenken fern!", shown);
        // Empty texts and bare numbers such as "12.500" are skipped, as they hold no words to look
        // up.
        var foreign = shown.Where(t => t.Length > 0 && !IsNumberOnly(t) && !templates.Any(r => r.IsMatch(t))).ToList();
        Assert.True(foreign.Count == 0, "not from the German catalogue:\n" + string.Join("\n", foreign));
    }

    private static bool IsNumberOnly(string t) => t.All(c => char.IsDigit(c) || c is '+' or '-' or '.' or ',' or ' ');

    /// <summary>
    /// Escapes the fixed parts and turns each slot into a wildcard of at least one character. For
    /// "Platz {0}." the loop adds the escaped "Platz " and the wildcard, and the tail adds the
    /// escaped dot, so "Platz 3." matches and "Platz ." does not.
    /// </summary>
    private static Regex Template(string text)
    {
        var pattern = new System.Text.StringBuilder();
        var at = 0;
        foreach (Match m in Placeholder().Matches(text))
        {
            pattern.Append(Regex.Escape(text[at..m.Index])).Append(".+?");
            at = m.Index + m.Length;
        }
        pattern.Append(Regex.Escape(text[at..]));
        // Singleline lets the wildcard run across line breaks inside a filled-in value.
        return new Regex("^" + pattern.ToString() + "$", RegexOptions.Singleline);
    }
}
