/*
 * Pins down how BoolArrayPrefs turns a boolean array into Base64 text and back, and how it treats
 * stored text it cannot use. The block under test is one type byte (2), a four-byte little-endian
 * count, then the entries packed eight to a byte, lowest bit first. Encode and Decode are checked
 * on their own against fixed texts and random input, while Get and Set run against an in-memory
 * preference store and a log. Bad input has two outcomes: a short or wrongly typed block is logged
 * and reads as empty, whereas text that is not Base64 or an impossible count throws
 * BoolArrayFormatException.
 */
using CsCheck;
using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

public sealed class BoolArrayPrefsTests
{
    private const string Key = "AchievementsUnlocked";
    /// <summary>
    /// xUnit builds a new instance for each test case, so the store and the log start out empty and
    /// the log assertions see only the lines of their own case.
    /// </summary>
    private readonly MemoryPreferences prefs = new();
    private readonly GameLog log = new();

    /// <summary>
    /// Entry i is bit i % 8 of packed byte i / 8. With four entries, true at 1 and 3 gives 2 + 8 =
    /// 10, the final byte 0x0A in "AgQAAAAK". With nine entries, entry 8 opens a second packed
    /// byte, so true at 0 and 8 gives 0x01, 0x01.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], "AgAAAAA=")]
    [InlineData(new[] { false, false, false, false, false, false, false, false, false }, "AgkAAAAAAA==")]
    [InlineData(new[] { true, false, false, false, false, false, false, false, true }, "AgkAAAABAQ==")]
    [InlineData(new[] { false, true, false, true }, "AgQAAAAK")]
    public void Arrays_encode_as_a_typed_counted_bit_packed_block(bool[] array, string expected)
    {
        Assert.Equal(expected, BoolArrayPrefs.Encode(array));
        Assert.Equal(array, BoolArrayPrefs.Decode(Key, expected, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void The_count_is_little_endian_and_the_bits_above_the_last_entry_are_zero()
    {
        // A length of 300 needs two count bytes: 44 + 1 * 256. It also leaves a partly filled last
        // byte, since 37 bytes hold 296 entries and the 38th holds the remaining four in its low
        // half.
        var array = Enumerable.Range(0, 300).Select(i => i % 3 == 0).ToArray();
        var block = Convert.FromBase64String(BoolArrayPrefs.Encode(array));
        Assert.Equal(new byte[] { 2, 44, 1, 0, 0 }, block[..5]);
        Assert.Equal(5 + 38, block.Length);
        Assert.Equal(0, block[^1] >> 4);
    }

    [Fact]
    public void Any_array_reads_back_as_written()
    {
        // Lengths from 0 to 200 cover the empty array as well as full and partly filled last
        // bytes.
        Gen.Bool.Array[0, 200].Sample(array =>
            Assert.Equal(array, BoolArrayPrefs.Decode(Key, BoolArrayPrefs.Encode(array), out _)));
    }

    [Theory]
    // Count 9 over one packed byte: entry 8 has no byte and reads false.
    [InlineData(new byte[] { 2, 9, 0, 0, 0, 0xFF }, 9, 8)]
    // Count 12 over one packed byte.
    [InlineData(new byte[] { 2, 12, 0, 0, 0, 0x01 }, 12, 1)]
    // Count 3 over two bytes: only the first three bits count.
    [InlineData(new byte[] { 2, 3, 0, 0, 0, 0xFF, 0xFF }, 3, 3)]
    // A count that runs the full allowed slack past the stored bits.
    [InlineData(new byte[] { 2, 64, 0, 0, 0 }, 64, 0)]
    public void A_count_past_the_stored_bytes_reads_the_missing_entries_as_false(byte[] block, int count, int trueEntries)
    {
        var result = BoolArrayPrefs.Decode(Key, Convert.ToBase64String(block), out var problem);
        Assert.Null(problem);
        Assert.Equal(count, result.Length);
        Assert.Equal(trueEntries, result.Count(b => b));
        // In these rows the true entries come first, so checking the tail after them also proves
        // their position, not just their number.
        Assert.All(result.Skip(trueEntries), Assert.False);
    }

    [Theory]
    [InlineData(new byte[0], "Corrupt preference file for AchievementsUnlocked")]
    [InlineData(new byte[] { 2, 9, 0, 0 }, "Corrupt preference file for AchievementsUnlocked")]
    [InlineData(new byte[] { 1, 9, 0, 0, 0, 0, 0 }, "AchievementsUnlocked is not a boolean array")]
    [InlineData(new byte[] { 0, 0, 0, 0, 0 }, "AchievementsUnlocked is not a boolean array")]
    public void A_damaged_block_logs_one_line_and_reads_as_empty(byte[] block, string line)
    {
        prefs.SetString(Key, Convert.ToBase64String(block));
        // The result is empty rather than nine defaults: the default value and count passed here
        // apply only when the key is absent.
        Assert.Empty(BoolArrayPrefs.Get(prefs, log, Key, false, 9));
        var logged = Assert.Single(log.Lines);
        Assert.Equal(new LogLine(LogLevel.Error, line), logged);
    }

    [Fact]
    public void A_damaged_value_is_kept_once_per_generation_and_survives_the_next_write()
    {
        // Two generations more than the limit, so the oldest copies must be dropped. The second
        // byte carries g, which makes each damaged value distinct and lets the assertions below
        // tell which ones were kept.
        var generations = DamagedPreferences.MaxCopies + 2;
        for (var g = 0; g < generations; g++)
        {
            var damaged = Convert.ToBase64String([1, (byte)g, 0, 0, 0, 0, 0]);
            prefs.SetString(Key, damaged);
            BoolArrayPrefs.Get(prefs, log, Key, false, 9);
            BoolArrayPrefs.Get(prefs, log, Key, false, 9); // read again: the same copy, not a second one
            // Set replaces the damaged value with a good one, so the copy made during Get is the
            // only place the damaged text remains.
            BoolArrayPrefs.Set(prefs, Key, new bool[9]);
        }
        // The throwing path must keep a copy too, and must do so before the exception leaves Get.
        // This adds one more damaged value after the loop.
        Assert.Throws<BoolArrayFormatException>(() =>
        {
            prefs.SetString(Key, "not base64!");
            BoolArrayPrefs.Get(prefs, log, Key, false, 9);
        });

        // The marker entry lists the keys of the copies, separated by spaces, oldest first.
        var kept = prefs.GetString(Key + DamagedPreferences.Marker).Split(' ');
        Assert.Equal(DamagedPreferences.MaxCopies, kept.Length);
        Assert.Equal(kept.Length, kept.Distinct().Count());
        Assert.All(kept, k => Assert.StartsWith(Key + ".damaged-", k, StringComparison.Ordinal));
        Assert.Equal("not base64!", prefs.GetString(kept[^1]));
        Assert.Equal(Convert.ToBase64String([1, (byte)(generations - 1), 0, 0, 0, 0, 0]), prefs.GetString(kept[^2]));
        // The text value takes one place, leaving MaxCopies - 1 for the loop's values. The oldest
        // of those is generations - (MaxCopies - 1), which is 3 here because generations is
        // MaxCopies + 2.
        Assert.Equal(Convert.ToBase64String([1, (byte)(generations - DamagedPreferences.MaxCopies + 1), 0, 0, 0, 0, 0]), prefs.GetString(kept[0]));
    }

    /// <summary>
    /// The second text is 11 characters long, not a multiple of four, and the third has padding
    /// before its end. The FormatException stays available as the inner exception.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AgkAAAAAAA=")]
    [InlineData("Ag==AAAA")]
    public void Text_that_is_not_base64_throws(string text)
    {
        var e = Assert.Throws<BoolArrayFormatException>(() => BoolArrayPrefs.Decode(Key, text, out _));
        Assert.Equal(Key, e.Key);
        Assert.IsType<FormatException>(e.InnerException);
    }

    /// <summary>
    /// The highest accepted count is 8 * stored bytes + 64. With no stored bytes 64 passes and 65
    /// throws; with one stored byte the limit is 72, so 73 throws. Checking this before creating
    /// the array keeps a corrupt count from requesting a huge allocation.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0xFF })] // -1
    [InlineData(new byte[] { 2, 0, 0, 0, 0x80 })] // int.MinValue
    [InlineData(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F, 0 })] // int.MaxValue over one byte
    [InlineData(new byte[] { 2, 65, 0, 0, 0 })] // one entry beyond the slack
    [InlineData(new byte[] { 2, 73, 0, 0, 0, 0 })]
    public void A_negative_or_impossible_count_throws_instead_of_allocating(byte[] block)
    {
        Assert.Throws<BoolArrayFormatException>(() => BoolArrayPrefs.Decode(Key, Convert.ToBase64String(block), out _));
    }

    [Fact]
    public void Random_blocks_either_decode_with_a_known_outcome_or_throw_the_format_error()
    {
        var bytes = Gen.Byte.Array[0, 24].Select(Gen.Int[0, 2], (b, typeFix) =>
        {
            // Nudge most blocks towards the boolean type and a small count so every path is reached.
            if (b.Length > 0 && typeFix > 0) b[0] = 2;
            if (b.Length > 4 && typeFix > 1) b[4] = 0;
            return b;
        });
        // Six parts Base64 blocks to one part arbitrary strings, so both the block checks and the
        // Base64 check are exercised.
        var text = Gen.Frequency((6, bytes.Select(Convert.ToBase64String)), (1, Gen.String));
        text.Sample(t =>
        {
            bool[] result;
            string? problem;
            try
            {
                result = BoolArrayPrefs.Decode(Key, t, out problem);
            }
            catch (BoolArrayFormatException)
            {
                return;
            }
            if (problem is not null)
            {
                Assert.Contains(problem, new[] { "Corrupt preference file for " + Key, Key + " is not a boolean array" });
                Assert.Empty(result);
                return;
            }
            // With no exception and no problem reported, the text must be valid Base64 with at
            // least five bytes, so indexing the count bytes is within range.
            var block = Convert.FromBase64String(t);
            Assert.Equal(BitConverter.ToInt32([block[1], block[2], block[3], block[4]]), result.Length);
            // The length test comes first because the count may run past the block. With one
            // packed byte the block has six bytes, so entry 8 would be at index 6 and must read
            // false without being fetched.
            for (var i = 0; i < result.Length; i++)
                Assert.Equal(5 + i / 8 < block.Length && (block[5 + i / 8] >> (i % 8) & 1) == 1, result[i]);
        }, iter: 3000);
    }

    [Fact]
    public void An_absent_key_gives_the_default_array()
    {
        Assert.Equal(new bool[9], BoolArrayPrefs.Get(prefs, log, Key, false, 9));
        Assert.Equal(new[] { true, true, true }, BoolArrayPrefs.Get(prefs, log, Key, true, 3));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_stored_array_ignores_the_defaults()
    {
        Assert.True(BoolArrayPrefs.Set(prefs, Key, [true, false]));
        // The stored length of two wins over the requested nine; the array is neither padded nor
        // extended with the default.
        Assert.Equal(new[] { true, false }, BoolArrayPrefs.Get(prefs, log, Key, true, 9));
    }

    [Fact]
    public void A_refused_write_reports_false_and_keeps_the_previous_value()
    {
        BoolArrayPrefs.Set(prefs, Key, [true]);
        // Refusal starts only after the first write, so there is an earlier value whose survival
        // can be checked.
        prefs.RefuseWrites = true;
        Assert.False(BoolArrayPrefs.Set(prefs, Key, [false, false]));
        Assert.Equal(new[] { true }, BoolArrayPrefs.Get(prefs, log, Key, false, 9));
    }

    [Fact]
    public void The_short_forms_use_the_running_game()
    {
        // The overloads without a store or log find them through Ambient, so the runtime is given
        // this test's own instances to make the effects visible here.
        var runtime = new Runtime(new RuntimeOptions { Preferences = prefs, Log = log });
        Ambient.Set(runtime);
        try
        {
            Assert.True(BoolArrayPrefs.Set(Key, [false, true]));
            Assert.Equal("AgIAAAAC", prefs.GetString(Key));
            Assert.Equal(new[] { false, true }, BoolArrayPrefs.Get(Key, false, 9));
            // A single byte, 1, is both too short and of the wrong type. The expected message
            // shows that the length is checked before the type.
            prefs.SetString(Key, "AQ==");
            Assert.Empty(BoolArrayPrefs.Get(Key, false, 9));
            Assert.True(log.Contains("Corrupt preference file for " + Key));
        }
        finally
        {
            // Ambient is static and outlives the test, so it is cleared even when an assertion
            // fails.
            Ambient.Set(null);
        }
    }
}
