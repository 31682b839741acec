/*
 * Checks the text format that carries progress: SaveInformation.GetSaveString writes the static
 * members and LoadInformation.LoadFromString reads them back. Groups end with "|" and fields are
 * split by "%": record and presents, then hat, torso, legs and set flag for blue, green, purple
 * and yellow, then a group of x that is never read. Loading stores members in that order and
 * throws at the first bad field, so earlier members stay changed. DurableMembers gives the tests
 * the same 18 members as an array, and a random test compares the loader with a second reader
 * written here.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using CsCheck;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Content;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Tests.Game.State;

[Collection("GameState")]
public sealed class SaveStringTests : IDisposable
{
    /// <summary>
    /// The string of an untouched game, written out in full so that a change of layout fails here
    /// instead of moving both sides of a comparison.
    /// </summary>
    private const string FirstRun = "0%0|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";

    public SaveStringTests() => GameState.Reset();

    public void Dispose() => GameState.Reset();

    [Fact]
    public void First_run_state_writes_the_all_zero_string_and_reading_it_changes_nothing()
    {
        Assert.Equal(FirstRun, SaveInformation.GetSaveString());
        var before = DurableMembers.Read();
        LoadInformation.LoadFromString(FirstRun);
        Assert.Equal(before, DurableMembers.Read());
    }

    [Fact]
    public void The_fresh_save_string_is_the_first_runs_whatever_the_state_holds_now()
    {
        // Loads a state that is nowhere zero, so a FreshSaveString built from the current members
        // would differ from the first-run string.
        LoadInformation.LoadFromString("9%9|1%1%1%True|1%1%1%True|1%1%1%True|1%1%1%True|x%x%x%x|");
        Assert.Equal(FirstRun, SaveInformation.FreshSaveString);
        Assert.NotEqual(FirstRun, SaveInformation.GetSaveString());
    }

    [Fact]
    public void Record_presents_pieces_and_a_set_are_written_in_group_order()
    {
        Gameinformation.WaveRecord = 12;
        Gameinformation.Presents = 3;
        Gameinformation.BlueHat = 1;
        Gameinformation.BlueTorso = 1;
        Gameinformation.PurpleHat = 1;
        Gameinformation.PurpleTorso = 1;
        Gameinformation.PurpleLegs = 1;
        Gameinformation.PurpleSet = true;
        // Purple lands in the third colour group, after green. Blue has two pieces and its set
        // flag stays False, as the flag is a member of its own.
        Assert.Equal("12%3|1%1%0%False|0%0%0%False|1%1%1%True|0%0%0%False|x%x%x%x|", SaveInformation.GetSaveString());
    }

    [Fact]
    public void Numbers_are_written_the_same_under_any_language_setting()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // This culture writes a minus sign other than "-" and groups digits.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            Gameinformation.WaveRecord = -3;
            Gameinformation.Presents = 1234567;
            Assert.StartsWith("-3%1234567|", SaveInformation.GetSaveString());
        }
        finally
        {
            // The culture belongs to the thread and not to the test, so it is restored even when
            // an assertion throws.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Any_state_reads_back_as_written_negatives_and_extremes_included()
    {
        // Mixes the whole int range with small values from -3 to 3 and the two extremes, which a
        // plain random draw would hardly ever hit.
        var ints = Gen.OneOf(Gen.Int, Gen.Int[-3, 3], Gen.OneOf(Gen.Const(int.MinValue), Gen.Const(int.MaxValue)));
        // Fourteen integers are the record, the presents and three pieces for each of four
        // colours; the four booleans are the set flags. It runs on one thread because every sample
        // writes the same static members.
        Gen.Select(ints.Array[14], Gen.Bool.Array[4]).Sample((i, b) =>
        {
            var state = DurableMembers.From(i, b);
            DurableMembers.Write(state);
            var text = SaveInformation.GetSaveString();
            // Overwrites the state between writing and reading, so a member that the loader skips
            // keeps its sentinel and fails the comparison.
            DurableMembers.Write(DurableMembers.Sentinel());
            LoadInformation.LoadFromString(text);
            Assert.Equal(state, DurableMembers.Read());
        }, threads: 1, iter: 500);
    }

    [Fact]
    public void Members_outside_the_save_string_are_left_alone_by_a_load()
    {
        Gameinformation.EndlessMode = true;
        Gameinformation.currentSkin = 3;
        Gameinformation.menuCalls = 5;
        Gameinformation.musicEnabled = false;
        Gameinformation.unlockedRudolph = 1;
        LoadInformation.LoadFromString("9%9|1%1%1%True|1%1%1%True|1%1%1%True|1%1%1%True|x%x%x%x|");
        Assert.True(Gameinformation.EndlessMode);
        Assert.Equal(3, Gameinformation.currentSkin);
        Assert.Equal(5, Gameinformation.menuCalls);
        Assert.False(Gameinformation.musicEnabled);
        Assert.Equal(1, Gameinformation.unlockedRudolph);
    }

    /// <summary>
    /// The last number is the failing member's index and also the count of members loaded before
    /// it. GreenLegs is 8: two leading values, four blue members and two green pieces. A closing
    /// "|" leaves an empty last group, so the yellow hat is then an empty field, while without it
    /// the group is absent; both name YellowHat.
    /// </summary>
    [Theory]
    // A bad green legs field: record, presents, blue and the first two green pieces load.
    [InlineData("5%7|1%1%1%True|1%1%x%False|1%1%1%True|1%1%1%True|x%x%x%x|", "GreenLegs", 8)]
    // No yellow group at all.
    [InlineData("5%7|1%1%1%True|1%1%1%True|1%1%1%True|", "YellowHat", 14)]
    [InlineData("5%7|1%1%1%True|1%1%1%True|1%1%1%True", "YellowHat", 14)]
    [InlineData("", "WaveRecord", 0)]
    [InlineData("5", "Presents", 1)]
    [InlineData("5%7", "BlueHat", 2)]
    [InlineData("5%7|1%1%1", "BlueSet", 5)]
    [InlineData("5%7|1%1%1%maybe|", "BlueSet", 5)]
    [InlineData("5%7|1%1%1%True|1%1%1%True|1%1%1%True|1%1%1|", "YellowSet", 17)]
    public void A_load_stops_at_the_first_bad_field_keeping_what_came_before(string text, string field, int loaded)
    {
        var sentinel = DurableMembers.Sentinel();
        DurableMembers.Write(sentinel);
        var e = Assert.Throws<SaveStringFormatException>(() => LoadInformation.LoadFromString(text));
        Assert.Equal(field, e.Field);
        Assert.Equal(field, DurableMembers.Names[loaded]);
        var after = DurableMembers.Read();
        // From the failing member onwards nothing may have been written.
        Assert.Equal(sentinel[loaded..], after[loaded..]);
        // Before it, every integer must have been replaced. Flags are left out, since a loaded
        // flag can equal its sentinel by chance.
        Assert.DoesNotContain(after[..loaded], v => sentinel.Contains(v) && v is int);
    }

    /// <summary>
    /// A null text is reported in the same way as an empty one, with the format exception and not a
    /// null reference error.
    /// </summary>
    [Fact]
    public void A_missing_text_fails_at_the_record_and_changes_nothing()
    {
        DurableMembers.Write(DurableMembers.Sentinel());
        var e = Assert.Throws<SaveStringFormatException>(() => LoadInformation.LoadFromString(null));
        Assert.Equal("WaveRecord", e.Field);
        Assert.Equal(DurableMembers.Sentinel(), DurableMembers.Read());
    }

    [Theory]
    [InlineData("")]
    [InlineData("x%x%x%x|")]
    [InlineData("junk|more%junk|||")]
    [InlineData("%%%%%%%%")]
    public void Whatever_follows_the_yellow_group_is_ignored(string tail)
    {
        const string body = "4%2|1%0%2%False|0%1%0%True|0%0%1%False|1%1%1%True|";
        LoadInformation.LoadFromString(body + tail);
        var loaded = DurableMembers.Read();
        // Clears the members between the two loads, so the second result cannot lean on values
        // left by the first.
        GameState.Reset();
        LoadInformation.LoadFromString(body + "x%x%x%x|");
        Assert.Equal(DurableMembers.Read(), loaded);
        Assert.Equal(2, Gameinformation.BlueLegs);
    }

    // A colour added after the first layout, with members of its own.
    private static int laterHat, laterTorso, laterLegs;
    /// <summary>
    /// These four are the storage for the extra colour. The test sets them by hand before each
    /// load, so that what it reads back must come from the text.
    /// </summary>
    private static bool laterSet;

    /// <summary>
    /// The known colours followed by one more, which reaches its storage through lambdas that
    /// return references, so the loader and writer can use it like a built-in colour. Its name
    /// "Later" is the prefix of the field names in errors, as in "LaterTorso".
    /// </summary>
    private static readonly ImmutableArray<PresentColour> WithLaterColour =
    [
        .. PresentColours.Collected,
        new(PresentColours.Count, "later", Color4.White, Color4.White, "later", "LaterSkin",
            new("Later", TextKey.Close, TextKey.Close, TextKey.Close, TextKey.Close, TextKey.Close,
                () => ref laterHat, () => ref laterTorso, () => ref laterLegs, () => ref laterSet)),
    ];

    private static (int, int, int, bool) Later() => (laterHat, laterTorso, laterLegs, laterSet);

    [Fact]
    public void A_colour_added_later_is_written_after_the_never_read_group_and_older_saves_hold_none_of_it()
    {
        const string older = "4%2|1%0%2%False|0%1%0%True|0%0%1%False|1%1%1%True|x%x%x%x|";
        (laterHat, laterTorso, laterLegs, laterSet) = (7, 7, 7, true);
        // The text ends before the later group. That is not an error: the sevens are replaced by
        // zeros and false, so an old save holds none of the new colour.
        LoadInformation.LoadFromString(older, WithLaterColour);
        Assert.Equal((0, 0, 0, false), Later());
        Assert.Equal(2, Gameinformation.BlueLegs);
        Assert.Equal(older, SaveInformation.GetSaveString());

        (laterHat, laterLegs) = (1, 1);
        var written = SaveInformation.GetSaveString(WithLaterColour);
        // The new group follows the x group, so the older part of the string stays the same
        // character for character.
        Assert.Equal(older + "1%0%1%False|", written);
        // A game from before the colour reads the same progress from it.
        GameState.Reset();
        // Read with the default colours, everything after the yellow group is skipped, and so the
        // added group does no harm.
        LoadInformation.LoadFromString(written);
        Assert.Equal(older, SaveInformation.GetSaveString());

        (laterHat, laterLegs) = (0, 0);
        LoadInformation.LoadFromString(written, WithLaterColour);
        Assert.Equal((1, 0, 1, false), Later());
        // Only a missing later group is forgiven. Once it is there, its fields are parsed as
        // strictly as the others and a bad one is named.
        var e = Assert.Throws<SaveStringFormatException>(() => LoadInformation.LoadFromString(older + "1%x%1%False|", WithLaterColour));
        Assert.Equal("LaterTorso", e.Field);
    }

    [Fact]
    public void Fields_past_the_fourth_in_a_colour_group_are_ignored()
    {
        // The first group ignores its surplus as well: 99 comes after record and presents and is
        // never read.
        LoadInformation.LoadFromString("1%2%99|1%1%1%True%junk|0%0%0%False|0%0%0%False|0%0%0%False|");
        Assert.Equal(2, Gameinformation.Presents);
        Assert.True(Gameinformation.BlueSet);
    }

    /// <summary>
    /// Surrounding white space and any letter case are accepted. The .NET parsers tolerate trailing
    /// null characters, so "True\0" shows that the loader is stricter than bool.Parse.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    [InlineData(" True ", true)]
    [InlineData("\tfAlSe\r\n", false)]
    [InlineData("1", null)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    [InlineData("Tru e", null)]
    [InlineData("True\0", null)]
    public void Set_flags_parse_only_true_or_false_in_any_case(string field, bool? expected)
    {
        var text = $"0%0|0%0%0%{field}|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";
        // Starts the flag at the opposite of the expected value, so the load has to change it for
        // the test to pass.
        Gameinformation.BlueSet = !(expected ?? false);
        if (expected is bool value)
        {
            LoadInformation.LoadFromString(text);
            Assert.Equal(value, Gameinformation.BlueSet);
        }
        else Assert.Equal("BlueSet", Assert.Throws<SaveStringFormatException>(() => LoadInformation.LoadFromString(text)).Field);
    }

    /// <summary>
    /// White space around the number, a plus sign and leading zeros are accepted. 2147483648 and
    /// -2147483649 each lie one step outside the 32-bit range and are refused, not wrapped. The
    /// last case is a digit from another script: only 0 to 9 count.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-3", -3)]
    [InlineData("+7", 7)]
    [InlineData(" 8\t", 8)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483648", null)]
    [InlineData("-2147483649", null)]
    [InlineData("99999999999999999999", null)]
    [InlineData("", null)]
    [InlineData("-", null)]
    [InlineData("1.0", null)]
    [InlineData("1,000", null)]
    [InlineData("1 0", null)]
    [InlineData("0x10", null)]
    [InlineData("--1", null)]
    [InlineData("5\0", null)]
    [InlineData("\u0663", null)]
    public void Integer_fields_are_signed_decimal_digits_that_fit_32_bits(string field, int? expected)
    {
        Gameinformation.WaveRecord = 555;
        var text = field + "%0|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|";
        if (expected is int value)
        {
            LoadInformation.LoadFromString(text);
            Assert.Equal(value, Gameinformation.WaveRecord);
        }
        else
        {
            Assert.Equal("WaveRecord", Assert.Throws<SaveStringFormatException>(() => LoadInformation.LoadFromString(text)).Field);
            // A field that fails to parse must leave its member alone, so the 555 set beforehand
            // is still there.
            Assert.Equal(555, Gameinformation.WaveRecord);
        }
    }

    [Fact]
    public void A_stored_piece_of_two_stays_two()
    {
        // The loader does not reduce pieces to 0 or 1; the number is kept as stored.
        LoadInformation.LoadFromString("0%0|2%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|");
        Assert.Equal(2, Gameinformation.BlueHat);
    }

    [Fact]
    public void Random_text_loads_exactly_the_prefix_a_reference_reader_accepts()
    {
        // Mostly well-formed strings with a few fields spoiled, cut short or given a tail, so that failures
        // land at every member, plus some plain noise.
        var integer = Gen.Frequency(
            (10, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))),
            (10, Gen.Int[-9, 9].Select(i => " +" + i.ToString(CultureInfo.InvariantCulture) + "\t")),
            (1, Gen.OneOf(Gen.Const("2147483648"), Gen.Const("-2147483648"), Gen.Const("1.5"), Gen.Const("5\0"))));
        // Mostly good values with a rare bad one, because loading stops at the first failure and
        // frequent bad fields would leave the later members hardly tested.
        var boolean = Gen.Frequency(
            (10, Gen.OneOf(Gen.Const("True"), Gen.Const("false"), Gen.Const(" TRUE "))),
            (1, Gen.OneOf(Gen.Const("yes"), Gen.Const("True\0"))));
        var junk = Gen.Char["0123456789+- \t.,xTrueFals\0|%"].Array[0, 6].Select(c => new string(c));
        // A field is replaced by junk when its spoil number is 0, one chance in 81. Over 18 fields
        // that spoils about one string in five. The junk may contain "|" or "%", which also shifts
        // the fields after it.
        var structured = Gen.Select(integer.Array[14], boolean.Array[4], Gen.Int[0, 80].Array[18], junk.Array[18], Gen.Int[0, 400], Gen.String[0, 8],
            (ints, flags, spoil, junks, cut, tail) =>
            {
                var tokens = new string[18];
                int ni = 0, nb = 0;
                // Flags and integers are drawn from separate arrays, each with its own counter,
                // because the members mix the two kinds.
                for (var m = 0; m < 18; m++) tokens[m] = spoil[m] == 0 ? junks[m] : DurableMembers.IsBoolean(m) ? flags[nb++] : ints[ni++];
                // Colour c takes the four tokens from 2 + 4 * c on, so green (c = 1) uses 6 to 9
                // and yellow (c = 3) uses 14 to 17.
                var text = $"{tokens[0]}%{tokens[1]}|" + string.Concat(Enumerable.Range(0, 4).Select(c =>
                    $"{tokens[2 + 4 * c]}%{tokens[3 + 4 * c]}%{tokens[4 + 4 * c]}%{tokens[5 + 4 * c]}|")) + "x%x%x%x|";
                // A cut shorter than the text truncates it at any point, even inside a field; a
                // larger one leaves the text whole and appends the random tail.
                return cut < text.Length ? text[..cut] : text + tail;
            });
        var noise = Gen.String;
        Gen.Frequency((10, structured), (1, noise)).Sample(text =>
        {
            var sentinel = DurableMembers.Sentinel();
            DurableMembers.Write(sentinel);
            // The prediction starts from the sentinel state, so it also says which members must
            // remain untouched when a load fails.
            var (expected, failing) = ReferenceRead(text, sentinel);
            if (failing is null) LoadInformation.LoadFromString(text);
            else Assert.Equal(failing, Assert.Throws<SaveStringFormatException>(() => LoadInformation.LoadFromString(text)).Field);
            // Compared after failures too, which checks that exactly the members before the bad
            // field were stored.
            Assert.Equal(expected, DurableMembers.Read());
        }, threads: 1, iter: 3000);
    }

    /// <summary>
    /// Uses [0-9] because \d would also match digits of other scripts, and lists the six accepted
    /// white space characters instead of relying on \s.
    /// </summary>
    private static readonly Regex ReferenceInteger = new(@"\A[ \t\r\n\v\f]*[+-]?[0-9]+[ \t\r\n\v\f]*\z");
    private static readonly Regex ReferenceBoolean = new(@"\A[ \t\r\n\v\f]*(?<v>(?i:true|false))[ \t\r\n\v\f]*\z");

    // The save string's rules restated independently: a table of (group, field) places instead of
    // the reader's written-out steps, and regular expressions plus big integers instead of its parser.
    private static (object[] State, string? FailingField) ReferenceRead(string text, object[] before)
    {
        // Works on a copy, so that the caller's array stays as it was and members not reached keep
        // their earlier values.
        var state = (object[])before.Clone();
        var groups = text.Split('|');
        for (var m = 0; m < 18; m++)
        {
            // Turns a member index into its place in the text. Index 8 gives group 1 + 6 / 4 = 2
            // and field 6 % 4 = 2, the green legs; index 17 gives group 4 and field 3, the yellow
            // set.
            var (group, index) = m < 2 ? (0, m) : (1 + (m - 2) / 4, (m - 2) % 4);
            if (group >= groups.Length) return (state, DurableMembers.Names[m]);
            var fields = groups[group].Split('%');
            if (index >= fields.Length) return (state, DurableMembers.Names[m]);
            var f = fields[index];
            if (DurableMembers.IsBoolean(m))
            {
                var b = ReferenceBoolean.Match(f);
                if (!b.Success) return (state, DurableMembers.Names[m]);
                state[m] = b.Groups["v"].Value.Equals("true", StringComparison.OrdinalIgnoreCase);
            }
            else
            {
                if (!ReferenceInteger.IsMatch(f)) return (state, DurableMembers.Names[m]);
                // BigInteger has no upper limit, so a number of any length parses and the next
                // line can compare it with the int range. The style allows only a leading sign, so
                // white space is trimmed first.
                var n = BigInteger.Parse(f.Trim(' ', '\t', '\r', '\n', '\v', '\f'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                if (n < int.MinValue || n > int.MaxValue) return (state, DurableMembers.Names[m]);
                state[m] = (int)n;
            }
        }
        // A null name means that all 18 members were read; whatever follows them in the text was
        // never looked at.
        return (state, null);
    }
}
